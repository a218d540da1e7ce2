/*
 * Plays text files of recorded messages into a live client and checks what the script's receive
 * function gets. A line reads time in seconds, message number and comma-separated decimal bytes,
 * split by colons; blank lines are skipped. A test writes such a file, calls net:Play from Lua,
 * then moves the manual clock and pumps, because playback advances only inside Net.Update. Bad
 * files, names and ids must leave the manager not playing.
 */
using QuarnClient;

namespace Quarn.Client.Tests.Net;

/// <summary>Recorded server messages played into a connection on the manager's clock.</summary>
public sealed class PlaybackTests : NetTestBase
{
    /// <summary>Writes a record file below the application data folder (the packaged folder, where raw scripts lie too).</summary>
    private void WriteRecord(string name, string text)
    {
        Directory.CreateDirectory(Path.Combine(Packaged.Path, "Records"));
        File.WriteAllText(Path.Combine(Packaged.Path, "Records", name + ".txt"), text);
    }

    /// <summary>
    /// Leaves out the connect event that ConnectTo has already recorded.
    /// </summary>
    private IReadOnlyList<NetEvent> Played(int id) => EventsOf(id).Where(e => e.Kind == "recv").ToArray();

    [Fact]
    public void ThreeRecordsPlayTheFirstTwoAtOnceAndTheThirdThreeSecondsLater()
    {
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        WriteRecord("login", "0:1:\n0:2:1,2\n\n3:3:7\n");

        Run($"net:Play({id}, 'login')");
        Assert.True(Net.IsPlaying);
        // Play only loads the records; the first message comes with the next pump.
        Assert.Empty(Played(id));
        Net.Update();
        Assert.Equal([(1L, ""), (2L, "0102")], Played(id).Select(e => (e.Value, Convert.ToHexString(e.Body!))));
        Assert.True(Logs.Contains("播放 => S2C_0_1"));

        // Two of the three seconds have passed. Two pumps follow because a record may need one to
        // be fed in and another to reach the script.
        Clock.Advance(TimeSpan.FromSeconds(2));
        Net.Update();
        Net.Update();
        Assert.Equal(2, Played(id).Count);

        Clock.Advance(TimeSpan.FromSeconds(1));
        Net.Update(); // the third record is fed in
        Net.Update(); // and reaches the script
        Net.Update(); // the playback finds every record delivered
        Net.Update();
        Assert.Equal([1L, 2L, 3L], Played(id).Select(e => e.Value));
        Assert.Equal([7], Played(id)[2].Body);
        Assert.False(Net.IsPlaying);
        Assert.Equal(0, server.WaitForPeer().FrameCount); // nothing went to the server
    }

    /// <summary>
    /// Record 9 of the second file is due at once, so it would show up here if that call had been
    /// accepted. Record 2 of the first file waits for a clock that never moves.
    /// </summary>
    [Fact]
    public void PlayWhileAPlaybackRunsIsIgnored()
    {
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        WriteRecord("a", "0:1:\n5:2:\n");
        WriteRecord("b", "0:9:\n");
        Run($"net:Play({id}, 'a') net:Play({id}, 'b')");
        Net.Update();
        Assert.Equal([1L], Played(id).Select(e => e.Value));
    }

    [Fact]
    public void APlaybackEndsWhenItsClientIsGoneAndAFileWithoutRecordsPlaysNothing()
    {
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        WriteRecord("long", "0:1:\n100:2:\n");
        // The second record is 100 seconds away, so playback can only end this soon because the
        // client was removed.
        Run($"net:Play({id}, 'long') net:Disconnect({id})");
        Net.Update();
        Net.Update();
        Assert.False(Net.IsPlaying);

        WriteRecord("empty", "\n\n");
        int other = ConnectTo(server);
        Run($"net:Play({other}, 'empty')");
        // With no records there is nothing to wait for, so the manager is not playing even before
        // a pump.
        Assert.False(Net.IsPlaying);
        Run($"net:Play(4242, 'long')"); // no client under that id
        Assert.False(Net.IsPlaying);
    }

    /// <summary>
    /// Three fields are required, though the last may be empty, and body values must lie in 0 to
    /// 255. In the last row a good line precedes the bad one and still must not play: the file is
    /// checked whole before anything starts.
    /// </summary>
    [Theory]
    [InlineData("0:1", "three fields")]
    [InlineData("x:1:", "time stamp \"x\"")]
    [InlineData("0:1.5:", "message number \"1.5\"")]
    [InlineData("0:1:1,256", "body value \"256\"")]
    [InlineData("0:1:1,-1", "body value \"-1\"")]
    [InlineData("0:1:1,,2", "body value \"\"")]
    [InlineData("0:1:2\n1:x:3", "line 2")]
    public void ABadLineFailsTheScriptsCallAndPlaysNothing(string text, string error)
    {
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        WriteRecord("bad", text);
        Assert.Contains(error, ErrorOf($"net:Play({id}, 'bad')"));
        Net.Update();
        Net.Update();
        Assert.Empty(Played(id));
        Assert.False(Net.IsPlaying);
    }

    [Fact]
    public void RecordsLieBelowTheFolderTheRawScriptsAreReadFrom()
    {
        // The raw-mode script manager and the playback both read "the application data folder".
        Quarn.Engine.Platform.Application.streamingAssetsPath = Persistent.File("appdata");
        GameConfig.SetClientConfig("ScriptRawMode", "true");
        GameConfig.SetClientConfig("ScriptRawPath", "scripts");
        try
        {
            ScriptManager.Instance.Init();
            Assert.Equal(FileUtils.CombinePath(Persistent.File("appdata"), "scripts"), ScriptManager.Instance.mScriptPath);
        }
        finally
        {
            // The script manager is shared state, so it is reset even when the check fails.
            ScriptManager.ResetForTests();
        }

        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        Directory.CreateDirectory(Persistent.File("appdata/Records"));
        File.WriteAllText(Persistent.File("appdata/Records/here.txt"), "0:5:9\n");
        WriteRecord("here", "0:6:\n"); // a decoy: in this test the usual packaged folder is not the application data folder
        Run($"net:Play({id}, 'here')");
        Net.Update();
        // Message 5 proves that the file below the changed folder was read; the decoy would have
        // given 6.
        Assert.Equal([(5L, "09")], Played(id).Select(e => (e.Value, Convert.ToHexString(e.Body!))));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/../../escape")]
    [InlineData("/tmp/escape")]
    public void ARecordNameLeavingTheRecordsFolderIsRefused(string name)
    {
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        // A valid record lies exactly where the relative names lead, so the refusal comes from the
        // check on the name and not from a missing file.
        File.WriteAllText(Path.Combine(Packaged.Path, "escape.txt"), "0:1:\n");
        Assert.Contains("leaves the folder Records", ErrorOf($"net:Play({id}, '{name}')"));
        Net.Update();
        Assert.Empty(Played(id));
        Assert.False(Net.IsPlaying);
    }

    [Fact]
    public void AMissingRecordFileFailsTheScriptsCall()
    {
        using var server = new LoopbackGameServer();
        int id = ConnectTo(server);
        // Unlike an unknown client id, a missing file raises an error in the script.
        Assert.Contains("does not exist", ErrorOf($"net:Play({id}, 'nowhere')"));
        Assert.False(Net.IsPlaying);
    }
}
