using System.Text;
using Quarn.DevServer;
using QuarnClient;

namespace Quarn.Client.Tests.HotUpdate;

/// <summary>The downloader's reports: what counts as a failed file, how often it is fetched again, and the save thread.</summary>
public sealed class ResDownloaderTests : HotUpdateTest
{
    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);
    private readonly List<(string Name, bool Ok)> _reports = [];
    /// <summary>Boots on the development path, fetches and compares the list, and notes every report the manager gets.</summary>
    private ResDownloadMgr Ready(bool saveThread, params FileListEntry[] entries)
    {
        var m = BootWithFileList("DownloadUseThread", saveThread, entries);
        var report = m.mResDownloader.mDownloadFinishCallBack!;
        m.mResDownloader.SetDownloadFinishCallBack((name, ok) =>
        {
            _reports.Add((name, ok));
            report(name, ok);
        });
        m.PauseHPDownloadTaskList();
        return m;
    }

    [Fact]
    public void AVerifiedFileThatTheIndexRefusesIsReportedFailedAndTheQueueStaysOpen()
    {
        var a = ServeFile("a.ab", Bytes("content of a"));
        var m = Ready(false, a);
        m.PauseSilentTaskList();
        AssetPathCache.Instance.CloseDB(); // the index's log is closed: nothing can be recorded
        var key = m.DownloadBundle("a.ab", 0);
        Assert.True(StepFast(() => _reports.Count > 0));
        Host.StepFrames(90);
        Assert.Equal([("a.ab", false)], _reports);
        Assert.Equal("content of a", File.ReadAllText(Persistent.File("a.ab")));
        Assert.True(m.NeedDownload("a.ab"));
        Assert.Empty(QueueEvents);
        Assert.Equal("1|0|12|0|0", m.GetNormalDownloadTaskQueueInfo(key));
        Assert.Single(Server.RequestsTo("/a.ab"));
    }

    [Fact]
    public void AFileThatNeverArrivesIsFetchedInFourRoundsOfThreeAttemptsThenLeftAlone()
    {
        var a = ServeFile("a.ab", Bytes("content of a"));
        var m = Ready(false, a);
        Server.AddFault(new Fault { PathEndsWith = "/a.ab", Status = 404 });
        m.StartDownload(0);
        Assert.True(StepFast(() => _reports.Count == 4, 1500));
        Host.StepFrames(150); // five seconds of game time: a fifth round would have started
        Assert.Equal(12, Server.RequestsTo("/a.ab").Count);
        Assert.Equal(Enumerable.Repeat(("a.ab", false), 4), _reports);
        Assert.Equal(4, Logs.Messages.Count(l => l.StartsWith("下载出错，重新下载: index = ", StringComparison.Ordinal)));
        Assert.Equal(1, m.DownloadCurNum); // counted once, in the pass it belonged to

        // A later pass of the same comparison fetches it again; the file was counted already.
        Server.ClearFaults();
        m.StartDownload(0);
        Assert.Equal(1, m.DownloadTotalNum);
        Assert.True(StepFast(() => !m.NeedDownload("a.ab")));
        Assert.Equal(13, Server.RequestsTo("/a.ab").Count);
        Assert.Equal(0, m.DownloadCurNum);
        Assert.Equal(a.Crc, AssetPathCache.Instance.GetFileCrc("a.ab"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWriteErrorIsLoggedReportedFailedAndNotRetried(bool saveThread)
    {
        var a = ServeFile("a.ab", Bytes("content of a"));
        var m = Ready(saveThread, a);
        Directory.CreateDirectory(Persistent.File("a.ab")); // a folder where the file must go
        m.StartDownload(0);
        Assert.True(StepFast(() => _reports.Count > 0));
        Host.StepFrames(90);
        Assert.Equal([("a.ab", false)], _reports);
        Assert.Single(Server.RequestsTo("/a.ab"));
        Assert.Single(Logs.Messages, l => l.StartsWith("保存下载文件失败！", StringComparison.Ordinal) && l.Contains("a.ab   Exception: ", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs.Messages, l => l.StartsWith("下载文件的crc与资源列表的crc不一致！", StringComparison.Ordinal));
        Assert.Null(AssetPathCache.Instance.GetFileCrc("a.ab"));
        Assert.True(m.NeedDownload("a.ab"));
        Assert.Equal(1, m.DownloadCurNum);
        Assert.False(File.Exists(Persistent.File("a.ab.tmp")));
    }
}
