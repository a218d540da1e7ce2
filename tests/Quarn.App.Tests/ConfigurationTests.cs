/*
 * Checks how the client reads configx.game by running it headless on built content and examining
 * status and output. The sample content runs unchanged as the baseline; the other tests write a
 * faulty configuration into a private copy, so the shared build stays intact for later tests.
 * Faults are looked up in standard error by key or file name, and exactly one line may match. The
 * expected status tells a fault that stops the start from one where the default is used.
 */
using System.Text.Json.Nodes;

namespace Quarn.App.Tests;

/// <summary>
/// The sample configuration runs clean, and a configuration value the client cannot read is named
/// once, with its file and the kind expected; where its default would take another road the run stops.
/// </summary>
public sealed class ConfigurationTests
{
    [Fact]
    public void TheSampleContentRunsToPlayingWithoutAnErrorOrWarning()
    {
        using var work = new TempFolder();
        var r = AppProcess.Run("--headless", "--frames", "120", "--unpaced", "--content", AppProcess.BuiltContent, "--persistent", work.Sub("p"));
        Assert.True(r.ExitCode == ExitStatus.Ok, r.ToString());
        Assert.Contains("QuarnClient PlayingState Enter!", r.Out, StringComparison.Ordinal);
        // Stricter than ErrLines, which drops blank lines: here even an empty line on standard
        // error fails the test.
        Assert.True(r.Err.Length == 0, r.ToString());
        Assert.DoesNotContain("[error]", r.Out, StringComparison.Ordinal);
        Assert.DoesNotContain("[warning]", r.Out, StringComparison.Ordinal);
    }

    /// <summary>
    /// The json column is parsed before it is stored, so 5 becomes a number while "yes" with its
    /// inner quotes becomes a text. The status column says whether the run stops or goes on with
    /// the default.
    /// </summary>
    [Theory]
    [InlineData("GameMode", "5", "\"GameMode\" is a number, expected a text", ExitStatus.StartFailed)]
    [InlineData("ScriptRawMode", "\"sometimes\"", "\"ScriptRawMode\" is a text, expected true or false", ExitStatus.StartFailed)]
    [InlineData("LogEnable", "\"yes\"", "\"LogEnable\" is a text, expected true or false; using the default", ExitStatus.Ok)]
    [InlineData("FPS", "\"thirty\"", "\"FPS\" is a text, expected a whole number; using the default", ExitStatus.Ok)]
    [InlineData("Splash", "[1]", "\"Splash\" is an array, expected a whole number; using the default", ExitStatus.Ok)]
    public void AValueOfTheWrongKindIsNamedOnceWithItsFile(string key, string json, string fault, int status)
    {
        using var work = new TempFolder();
        var content = AppProcess.CopyContent(work.Sub("c"));
        var cfgPath = Path.Combine(content, "configx.game");
        var cfg = JsonNode.Parse(File.ReadAllText(cfgPath))!.AsObject();
        // Replaces or adds this one key and keeps the other settings, so the fault reported can
        // only come from it.
        cfg[key] = JsonNode.Parse(json);
        File.WriteAllText(cfgPath, cfg.ToJsonString());

        var r = AppProcess.Run("--headless", "--frames", "120", "--unpaced", "--content", content, "--persistent", work.Sub("p"));
        // With --frames, status 0 also says the run reached Playing on the default.
        Assert.True(r.ExitCode == status, r.ToString());
        // The key is searched with its quotes, so FPS matches "FPS" but not a longer name
        // containing it. Assert.Single fails on no match as well as on a second report.
        var line = Assert.Single(r.ErrLines, l => l.Contains('"' + key + '"', StringComparison.Ordinal));
        Assert.Contains(cfgPath + ": " + fault, line, StringComparison.Ordinal);
        if (status == ExitStatus.StartFailed)
        {
            Assert.StartsWith("quarn: the game did not start: ", line, StringComparison.Ordinal);
            Assert.DoesNotContain("LoadingState Enter!", r.Out, StringComparison.Ordinal); // it stopped before another road
        }
    }

    /// <summary>
    /// Both texts are valid JSON whose root is not an object, so the parser accepts them and the
    /// client has to notice the wrong shape itself.
    /// </summary>
    [Theory]
    [InlineData("[1, 2, 3]", "holds an array, not an object of settings")]
    [InlineData("\"dev\"", "holds a text, not an object of settings")]
    public void AConfigurationThatIsNotAnObjectIsNamedOnceAndStopsTheStart(string text, string fault)
    {
        using var work = new TempFolder();
        var content = AppProcess.CopyContent(work.Sub("c"));
        var cfgPath = Path.Combine(content, "configx.game");
        File.WriteAllText(cfgPath, text);
        var r = AppProcess.Run("--headless", "--frames", "120", "--unpaced", "--content", content, "--persistent", work.Sub("p"));
        Assert.True(r.ExitCode == ExitStatus.StartFailed, r.ToString());
        var line = Assert.Single(r.ErrLines, l => l.Contains("configx.game", StringComparison.Ordinal));
        // A space follows the path here, where a fault in a single value has a colon, because the
        // message speaks of the file as a whole.
        Assert.Contains(cfgPath + " " + fault, line, StringComparison.Ordinal);
        Assert.DoesNotContain("JsonConverter: Key", r.Out + r.Err, StringComparison.Ordinal);
    }
}
