/*
 * Runs the client as a separate process through AppProcess.Run and judges it from outside, by exit
 * status, output text and files on disk. Refusals are checked for their reason and for having left
 * nothing behind, accepted options by the effect of their values. Paths the client may write to
 * lie in a TempFolder that goes when the test ends.
 */
namespace Quarn.App.Tests;

/// <summary>The command line: a forgotten value, "--name=value", and combinations that cannot do what they say.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Arguments are split at single spaces, so no value in a row can hold a space.
    /// </summary>
    [Theory]
    [InlineData("--persistent --headless", "option --persistent needs a value, but the next argument is the option --headless")]
    [InlineData("--headless --frames 5 --screenshot shot.png", "--screenshot needs the window")]
    [InlineData("--frames 5 --screenshot shot.png --content", "option --content needs a value")]
    [InlineData("--headless=yes", "option --headless takes no value")]
    [InlineData("--frames=", "option --frames needs a value")]
    [InlineData("--frames=-3", "--frames needs a positive whole number")]
    [InlineData("--unpaced --frames 5", "--unpaced is for headless runs")]
    public void ACommandLineThatCannotWorkIsRefusedWithItsReason(string args, string reason)
    {
        using var work = new TempFolder();
        var shot = work.Sub("shot.png");
        // Only the exact word shot.png becomes a path in the temporary folder, so the later check
        // looks where the client would have written.
        var list = args.Split(' ').Select(a => a == "shot.png" ? shot : a).ToArray();
        var r = AppProcess.Run(list);
        Assert.True(r.ExitCode == ExitStatus.Usage, r.ToString());
        // The 7 is the length of "quarn: ". Comparing only that prefix lets the client add detail
        // after the reason, and Math.Min keeps a shorter line from throwing instead of showing the
        // difference.
        Assert.Equal("quarn: " + reason, r.ErrLines[0][..Math.Min(r.ErrLines[0].Length, reason.Length + 7)]);
        Assert.StartsWith("usage: quarn", r.ErrLines[1], StringComparison.Ordinal);
        Assert.False(File.Exists(shot));
        // Had the first row's --headless been taken as the value of --persistent, a folder of that
        // name could appear in the working directory.
        Assert.False(Directory.Exists("--headless"));
    }

    [Fact]
    public void OptionsTakeTheirValueAfterAnEqualsSign()
    {
        using var work = new TempFolder();
        var persistent = work.Sub("p");
        var r = AppProcess.Run("--headless", "--unpaced", "--frames=120", "--content=" + AppProcess.BuiltContent, "--persistent=" + persistent, "--dt=0.05");
        Assert.True(r.ExitCode == ExitStatus.Ok, r.ToString());
        Assert.Contains("QuarnClient PlayingState Enter!", r.Out, StringComparison.Ordinal);
        // The database in this folder shows that the value after the equals sign was really used.
        Assert.True(File.Exists(Path.Combine(persistent, "user.ndb")));
    }

    [Fact]
    public void HelpListsTheOptionsAndHowARunEnds()
    {
        var r = AppProcess.Run("--help");
        Assert.Equal(ExitStatus.Ok, r.ExitCode);
        foreach (var option in new[] { "--headless", "--frames N", "--unpaced", "--content DIR", "--persistent DIR", "--screenshot FILE", "--content=DIR", "Ctrl+C" })
            Assert.Contains(option, r.Out, StringComparison.Ordinal);
    }
}
