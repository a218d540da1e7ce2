using System.Diagnostics;

namespace Quarn.App.Tests.Scripts;

/// <summary>
/// scripts/ensure-deps.sh with stand-ins for the package tools: it waits for the apt lock instead of
/// giving up, and a failed install stops it with the list of what is missing.
/// </summary>
public sealed class EnsureDepsTests
{
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [Theory]
    [InlineData(100, 1)]
    [InlineData(0, 0)]
    public async Task TheInstallWaitsForTheLockAndAFailureStopsWithTheMissingList(int aptStatus, int expected)
    {
        using var work = new TempFolder();
        var bin = Directory.CreateDirectory(work.Sub("bin")).FullName;
        var aptLog = work.Sub("apt.log");
        // Every library package reads as not installed; apt-get records its arguments and answers the given status.
        Stub(bin, "dpkg-query", "exit 1");
        Stub(bin, "id", "echo 0");
        Stub(bin, "apt-get", "echo \"$*\" >> '" + aptLog + "'\nexit " + aptStatus);

        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppProcess.RepoRoot, "scripts", "ensure-deps.sh"));
        psi.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
        psi.Environment["QUARN_APT_LOCK_TIMEOUT"] = "7";
        using var p = Process.Start(psi)!;
        var errTask = p.StandardError.ReadToEndAsync();
        var output = await p.StandardOutput.ReadToEndAsync();
        var err = await errTask;
        await p.WaitForExitAsync();

        Assert.True(p.ExitCode == expected, output + err);
        var calls = File.ReadAllLines(aptLog);
        Assert.All(calls, c => Assert.StartsWith("-o DPkg::Lock::Timeout=7 ", c, StringComparison.Ordinal));
        // The machine may lack more than the stand-ins hide (a font, Xvfb); these three are always on the list.
        string[] libraries = ["libgl1-mesa-dri", "libglx-mesa0", "liblua5.3-0"];
        if (aptStatus != 0)
        {
            var line = Assert.Single(err.Split('\n'), l => l.StartsWith("ensure-deps: installing failed; still missing: ", StringComparison.Ordinal));
            Assert.All(libraries, l => Assert.Contains(l, line, StringComparison.Ordinal));
            Assert.DoesNotContain("going on without them", output + err, StringComparison.Ordinal);
        }
        else
        {
            Assert.Contains("install -y -qq --no-install-recommends ", calls[^1], StringComparison.Ordinal);
            Assert.All(libraries, l => Assert.Contains(l, calls[^1], StringComparison.Ordinal));
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Stub(string bin, string name, string body)
    {
        var path = Path.Combine(bin, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
