/*
 * Breaks the start of the game in several ways and checks that the client ends with the
 * StartFailed status and a reason. Script faults are planted in a copy of the built content,
 * either by overwriting the bundle or by UsePlainScripts, which swaps the main module. The last
 * test leaves the content sound and gives the run too few frames instead.
 */
using System.Text.Json.Nodes;

namespace Quarn.App.Tests;

/// <summary>
/// Scripts that cannot start end the run with their reason in one line on standard error and a status
/// that is not 0, instead of a loading view that stays at 0% for ever.
/// </summary>
public sealed class StartFailureTests
{
    [Theory]
    [InlineData("garbage script bundle", "the script bundle scripts/game.ab did not load")]
    [InlineData("error at load", "the main module failed: main:1: the sample broke at load")]
    [InlineData("no main table", "the main module returns no table")]
    public void AStartThatCannotGoOnSaysWhyAndFails(string kind, string expected)
    {
        using var work = new TempFolder();
        var content = AppProcess.CopyContent(work.Sub("c"));
        switch (kind)
        {
            case "garbage script bundle":
                // The cast keeps the low byte, so the values wrap: i = 7 gives 259, stored as 3.
                // The bytes are the same on each run, which keeps a failure repeatable.
                File.WriteAllBytes(Path.Combine(content, "android", "scripts", "game.ab"), [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 37))]);
                break;
            case "error at load":
                // The error stands on the first line of the module, which is where main:1: in the
                // expected text comes from.
                UsePlainScripts(content, "error('the sample broke at load')\n");
                break;
            default:
                // The module loads without error but returns a number, so only the check of its
                // result can refuse it.
                UsePlainScripts(content, "return 42\n");
                break;
        }
        var r = AppProcess.Run("--headless", "--frames", "900", "--unpaced", "--content", content, "--persistent", work.Sub("p"));
        Assert.True(r.ExitCode == ExitStatus.StartFailed, r.ToString());
        // Other lines may stand on standard error; only the client's closing line with this prefix
        // must be unique.
        var line = Assert.Single(r.ErrLines, l => l.StartsWith("quarn: ", StringComparison.Ordinal));
        Assert.StartsWith("quarn: the game did not start: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(work.Sub("p"), "quarn.log"), line, StringComparison.Ordinal); // where to read more
        Assert.DoesNotContain("PlayingState Enter!", r.Out, StringComparison.Ordinal);
    }

    [Fact]
    public void TooFewFramesToReachPlayingIsNotASuccess()
    {
        using var work = new TempFolder();
        var r = AppProcess.Run("--headless", "--frames", "2", "--unpaced", "--content", AppProcess.BuiltContent, "--persistent", work.Sub("p"));
        // Using up the frames is a normal end only once Playing was reached, so a script that
        // checks the status notices a run cut short.
        Assert.True(r.ExitCode == ExitStatus.StartFailed, r.ToString());
        var line = Assert.Single(r.ErrLines);
        Assert.Contains("did not reach the Playing state in 2 frames", line, StringComparison.Ordinal);
    }

    /// <summary>Switches the content to the plain scripts and replaces the main module.</summary>
    private static void UsePlainScripts(string content, string main)
    {
        // Writes into the folder it is given, so pass a copy, never BuiltContent. The copy must
        // already hold a scripts folder, because WriteAllText creates no folders.
        var cfgPath = Path.Combine(content, "configx.game");
        var cfg = JsonNode.Parse(File.ReadAllText(cfgPath))!.AsObject();
        // Stored as a JSON true; a text in this key would stop the start for a different reason.
        cfg["ScriptRawMode"] = true;
        File.WriteAllText(cfgPath, cfg.ToJsonString());
        File.WriteAllText(Path.Combine(content, "scripts", "main.lua"), main);
    }
}
