using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Quarn.TestDisplay;

/// <summary>
/// An Xvfb server of our own. The server picks a free display number itself and reports it through
/// <c>-displayfd</c>, so several of them can start at once on one machine without racing for a number
/// (guessing a free one first, as <c>xvfb-run -a</c> does, loses that race under load). Only clients
/// that hold the cookie of the authority file it was started with may connect.
/// <para>
/// The server runs with <c>-terminate</c> and this object keeps one connection open to it, so when the
/// test process ends, even killed, the server sees its last client go and ends too.
/// </para>
/// </summary>
public sealed partial class VirtualScreen : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly Process _server;
    private nint _keeper;
    private bool _disposed;

    private VirtualScreen(Process server, string displayName, nint keeper)
    {
        _server = server;
        DisplayName = displayName;
        _keeper = keeper;
    }

    /// <summary>The display name clients use, such as ":3".</summary>
    public string DisplayName { get; }

    /// <summary>True while the server process runs.</summary>
    public bool IsRunning => !_disposed && !_server.HasExited;

    /// <summary>
    /// Starts a server with one screen of <paramref name="screen"/> (width x height x depth) that admits
    /// the holders of the cookie in <paramref name="authorityFile"/> (see <see cref="WriteAuthorityFile"/>),
    /// and waits until it takes connections. XAUTHORITY must already name that file in the native
    /// environment, where Xlib reads it. <paramref name="extraArguments"/> go to Xvfb as they are.
    /// </summary>
    public static VirtualScreen Start(string xvfbPath, string authorityFile, string screen, params string[] extraArguments)
    {
        var log = new ConcurrentQueue<string>();
        var psi = new ProcessStartInfo(xvfbPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-auth", authorityFile, "-terminate" })
            psi.ArgumentList.Add(a);
        foreach (var a in extraArguments) psi.ArgumentList.Add(a);

        Process server;
        try
        {
            server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            throw new InvalidOperationException($"could not start {xvfbPath}: {ex.Message}", ex);
        }

        server.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            log.Enqueue(e.Data);
            // Enough to explain a failure; a server that talks forever must not fill the memory.
            while (log.Count > 200) log.TryDequeue(out string? _);
        };
        server.BeginErrorReadLine();

        try
        {
            var deadline = DateTime.UtcNow + StartTimeout;
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(StartTimeout)) throw Failure(server, log, $"Xvfb did not report its display within {StartTimeout.TotalSeconds:F0} s");
            if (line.Result is not { } number || !int.TryParse(number.Trim(), out int displayNumber) || displayNumber < 0)
                throw Failure(server, log, $"Xvfb reported no display number (got \"{line.Result}\")");
            string name = ":" + displayNumber;

            nint keeper = Connect(name, server, deadline);
            if (keeper == 0) throw Failure(server, log, $"Xvfb took display {name} but accepted no connection");
            return new VirtualScreen(server, name, keeper);
        }
        catch
        {
            Kill(server);
            throw;
        }
    }

    private static nint Connect(string name, Process server, DateTime deadline)
    {
        // The server reports its number once its sockets listen; a busy machine may still be slow to
        // accept the first client, so this tries for a while rather than once.
        while (true)
        {
            nint display = X11Client.XOpenDisplay(name);
            if (display != 0) return display;
            if (server.HasExited || DateTime.UtcNow > deadline) return 0;
            Thread.Sleep(50);
        }
    }

    private static InvalidOperationException Failure(Process server, ConcurrentQueue<string> log, string what)
    {
        string exit = server.HasExited ? $" (Xvfb exited with status {server.ExitCode})" : "";
        // Let the last lines of the server's output arrive before they are quoted.
        if (server.HasExited) server.WaitForExit();
        string output = log.IsEmpty ? "Xvfb wrote nothing" : "Xvfb wrote:" + Environment.NewLine + string.Join(Environment.NewLine, log);
        return new InvalidOperationException(what + exit + "." + Environment.NewLine + output);
    }

    /// <summary>
    /// Writes, readable by this user only, an X authority file with a fresh random cookie in one entry
    /// that matches every address and display number: the server loads every entry of the file it is
    /// given, and Xlib takes a wildcard entry for any display, so one file serves both before the
    /// display number is known.
    /// </summary>
    public static void WriteAuthorityFile(string path)
    {
        byte[] cookie = RandomNumberGenerator.GetBytes(16);
        using var ms = new MemoryStream();
        void Field(byte[] bytes)
        {
            ms.WriteByte((byte)(bytes.Length >> 8));
            ms.WriteByte((byte)bytes.Length);
            ms.Write(bytes);
        }
        ms.WriteByte(0xFF); // family: wild
        ms.WriteByte(0xFF);
        Field([]); // address
        Field([]); // display number
        Field(Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1"));
        Field(cookie);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var file = new FileStream(path, options);
        file.Write(ms.ToArray());
    }

    /// <summary>
    /// Stops the server. It is asked to end the clean way first (so it removes its lock file and
    /// socket): its last client going, then SIGTERM; only a server that ignores both is killed.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_keeper != 0)
        {
            X11Client.XCloseDisplay(_keeper);
            _keeper = 0;
        }
        if (!_server.WaitForExit(2000)) Kill(_server);
        _server.Dispose();
    }

    private static void Kill(Process p)
    {
        try
        {
            if (p.HasExited) return;
            kill(p.Id, 15 /* SIGTERM */);
            if (p.WaitForExit(3000)) return;
            p.Kill();
            p.WaitForExit(3000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
