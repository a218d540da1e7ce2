/*
 * Checks how the download manager fetches its version, file list and script list, and how it
 * compares the file list with what is installed. Each test boots the client with the update
 * switched off, so that nothing has been fetched yet, then starts one step by hand and steps
 * frames until its finish flag is set. Finish and success are separate flags: a failed step also
 * finishes. Request counts on the server show whether a step was retried, and the last test enters
 * through Lua as the game's scripts do.
 */
using System.Globalization;
using System.Text;
using Quarn.DevServer;
using Quarn.Engine.Lua;
using QuarnClient;

namespace Quarn.Client.Tests.HotUpdate;

/// <summary>The manager's version, file-list and script-list steps against the local server, driven once the client idles.</summary>
public sealed class ListStepTests : HotUpdateTest
{
    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>Boots without the update (no list is fetched on the way) with the server as the resource root.</summary>
    private ResDownloadMgr Idle(int version = 0)
    {
        var cfg = ServerConfig();
        cfg["GameMode"] = "dev";
        cfg["UpdateResEnable"] = false;
        Boot(cfg);
        StepFastUntilState(GameStateID.Loading);
        // Set after the boot, this number becomes part of the requested names: version 7 asks for
        // filelistx2_7.db.
        GameConfig.SetServerConfig("version", version.ToString(CultureInfo.InvariantCulture));
        return ResDownloadMgr.Instance;
    }

    /// <summary>
    /// A null expectation means that the step fails and the earlier version 5 stays in place. White
    /// space around the number is accepted, and 2147483648 is refused because it is one above the
    /// largest 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("42", "42")]
    [InlineData(" 17\r\n", "17")]
    [InlineData("-3", "-3")]
    [InlineData("4.2", null)]
    [InlineData("v2", null)]
    [InlineData("", null)]
    [InlineData("2147483648", null)]
    public void AVersionAnswerThatIsNotAnIntegerFailsAtOnceWithoutARetry(string body, string? expected)
    {
        var m = Idle(version: 5);
        ServeVersion(body);
        m.StartGetVersion();
        Assert.True(StepFast(() => m.IsGetVersionFinish));
        Host.StepFrames(60); // a retry would be due one second later
        Assert.Equal(expected != null, m.IsGetVersionSuccess);
        Assert.Equal(expected ?? "5", GameConfig.GetServerConfig("version"));
        Assert.Single(Server.RequestsTo("/versionx"));
    }

    /// <summary>
    /// The task map and the line dictionary treat a repeated name differently: the task keeps the
    /// first line's path, size, CRC and priority, while mFileListDic ends up with the last line.
    /// The download length follows the tasks, 4 + 3 = 7 bytes, so the 9 of the second line is not
    /// counted.
    /// </summary>
    [Fact]
    public void AFileListNamingAFileTwiceGivesOneTaskFromTheFirstLineAndKeepsTheLastLine()
    {
        var m = Idle();
        const string first = "a.ab|a.ab|4|111|0";
        const string second = "a.ab|other/a.ab|9|222|5";
        ServeFileListText(0, first + "\nb.ab|b.ab|3|333|0\n" + second + "\n");
        FetchAndCompareFileList(m);
        Assert.True(m.IsCompareFileListSuccess);
        var task = m.GetTaskMap()["a.ab"];
        Assert.Equal(("a.ab", 4, 111UL, 0), (task.filePath, task.fileSize, task.crc32, task.priority));
        Assert.Equal(second, m.mFileListDic["a.ab"]);
        Assert.Equal(2, m.GetTaskMap().Count);
        Assert.Equal(7L, m.GetAllDownloadLen());
        Assert.True(Logs.Contains("===========>  启动对比后，需要下载文件：2 个, 共：7 byte, 已下载0 size=0byte"));
    }

    [Fact]
    public void ComparingWithoutAFetchedListFinishesWithSuccessFalse()
    {
        var m = Idle();
        m.StartCompareFileList();
        Assert.True(StepFast(() => m.IsCompareFileListFinish));
        Assert.False(m.IsCompareFileListSuccess);

        // A good list first, then a fetch that fails: the comparison must not reuse the old list.
        ServeFileList(0, [ServeFile("a.ab", Bytes("aaaa"))]);
        FetchAndCompareFileList(m);
        Assert.True(m.IsCompareFileListSuccess);
        Assert.True(m.HasNewFileNeedDownload);
        // The fault has no limit on its uses, so retries of the fetch get the 404 as well.
        Server.AddFault(new Fault { PathEndsWith = "/filelistx2_0.db", Status = 404 });
        m.StartGetFileList();
        Assert.True(StepFast(() => m.IsGetFileListFinish));
        Assert.False(m.IsGetFileListSuccess);
        m.StartCompareFileList();
        Assert.True(StepFast(() => m.IsCompareFileListFinish));
        Assert.False(m.IsCompareFileListSuccess);
        // The earlier comparison had set this flag, so a failed comparison has to clear it too.
        Assert.False(m.HasNewFileNeedDownload);
    }

    public static TheoryData<string, string> UndecodableAnswers => new()
    {
        { "script", "garbage" },
        { "script", "empty" },
        { "file", "garbage" },
        { "file", "empty" },
    };

    [Theory]
    [MemberData(nameof(UndecodableAnswers))]
    public void A200AnswerThatDoesNotDecompressToTextIsTriedThreeTimesThenFails(string list, string body)
    {
        var m = Idle(version: 3);
        // The empty case is a valid archive of zero bytes: it decompresses but yields no text,
        // whereas the garbage fails in decompression itself.
        var bytes = body == "garbage" ? Bytes("this is not bzip2 data") : ZipUtility.ZipData([]);
        string path = list == "script" ? "/script_list_3.db" : "/filelistx2_3.db";
        WriteServer("android" + path, bytes);
        // The flags are kept as delegates because they change while frames are stepped; a value
        // read here would be stale.
        Func<bool> finished, succeeded;
        string failText;
        if (list == "script")
        {
            m.StartGetScriptList();
            (finished, succeeded, failText) = (() => m.IsGetScriptListFinish, () => m.IsGetScriptListSuccess, "Get ScriptList Fail : ScriptList Data Not Correct!");
        }
        else
        {
            m.StartGetFileList();
            (finished, succeeded, failText) = (() => m.IsGetFileListFinish, () => m.IsGetFileListSuccess, "FileList Data Not Correct!");
        }
        Assert.True(StepFast(finished));
        // At 30 frames to a second of game time this is two more seconds, in which a fourth
        // attempt would show up in the request count.
        Host.StepFrames(60);
        Assert.False(succeeded());
        Assert.Equal(3, Server.RequestsTo(path).Count);
        Assert.Equal(3, Logs.Messages.Count(l => l == failText));
        Assert.Null(m.mFileListData);
        Assert.Null(m.mScriptListData);
    }

    /// <summary>A script state with the client bindings, as the game's scripts reach the manager.</summary>
    private LuaState ScriptsWithRecorders()
    {
        var lua = new LuaState();
        foreach (var register in ClientBindings.All) register(lua);
        // The failure recorder stores the number of arguments instead of their values, so a 0
        // proves that the callback was called with none.
        lua.DoString("""
            calls = {}
            function onList(text, extra) calls[#calls + 1] = { "succ", text, extra } end
            function onFail(...) calls[#calls + 1] = { "fail", select("#", ...) } end
            """);
        return lua;
    }

    /// <summary>
    /// The three spellings of the language code all lead to the lower-case name filelistx2_en_7.db.
    /// Unlike the manager's own lists, this one is requested once only, even when the answer is
    /// missing or cannot be decoded.
    /// </summary>
    [Theory]
    [InlineData("EN", "served")]
    [InlineData("en", "missing")]
    [InlineData("En", "garbage")]
    public void AnotherLanguagesFileListReachesTheScriptsOnceAndChangesNothingOfTheManager(string code, string server)
    {
        var m = Idle(version: 7);
        const string text = "x.ab|x.ab|4|123|0\ny.ab|y.ab|5|456|1\n";
        if (server == "served") WriteServer("android/filelistx2_en_7.db", ZipUtility.ZipData(Bytes(text)));
        if (server == "garbage") WriteServer("android/filelistx2_en_7.db", Bytes("not a list at all"));
        using var lua = ScriptsWithRecorders();
        lua.DoString("QuarnClient.ResDownloadMgr.GetInstance():GetDownloadFileList('" + code + "', onList, onFail)");
        Assert.True(StepFast(() => (long)lua.DoString("return #calls")[0]! > 0));
        // The extra frames would reveal a second callback or a late retry.
        Host.StepFrames(60);
        var r = lua.DoString("return #calls, calls[1][1], calls[1][2], calls[1][3]");
        // The last null shows that the success callback gets the text and no further value.
        if (server == "served") Assert.Equal([1L, "succ", text, null], r);
        else Assert.Equal([1L, "fail", 0L, null], r);
        Assert.Single(Server.RequestsTo("/filelistx2_en_7.db"));
        // The manager's own list, dictionary and finish flag stay as they were, so a script may
        // ask for another language without disturbing the update.
        Assert.Null(m.mFileListData);
        Assert.Empty(m.mFileListDic);
        Assert.False(m.IsGetFileListFinish);
    }
}
