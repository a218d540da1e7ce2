using System.Text.RegularExpressions;

namespace Quarn.App.Tests;

/// <summary>
/// The persistent folder: damaged files in it are named, kept aside and rebuilt instead of breaking
/// every later run, and a folder that cannot be used stops the run with its name.
/// </summary>
public sealed partial class PersistentDataTests
{
    [Theory]
    [InlineData("_list.db", "garbage")]
    [InlineData("user.ndb", "garbage")]
    [InlineData("user.ndb", "truncated")]
    public void ADamagedFileIsNamedKeptAsideAndRebuiltSoTheNextRunsWork(string file, string damage)
    {
        using var work = new TempFolder();
        var persistent = work.Sub("p");
        var path = Path.Combine(persistent, file);
        Assert.Equal(ExitStatus.Ok, Run(persistent).ExitCode); // a sound first run writes both files
        Assert.True(File.Exists(path));
        byte[] damaged = damage == "garbage"
            ? [.. Enumerable.Range(0, 3000).Select(i => (byte)('a' + i % 26))]
            : File.ReadAllBytes(path)[..(int)(new FileInfo(path).Length / 2)];
        File.WriteAllBytes(path, damaged);

        var second = Run(persistent);
        Assert.True(second.ExitCode == ExitStatus.Ok, second.ToString());
        var named = Assert.Single(second.ErrLines, l => l.Contains(path, StringComparison.Ordinal));
        Assert.Contains("moved aside to " + path + ".corrupt", named, StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllBytes(path + ".corrupt"));
        Assert.DoesNotContain("Sqlite: ", second.Out + second.Err, StringComparison.Ordinal); // no statement failed on it
        Assert.DoesNotContain("was not stored", second.Out + second.Err, StringComparison.Ordinal);

        // The rebuilt file serves the next run without complaint, and the records written since stay.
        var third = Run(persistent);
        Assert.True(third.ExitCode == ExitStatus.Ok, third.ToString());
        Assert.Empty(third.ErrLines);
        int secondRuns = RunNumber(second.Out), thirdRuns = RunNumber(third.Out);
        Assert.Equal(secondRuns + 1, thirdRuns);
        if (file == "_list.db") Assert.Equal(3, thirdRuns); // the records were never touched
        else Assert.Equal(2, thirdRuns); // the records started again with the rebuilt database
    }

    [Fact]
    public void APersistentFolderThatCannotBeCreatedIsNamedAndTheRunFails()
    {
        using var work = new TempFolder();
        var file = work.Sub("a-file");
        File.WriteAllText(file, "not a folder");
        var wanted = Path.Combine(file, "sub");
        var r = AppProcess.Run("--headless", "--frames", "30", "--unpaced", "--content", AppProcess.BuiltContent, "--persistent", wanted);
        Assert.True(r.ExitCode == ExitStatus.NoPersistent, r.ToString());
        var line = Assert.Single(r.ErrLines);
        Assert.Contains("the persistent folder " + wanted + " cannot be created", line, StringComparison.Ordinal);
    }

    private static AppResult Run(string persistent) =>
        AppProcess.Run("--headless", "--frames", "120", "--unpaced", "--content", AppProcess.BuiltContent, "--persistent", persistent);

    /// <summary>The sample game counts its runs in a record and logs the count.</summary>
    private static int RunNumber(string output)
    {
        var m = RunNumberLine().Match(output);
        Assert.True(m.Success, output);
        return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"\[game\] Init: run number (\d+)")]
    private static partial Regex RunNumberLine();
}
