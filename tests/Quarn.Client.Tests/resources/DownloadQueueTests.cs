using System.Globalization;
using System.Text;
using Quarn.DevServer;
using QuarnClient;

namespace Quarn.Client.Tests.HotUpdate;

/// <summary>The manager's comparison, queues and counters, driven directly once the client runs.</summary>
public sealed class DownloadQueueTests : HotUpdateTest
{
    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);
    private readonly List<(string Evt, string Key)> _events = [];
    private readonly Action<string, string> _oldEvent = ResDownloadMgr.OnCSEvent;

    protected override void OnDispose()
    {
        ResDownloadMgr.OnCSEvent = _oldEvent;
        base.OnDispose();
    }

    /// <summary>Boots on the development path without the update, then loads the list into the manager.</summary>
    private ResDownloadMgr Ready(int threshold, params FileListEntry[] entries)
    {
        ServeFileList(0, entries);
        ServeVersion("0");
        var cfg = ServerConfig();
        cfg["GameMode"] = "dev";
        cfg["DownloadPriority"] = threshold;
        Boot(cfg);
        StepPacedUntilState(GameStateID.Loading, 10);
        ResDownloadMgr.OnCSEvent = (e, k) => _events.Add((e, k));
        var m = ResDownloadMgr.Instance;
        FetchAndCompareFileList(m);
        return m;
    }

    [Fact]
    public void TheComparisonQueuesChangedFilesAndCountsBackgroundFilesBelowThePriority()
    {
        var cur = ServeFile("cur.ab", Bytes("current"), priority: 1);
        AssetPathCache.Instance.AddOrUpdateBundleCrc("cur.ab", cur.Crc);
        var m = Ready(5, ServeFile("hi.ab", Bytes("high"), priority: 10), ServeFile("lo.ab", Bytes("low!!"), priority: 2), cur,
            ServeFile("muti_lang/en/audio/x.ab", Bytes("voice"), priority: 0));
        // The comparison above ran before "cur.ab" was known; compare again now that it is.
        m.StartCompareFileList();
        Assert.True(StepPaced(() => m.IsCompareFileListFinish, TimeSpan.FromSeconds(5)));
        Assert.Equal(["hi.ab", "lo.ab"], m.GetDownLoadList().Order());
        Assert.Equal(9L, m.GetDownloadLenByPriority(0));
        Assert.Equal(4L, m.GetDownloadLenByPriority(5));
        Assert.Equal(9L, m.GetAllDownloadLen());
        Assert.Equal(2, m.DownloadAllTotalNum);
        Assert.Equal(1, m.DownloadAllCurNum);
        Assert.True(m.HasNewFileNeedDownload);
    }

    [Fact]
    public void ASizeOrPriorityThatDoesNotParseCountsAsZeroAndTheComparisonFinishes()
    {
        ServeFileListText(0, "x.ab|x.ab|big|123|0\ny.ab|y.ab|4|456|high\n");
        var cfg = ServerConfig();
        cfg["GameMode"] = "dev";
        cfg["UpdateResEnable"] = false;
        Boot(cfg);
        StepPacedUntilState(GameStateID.Loading, 10);
        var m = ResDownloadMgr.Instance;
        FetchAndCompareFileList(m);
        Assert.True(m.IsCompareFileListSuccess);
        Assert.Equal(0, m.GetTaskMap()["x.ab"].fileSize);
        Assert.Equal(0, m.GetTaskMap()["y.ab"].priority);
        Assert.Equal(1, Logs.Messages.Count(l => l.Contains("size of x.ab is not a number", StringComparison.Ordinal)));
    }

    [Fact]
    public void NamedQueuesComeBeforeTheBackgroundListAndRaiseOneFinishEventEach()
    {
        var m = Ready(0, ServeFile("a.ab", Bytes("aaaa")), ServeFile("b.ab", Bytes("bbbb")), ServeFile("c.ab", Bytes("cccc"), priority: 9));
        m.mIsResTaskPause = true;
        var k1 = m.DownloadBundle("a.ab", 0);
        var k2 = m.DownloadBundleList(["b.ab", "a.ab"], 0);
        Assert.Equal("NormalQueue_1", k1);
        Assert.Equal("NormalQueue_2", k2);
        Assert.Equal("1|0|4|0|0", m.GetNormalDownloadTaskQueueInfo(k1));
        Assert.Equal("2|0|8|0|0", m.GetNormalDownloadTaskQueueInfo(k2));
        Assert.True(StepPaced(() => _events.Count == 2, TimeSpan.FromSeconds(10)));
        Assert.Equal([("DownloadQueueFinish", k1), ("DownloadQueueFinish", k2)], _events);
        Assert.Equal("", m.GetNormalDownloadTaskQueueInfo(k1));
        Assert.Empty(Server.RequestsTo("/c.ab"));
        Assert.True(m.NeedDownload("c.ab"));
        Assert.Equal("", m.DownloadBundle("a.ab", 0));
    }

    [Fact]
    public void ThePassCountsEveryFileOnceAndHonoursThePriorityAndThePauseFlags()
    {
        var m = Ready(0, ServeFile("a.ab", Bytes("aaaa"), priority: 1), ServeFile("b.ab", Bytes("bbbbbb"), priority: 5));
        m.PauseHPDownloadTaskList();
        m.StartDownload(100);
        Assert.Equal(0, m.DownloadTotalNum);
        m.StartDownload(3);
        Assert.Equal(1, m.DownloadTotalNum);
        Assert.Equal(6, m.DownloadTotalLen);
        Assert.True(StepPaced(() => m.DownloadCurNum >= m.DownloadTotalNum, TimeSpan.FromSeconds(10)));
        Assert.Equal(6, m.DownloadCurLen);
        Assert.Single(Server.RequestsTo("/b.ab"));
        Assert.Empty(Server.RequestsTo("/a.ab"));
        Assert.Equal(["a.ab"], m.GetDownLoadList());
    }

    [Fact]
    public void HighPriorityFilesGoFirstUnlessPaused()
    {
        var m = Ready(0, ServeFile("a.ab", Bytes("aaaa")), ServeFile("z.ab", Bytes("zzzz")));
        m.mIsResTaskPause = true;
        m.mResDownloader.SetThreadNum(0);
        m.AddHPDownloadTask("z.ab");
        Assert.Throws<ArgumentException>(() => m.AddHPDownloadTask("z.ab"));
        m.DownloadBundle("a.ab", 0);
        Assert.Equal("a.ab", m.GetNewDownloadTask()!.bundleName); // high-priority list starts paused
        m.ResumeHPDownloadTaskList();
        Assert.Equal("z.ab", m.GetNewDownloadTask()!.bundleName);
    }
}
