using System.Diagnostics;

namespace Quarn.App.Tests;

/// <summary>A run without --frames goes on until asked to stop; SIGINT and SIGTERM stop it through the normal quit.</summary>
public sealed class QuitTests
{
    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void ASignalQuitsThroughTheScriptsOnQuitWithStatusZero(string signal)
    {
        using var work = new TempFolder();
        var persistent = work.Sub("p");
        using var app = new AppProcess(["--headless", "--content", AppProcess.BuiltContent, "--persistent", persistent]);
        Assert.True(app.WaitForOutput("QuarnClient PlayingState Enter!", TimeSpan.FromSeconds(60)), app.Out);
        using (var kill = Process.Start("kill", ["-s", signal, app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        var r = app.Finish(TimeSpan.FromSeconds(30));
        Assert.True(r.ExitCode == ExitStatus.Ok, r.ToString());
        Assert.Contains("[game] OnQuit: Update ran", r.Out, StringComparison.Ordinal);
        Assert.Empty(r.ErrLines);

        // The records were closed properly: the next run reads them and counts on.
        var next = AppProcess.Run("--headless", "--frames", "120", "--unpaced", "--content", AppProcess.BuiltContent, "--persistent", persistent);
        Assert.True(next.ExitCode == ExitStatus.Ok, next.ToString());
        Assert.Contains("[game] Init: run number 2", next.Out, StringComparison.Ordinal);
    }
}
