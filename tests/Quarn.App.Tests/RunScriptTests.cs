/*
 * Starts run.sh through bash with a help option and checks that both usage texts, the script's and
 * the client's, come out with status 0. Words that would show a content build or a virtual display
 * starting must be absent from both streams.
 */
using System.Diagnostics;

namespace Quarn.App.Tests;

/// <summary>./run.sh answers --help at once: before the dependency check, the builds and the virtual display.</summary>
public sealed class RunScriptTests
{
    /// <summary>
    /// The second row puts another option first, so help must be found beyond the first argument.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("--headless --help")]
    public async Task HelpIsPrintedWithoutBuildingAnything(string args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppProcess.RepoRoot, "run.sh"));
        foreach (var a in args.Split(' ')) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading of standard error starts before standard output is awaited; otherwise a full
        // error pipe could block the script and hang the test.
        var errTask = p.StandardError.ReadToEndAsync();
        var output = await p.StandardOutput.ReadToEndAsync();
        var err = await errTask;
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, output + err);
        Assert.StartsWith("usage: ./run.sh", output, StringComparison.Ordinal);
        Assert.Contains("Ctrl+C", output, StringComparison.Ordinal);
        Assert.Contains("usage: quarn", output, StringComparison.Ordinal); // the client's own options follow
        Assert.DoesNotContain("building content", output + err, StringComparison.Ordinal);
        Assert.DoesNotContain("xvfb-run", output + err, StringComparison.Ordinal);
    }
}
