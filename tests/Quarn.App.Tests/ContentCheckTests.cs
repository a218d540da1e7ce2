/*
 * Runs the client on content folders that cannot be used and expects the NoContent status with a
 * single line on standard error. The cases cover a missing folder, an empty one, the unbuilt
 * sources, an empty configuration file and a client that has to find content by itself. The
 * one-line rule matters: a second message would mean the client went on past the check or reported
 * the fault twice.
 */
using System.Diagnostics;

namespace Quarn.App.Tests;

/// <summary>A run on content that is not built stops before anything starts and says which command builds it.</summary>
public sealed class ContentCheckTests
{
    /// <summary>
    /// Must match the command in the client's message word for word, so a change to either needs
    /// the other.
    /// </summary>
    private const string BuildCommand = "bash tools/build-content.sh out/content";

    [Theory]
    [InlineData("missing folder", "does not exist")]
    [InlineData("empty folder", "holds no configx.game")]
    [InlineData("content sources", "holds the content sources, not built content")]
    public void ContentThatIsNotBuiltIsRefusedWithTheBuildCommand(string kind, string expected)
    {
        using var work = new TempFolder();
        // Sub only joins names, so "nothing-here" stays missing, while the empty folder has to be
        // created. The last case points at the repository's own content folder, which the run only
        // names.
        string content = kind switch
        {
            "missing folder" => work.Sub("nothing-here"),
            "empty folder" => Directory.CreateDirectory(work.Sub("empty")).FullName,
            _ => Path.Combine(AppProcess.RepoRoot, "content"),
        };
        var r = AppProcess.Run("--headless", "--frames", "30", "--unpaced", "--content", content, "--persistent", work.Sub("p"));
        Assert.True(r.ExitCode == ExitStatus.NoContent, r.ToString());
        var line = Assert.Single(r.ErrLines);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.Contains(BuildCommand, line, StringComparison.Ordinal);
        // The message must give the absolute path, whatever form the argument had.
        Assert.Contains(Path.GetFullPath(content), line, StringComparison.Ordinal);
        Assert.DoesNotContain("InitialState Enter!", r.Out, StringComparison.Ordinal); // nothing started
    }

    [Fact]
    public void AClientWithoutBuiltContentNamesTheCommandInsteadOfReadingTheSources()
    {
        // A copy of the client outside any source tree (hard links: cheap, and not resolved back to the
        // build folder as symbolic links are) finds no built content by itself.
        using var work = new TempFolder();
        // Must not exist yet: cp then makes bin itself the copy. Into an existing folder it would
        // put the copy one level deeper, and quarn.dll would not be found below.
        var bin = work.Sub("bin");
        using (var cp = Process.Start("cp", ["-al", Path.GetDirectoryName(AppProcess.AppDll)!, bin]))
        {
            // Hard links work only within one file system; if the temporary folder lies on
            // another, cp fails and the status check ends the test here.
            cp.WaitForExit();
            Assert.Equal(0, cp.ExitCode);
        }
        // No --content is passed, since the search for a default is what is tested. Being declared
        // after work, app is disposed first, so the process is gone before its folder is deleted.
        using var app = new AppProcess(["--headless", "--frames", "30", "--unpaced", "--persistent", work.Sub("p")], Path.Combine(bin, "quarn.dll"));
        var r = app.Finish();
        Assert.True(r.ExitCode == ExitStatus.NoContent, r.ToString());
        var line = Assert.Single(r.ErrLines);
        Assert.Contains("the content is not built", line, StringComparison.Ordinal);
        Assert.Contains(BuildCommand, line, StringComparison.Ordinal);
        Assert.DoesNotContain("bundle file", r.Out, StringComparison.Ordinal);
    }

    [Fact]
    public void AnEmptyConfigurationFileIsNamedAsEmpty()
    {
        using var work = new TempFolder();
        var content = AppProcess.CopyContent(work.Sub("c"));
        // The file exists with zero bytes, which must be told apart from a folder without the
        // file.
        File.WriteAllBytes(Path.Combine(content, "configx.game"), []);
        var r = AppProcess.Run("--headless", "--frames", "30", "--unpaced", "--content", content, "--persistent", work.Sub("p"));
        Assert.True(r.ExitCode == ExitStatus.NoContent, r.ToString());
        var line = Assert.Single(r.ErrLines);
        Assert.Contains(Path.Combine(content, "configx.game") + " is empty", line, StringComparison.Ordinal);
        Assert.DoesNotContain("neither configx.game nor config.game found", r.Out + r.Err, StringComparison.Ordinal);
    }
}
