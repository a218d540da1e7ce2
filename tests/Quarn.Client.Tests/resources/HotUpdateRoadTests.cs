/*
 * Follows the update from the version check to the Loading state against a local server that
 * mostly works. Each test sets the server's admin answer and the configuration, boots, and steps
 * the client until it reaches Loading or the message box opens. The version in that answer decides
 * the road: equal to the local one skips the update, a newer one leads through the file list
 * comparison, and an unusable answer is retried. What the client stored and which requests the
 * server saw are checked afterwards.
 */
using System.Text;
using QuarnClient;

namespace Quarn.Client.Tests.HotUpdate;

public sealed class HotUpdateRoadTests : HotUpdateTest
{
    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void ANewerServerVersionDownloadsChangedFilesRecordsThemAndRefreshesTheScriptList()
    {
        // Three cases in one list: "a.ab" is packaged with older content, "b.ab" is packaged and
        // current, and "c.ab" is new.
        var oldA = FileListEntry.Create("a.ab", "a.ab", 5, Crc(Bytes("old-a")), 0);
        var sameB = ServeFile("b.ab", Bytes("same-b"));
        PackageFileList([oldA, sameB]);
        var newA = ServeFile("a.ab", Bytes("new content of a"));
        // The name and the path differ here: the file is stored under "sub/c.ab", but the index
        // knows it as "c.ab".
        var newC = ServeFile("sub/c.ab", Bytes("brand new c"), priority: 3, name: "c.ab");
        ServeFileList(2, [newA, sameB, newC]);
        ServeScriptList(2, "a.ab", "c.ab", "b.ab");
        Server.Admin.client_ver = "2";

        Boot(ServerConfig());
        StepPacedUntilState(GameStateID.Loading, 30);

        Assert.Equal("new content of a", File.ReadAllText(Persistent.File("a.ab")));
        Assert.Equal("brand new c", File.ReadAllText(Path.Combine(Persistent.Path, "sub", "c.ab")));
        // An unchanged file is neither requested nor copied, so the persistent folder has no
        // "b.ab".
        Assert.False(File.Exists(Persistent.File("b.ab")));
        Assert.Empty(Directory.GetFiles(Persistent.Path, "*.tmp", SearchOption.AllDirectories));
        Assert.Empty(Server.RequestsTo("/b.ab"));
        Assert.Equal(newA.Crc, AssetPathCache.Instance.GetFileCrc("a.ab"));
        Assert.Equal(newC.Crc, AssetPathCache.Instance.GetFileCrc("c.ab"));
        // The script list is saved byte for byte as the server sent it, without being unpacked
        // first.
        Assert.Equal(File.ReadAllBytes(Path.Combine(ServerRoot.Path, "android", "script_list_2.db")), File.ReadAllBytes(ScriptManager.ScriptListSavePath));
        Assert.Single(Server.RequestsTo("/admin/audit"));
        Assert.True(Logs.Contains("QuarnClient UpdateResState Enter!"));
        Assert.True(Logs.Contains("QuarnClient CheckScriptListState Enter!"));

        // The index reads back after a restart.
        ShutdownHost();
        // Dropping the instance clears what was held in memory, so the values read below must come
        // from storage.
        AssetPathCache.DestroyInstance();
        AssetPathCache.Instance.InitFileListAndDB();
        Assert.Equal(newA.Crc, AssetPathCache.Instance.GetFileCrc("a.ab"));
        Assert.Equal("sub/c.ab", AssetPathCache.Instance.mBundlePathDic["c.ab"]);
    }

    [Fact]
    public void EqualVersionsGoStraightToLoading()
    {
        Server.Admin.client_ver = "0";
        Boot(ServerConfig());
        StepPacedUntilState(GameStateID.Loading, 10);
        // With equal versions neither the file list nor the script list is asked for; both names
        // end in ".db".
        Assert.Empty(Server.RequestsTo(".db"));
        Assert.True(Logs.Contains("CheckVersion : 0 0"));
    }

    [Fact]
    public void TheAuditRequestIsSignedOverChannelSubChannelAndVersion()
    {
        var cfg = ServerConfig();
        cfg["ChannelID"] = "5";
        cfg["AuditVersion"] = "12";
        // An empty sub-channel is sent as 0, in the body as well as in the signed text.
        cfg["SubChannelId"] = "";
        Server.Admin.client_ver = "0";
        Boot(cfg);
        StepPacedUntilState(GameStateID.Loading, 10);
        var req = Assert.Single(Server.RequestsTo("/admin/audit"));
        Assert.Equal("POST", req.Method);
        // The signed text joins the pairs in the order of the body but without "&", and then adds
        // the key. A change of order or separators on one side only would make the signatures
        // differ.
        var sign = GameTool.GetMD5("channelId=5subChannelId=0ver=12" + GameTool.GetHttpSecretKey());
        Assert.Equal("channelId=5&subChannelId=0&ver=12&requestSign=" + sign, req.Body);
    }

    [Fact]
    public void FourFailedAttemptsOpenTheBoxAndConfirmStartsANewRound()
    {
        Server.Admin.code = "500";
        Server.Admin.message = "busy";
        Boot(ServerConfig());
        Assert.True(StepPaced(() => StartupMsgBox.Instance.IsOpen, TimeSpan.FromSeconds(10)));
        // One round is four attempts; the client then stays in GetServerInfo and shows the
        // server's own message.
        Assert.Equal(4, Server.RequestsTo("/admin/audit").Count);
        Assert.Equal("busy", StartupMsgBox.Instance.Text);
        Assert.Equal(GameStateID.GetServerInfo, State);

        // The server is mended before Confirm, so the new round needs a single request, the fifth
        // in all.
        Server.Admin.code = "2000";
        Server.Admin.client_ver = "0";
        StartupMsgBox.Instance.Confirm();
        StepPacedUntilState(GameStateID.Loading, 10);
        Assert.Equal(5, Server.RequestsTo("/admin/audit").Count);
        Assert.False(StartupMsgBox.Instance.IsOpen);
    }

    /// <summary>
    /// The three cases lack a version, lack an address, and give a version that is not a number.
    /// Each is retried like an error, although the code says success.
    /// </summary>
    [Theory]
    [InlineData(null, "{self}res/")]
    [InlineData("2", null)]
    [InlineData("v2", "{self}res/")]
    public void ACode2000AnswerWithoutAUsableVersionOrAddressCountsAsFailed(string? clientVer, string? resUri)
    {
        Server.Admin.client_ver = clientVer;
        Server.Admin.res_uri = resUri;
        Boot(ServerConfig());
        Assert.True(StepPaced(() => StartupMsgBox.Instance.IsOpen, TimeSpan.FromSeconds(10)));
        Assert.Equal(4, Server.RequestsTo("/admin/audit").Count);
        Assert.Equal(GameStateID.GetServerInfo, State);
    }

    [Fact]
    public void WithTheServerDownTheDevelopmentPathGoesOnToLoading()
    {
        var cfg = ServerConfig();
        cfg["GameMode"] = "dev";
        // No answer is expected from this address, so all three version requests fail and the
        // development path carries on without one.
        cfg["VersionUrl"] = "http://127.0.0.1:1/";
        Boot(cfg);
        StepPacedUntilState(GameStateID.Loading, 20);
        Assert.Equal(3, Logs.Messages.Count(m => m.StartsWith("Get ResVersion Fail : ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1, 5, false)] // only files below "DownloadPriority": left to the scripts, version not recorded
    [InlineData(-1, 0, true)] // nothing to download: the version is recorded
    public void CompareFileListRecordsTheVersionOnlyWhenNothingIsLeftToDownload(int filePriority, int threshold, bool recorded)
    {
        // A priority of -1 is only a mark for "already packaged"; the served entry gets 0 instead.
        var a = ServeFile("a.ab", Bytes("aaaa"), priority: Math.Max(filePriority, 0));
        if (filePriority < 0) PackageFileList([a]);
        ServeFileList(2, [a]);
        Server.Admin.client_ver = "2";
        var cfg = ServerConfig();
        cfg["DownloadPriority"] = threshold;
        Boot(cfg);
        StepPacedUntilState(GameStateID.Loading, 10);
        Assert.False(Logs.Contains("QuarnClient UpdateResState Enter!"));
        // In the first case the file has priority 1, below the threshold of 5, so it is still
        // missing and the version must stay unrecorded. In neither case is the file requested.
        Assert.Equal(recorded, UserRecord.Instance.GetRecord("ResVersion") == "2");
        Assert.Empty(Server.RequestsTo("/a.ab"));
    }
}
