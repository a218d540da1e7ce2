using System.Diagnostics;
using System.Text;

namespace Quarn.App.Tests;

/// <summary>Starts the built client (quarn.dll of this test build's configuration) as a process.</summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process _p;
    private readonly StringBuilder _out = new(), _err = new();

    public AppProcess(IEnumerable<string> args, string? appDll = null)
    {
        // Through env: a test run started in the background inherits SIGINT as ignored, which the client
        // rightly leaves ignored; the client under test gets the default disposition a terminal gives it.
        var psi = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("--default-signal=INT,TERM");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(appDll ?? AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        _p = Process.Start(psi)!;
        _p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_out) _out.AppendLine(e.Data); };
        _p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_err) _err.AppendLine(e.Data); };
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    public int Id => _p.Id;

    public string Out { get { lock (_out) return _out.ToString(); } }

    /// <summary>Waits (polling) until standard output holds the text; false when the process ended or the wait ran out.</summary>
    public bool WaitForOutput(string text, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < limit)
        {
            if (Out.Contains(text, StringComparison.Ordinal)) return true;
            if (_p.HasExited) return Out.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>Waits for the end (killing a run that does not end in time, which then fails the exit code check).</summary>
    public AppResult Finish(TimeSpan? limit = null)
    {
        if (!_p.WaitForExit(limit ?? TimeSpan.FromSeconds(60)))
        {
            _p.Kill(entireProcessTree: true);
            _p.WaitForExit();
            lock (_err) _err.AppendLine("(test: killed after the time limit)");
            return new AppResult(-999, Out, Err());
        }
        _p.WaitForExit(); // drains the output readers
        return new AppResult(_p.ExitCode, Out, Err());
    }

    private string Err() { lock (_err) return _err.ToString(); }

    /// <summary>Runs the client to its end.</summary>
    public static AppResult Run(params string[] args)
    {
        using var p = new AppProcess(args);
        return p.Finish();
    }

    public void Dispose()
    {
        if (!_p.HasExited) _p.Kill(entireProcessTree: true);
        _p.Dispose();
    }

    public static string RepoRoot { get; } = FindRepoRoot();

    /// <summary>The client built in the same configuration as these tests.</summary>
    public static string AppDll { get; } = Path.Combine(RepoRoot, "src", "Quarn.App", "bin", Configuration, "net10.0", "quarn.dll");

    /// <summary>The sample content as ./test.sh builds it.</summary>
    public static string BuiltContent { get; } = Path.Combine(RepoRoot, "out", "content");

    private static string Configuration
    {
        get
        {
            // These tests run from bin/<configuration>/<framework>/.
            var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            return framework.Parent?.Name ?? "Debug";
        }
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quarn.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>A copy of the built sample content to change for one test.</summary>
    public static string CopyContent(string to)
    {
        foreach (var dir in Directory.GetDirectories(BuiltContent, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(BuiltContent, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(BuiltContent, "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(BuiltContent, to, StringComparison.Ordinal));
        return to;
    }
}
