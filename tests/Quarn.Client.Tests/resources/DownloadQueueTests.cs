/*
 * Drives the download manager by hand once the client has booted, to check which files it takes
 * for changed, in what order it hands them out and what its counters report. Pending files reach
 * the worker by three roads: the background list filled by the comparison, the named queues made
 * by DownloadBundle and DownloadBundleList, and a high-priority list that starts paused. A test
 * prepares served and packaged files, calls Ready, pauses the roads it does not want or sets the
 * thread cap to 0, and then steps the client. The server's request log shows what was really
 * fetched, and the CRC index decides whether a file is still needed.
 */
using System.Text;
using Quarn.DevServer;
using Quarn.Engine.Lua;
using QuarnClient;

namespace Quarn.Client.Tests.HotUpdate;

/// <summary>The manager's comparison, queues and counters, driven directly once the client runs.</summary>
public sealed class DownloadQueueTests : HotUpdateTest
{
    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>Boots on the development path without the update, then loads the list into the manager.</summary>
    private ResDownloadMgr Ready(int threshold, params FileListEntry[] entries) =>
        BootWithFileList("DownloadPriority", threshold, entries);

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
        // "cur.ab" is left out because its CRC is already in the index, and the audio file under
        // "muti_lang/en" is left out although it is new.
        Assert.Equal(["hi.ab", "lo.ab"], m.GetDownLoadList().Order());
        // "high" has 4 bytes and "low!!" has 5: priority 0 takes in both, 9 bytes, while priority
        // 5 takes in only "hi.ab", 4 bytes.
        Assert.Equal(9L, m.GetDownloadLenByPriority(0));
        Assert.Equal(4L, m.GetDownloadLenByPriority(5));
        Assert.Equal(9L, m.GetAllDownloadLen());
        Assert.Equal(2, m.DownloadAllTotalNum);
        // Of the two pending files only "lo.ab", with priority 2, lies below the threshold of 5,
        // which gives the 1.
        Assert.Equal(1, m.DownloadAllCurNum);
        Assert.True(m.HasNewFileNeedDownload);
    }

    [Fact]
    public void ASizeOrPriorityThatDoesNotParseCountsAsZeroAndTheComparisonFinishes()
    {
        // The first line has a size that is not a number and the second a priority that is not
        // one; each has the other field intact.
        ServeFileListText(0, "x.ab|x.ab|big|123|0\ny.ab|y.ab|4|456|high\n");
        var cfg = ServerConfig();
        cfg["GameMode"] = "dev";
        // The boot leaves the update out, so the comparison asked for below is the one that logs
        // the bad size, and the message is expected once.
        cfg["UpdateResEnable"] = false;
        Boot(cfg);
        StepFastUntilState(GameStateID.Loading);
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
        // Pausing the background list holds back "c.ab" in spite of its priority of 9, while the
        // named queues still run.
        m.mIsResTaskPause = true;
        var k1 = m.DownloadBundle("a.ab", 0);
        var k2 = m.DownloadBundleList(["b.ab", "a.ab"], 0);
        Assert.Equal("NormalQueue_1", k1);
        Assert.Equal("NormalQueue_2", k2);
        // The first field is the number of files, the third their total bytes and the last turns
        // to 1 while the queue is paused. "a.ab" counts in both queues, so the second one holds 4
        // + 4 = 8 bytes.
        Assert.Equal("1|0|4|0|0", m.GetNormalDownloadTaskQueueInfo(k1));
        Assert.Equal("2|0|8|0|0", m.GetNormalDownloadTaskQueueInfo(k2));
        Assert.True(StepPaced(() => QueueEvents.Count == 2, TimeSpan.FromSeconds(10)));
        Assert.Equal([("DownloadQueueFinish", k1), ("DownloadQueueFinish", k2)], QueueEvents);
        // A finished queue is removed, so its key gives an empty answer, the same as an unknown
        // key.
        Assert.Equal("", m.GetNormalDownloadTaskQueueInfo(k1));
        Assert.Empty(Server.RequestsTo("/c.ab"));
        Assert.True(m.NeedDownload("c.ab"));
        // "a.ab" is current by now, so no queue is made and the key comes back empty.
        Assert.Equal("", m.DownloadBundle("a.ab", 0));
    }

    [Fact]
    public void ThePassCountsEveryFileOnceAndHonoursThePriorityAndThePauseFlags()
    {
        var m = Ready(0, ServeFile("a.ab", Bytes("aaaa"), priority: 1), ServeFile("b.ab", Bytes("bbbbbb"), priority: 5));
        m.PauseHPDownloadTaskList();
        // No file reaches priority 100, so this pass is empty. The next one, from priority 3,
        // takes only "b.ab" with its 6 bytes and leaves "a.ab" pending.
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
        // With the background list paused, the only sources left are the named queue and the
        // high-priority list, so the two answers below show the order between them.
        m.mIsResTaskPause = true;
        m.mResDownloader.SetThreadNum(0);
        m.AddHPDownloadTask("z.ab");
        // A name that is already waiting is refused with an exception instead of being queued
        // twice.
        Assert.Throws<ArgumentException>(() => m.AddHPDownloadTask("z.ab"));
        m.DownloadBundle("a.ab", 0);
        Assert.Equal("a.ab", m.GetNewDownloadTask()!.bundleName); // high-priority list starts paused
        m.ResumeHPDownloadTaskList();
        Assert.Equal("z.ab", m.GetNewDownloadTask()!.bundleName);
    }

    [Fact]
    public void DownloadBundleListQueuesRegisteredDependenciesFirstAndASharedOneOnce()
    {
        // This file ships with the client in its current state, so it must drop out of the queue
        // even though "b.ab" depends on it.
        var cur = FileListEntry.Create("cur.ab", "cur.ab", 7, Crc(Bytes("current")), 0);
        PackageFileList([cur]);
        var d1 = ServeFile("d1.ab", Bytes("dep one"));
        var d2 = ServeFile("d2.ab", Bytes("dep two!"));
        var b = ServeFile("b.ab", Bytes("bundle b"));
        var c = ServeFile("c.ab", Bytes("bundle c!"));
        var m = Ready(0, d1, d2, ServeFile("cur.ab", Bytes("current")), b, c);
        AssetManager.Instance.AddDependency("b.ab", ["d1.ab", "cur.ab", "d2.ab"]);
        AssetManager.Instance.AddDependency("c.ab", ["d2.ab"]);
        // The background list holds these files too and could request them out of the queue's
        // order.
        m.PauseSilentTaskList();
        m.SetTreadNum(1); // one file at a time, so the server sees the queue's order

        var key = m.DownloadBundleList(["b.ab", "c.ab"], 0);
        Assert.Equal("NormalQueue_1", key);
        // Four files are queued: "d1.ab", "d2.ab", "b.ab" and "c.ab", 32 bytes in all. "d2.ab" is
        // needed by both bundles but counts once, and "cur.ab" is left out.
        Assert.Equal("4|0|" + (7 + 8 + 8 + 9) + "|0|0", m.GetNormalDownloadTaskQueueInfo(key));
        Assert.True(StepFast(() => QueueEvents.Count > 0));
        Assert.Equal([("DownloadQueueFinish", key)], QueueEvents);
        Assert.Equal(["/res/android/d1.ab", "/res/android/d2.ab", "/res/android/b.ab", "/res/android/c.ab"],
            Server.Requests.Where(r => r.Path.EndsWith(".ab", StringComparison.Ordinal)).Select(r => r.Path));

        // Everything is current now: nothing to queue and no queue made.
        Assert.Equal("", m.DownloadBundle("b.ab", 0));
        Assert.Equal("", m.DownloadBundle("cur.ab", 0));
        Assert.Empty(m.mNormalDownloadQueueInfoDic);
        // The counter still stands at 1 after the two empty requests, so a request that queues
        // nothing uses up no queue number.
        Assert.Equal(1, m.autoIncNormalQueueID);
    }

    [Fact]
    public void AFileFailingOnePassIsCountedOnceAndArrivesInTheWorkersNextRound()
    {
        var a = ServeFile("a.ab", Bytes("content of a"));
        var m = Ready(0, a);
        // Three faults make the first pass of three attempts fail; the fourth request, in the
        // worker's next round, succeeds.
        Server.AddFault(new Fault { PathEndsWith = "/a.ab", Times = 3, Status = 404 });
        m.PauseHPDownloadTaskList();
        m.StartDownload(0);
        Assert.Equal(1, m.DownloadTotalNum);
        // Keeps the highest count seen at any step, because a file counted again for its second
        // round could be missed by looking only at the end.
        int most = 0;
        Assert.True(StepFast(() =>
        {
            most = Math.Max(most, m.DownloadCurNum);
            return !m.NeedDownload("a.ab");
        }));
        // The extra frames let a late second report show up before the counters are read.
        Host.StepFrames(30);
        Assert.Equal(1, most);
        Assert.Equal(1, m.DownloadCurNum);
        Assert.Equal(12L, m.DownloadCurLen);
        Assert.Equal(4, Server.RequestsTo("/a.ab").Count);
        Assert.Equal("content of a", File.ReadAllText(Persistent.File("a.ab")));
        Assert.Equal(a.Crc, AssetPathCache.Instance.GetFileCrc("a.ab"));
    }

    [Fact]
    public void CancelledFilesAreNeverFetchedWhetherListedOrWaitingAtTheWorker()
    {
        var m = Ready(0, ServeFile("a.ab", Bytes("aaaa"), priority: 1), ServeFile("b.ab", Bytes("bbbb"), priority: 2),
            ServeFile("c.ab", Bytes("cccc"), priority: 3));
        m.PauseHPDownloadTaskList();
        m.SetTreadNum(0);
        m.StartDownload(0);
        Assert.Equal(3, m.DownloadTotalNum);
        Host.StepFrames(5);
        Assert.Equal(0, m.mResDownloader.GetTaskNum()); // a cap of 0 hands nothing over
        m.mResDownloader.AddDownloadTask(m.GetNewDownloadTask()); // the highest priority first: "c.ab" waits at the worker
        Assert.Equal(1, m.mResDownloader.GetTaskNum());

        // "c.ab" is cancelled while it waits at the worker and "a.ab" while it is still listed in
        // the manager; the unknown name is passed over without an error.
        m.CancelDownloadBundle("c.ab");
        m.CancelDownloadBundleList(["a.ab", "unknown.ab"]);
        Assert.Equal(0, m.mResDownloader.GetTaskNum());
        Assert.False(m.IsBundlesDownloadSuccess(["b.ab"]));
        m.SetTreadNum(3);
        Assert.True(StepFast(() => !m.NeedDownload("b.ab")));
        Host.StepFrames(60);

        Assert.Single(Server.RequestsTo("/b.ab"));
        Assert.Empty(Server.RequestsTo("/a.ab"));
        Assert.Empty(Server.RequestsTo("/c.ab"));
        // The pass was started with three files, but the cancelled ones do not count as done, so
        // the count stops at 1 of 3.
        Assert.Equal(1, m.DownloadCurNum);
        // A name that is not in the file list does not stand in the way of success, while a
        // cancelled file does, since it is still missing.
        Assert.True(m.IsBundlesDownloadSuccess(["b.ab", "unknown.ab"]));
        Assert.False(m.IsBundlesDownloadSuccess(["b.ab", "a.ab"]));
        Assert.False(m.IsBundlesDownloadSuccess(["c.ab"]));
    }

    [Fact]
    public void APausedQueueWaitsAResumedOneFinishesAndADeletedOneIsNeverFetched()
    {
        var m = Ready(0, ServeFile("a.ab", Bytes("aaaa")), ServeFile("b.ab", Bytes("bbbbb")));
        m.PauseSilentTaskList();
        // The queues are paused, resumed and deleted partly from a script, so the bindings are
        // exercised along with the manager.
        using var lua = new LuaState();
        foreach (var register in ClientBindings.All) register(lua);
        lua.DoString("m = QuarnClient.ResDownloadMgr.GetInstance()");

        var ka = m.DownloadBundle("a.ab", 0);
        // Pause and query run in one chunk, with no frame between them in which the download could
        // start. The last field is the pause mark.
        Assert.Equal(["1|0|4|0|1"], lua.DoString($"m:PauseNormalDownloadTaskQueue('{ka}') return m:GetNormalDownloadTaskQueueInfo('{ka}')"));
        var kb = m.DownloadBundle("b.ab", 0);
        m.PauseNormalDownloadTaskQueue(kb);
        Host.StepFrames(60);
        Assert.Empty(Server.RequestsTo("/a.ab"));

        // Deleting the empty name is accepted, which matters because DownloadBundle returns an
        // empty key when there is nothing to fetch.
        lua.DoString($"m:DeleteNormalDownloadTaskQueue('{kb}') m:ResumeNormalDownloadTaskQueue('{ka}') m:DeleteNormalDownloadTaskQueue('')");
        Assert.Equal("", m.GetNormalDownloadTaskQueueInfo(kb));
        Assert.True(StepFast(() => QueueEvents.Count > 0));
        Host.StepFrames(60);
        Assert.Equal([("DownloadQueueFinish", ka)], QueueEvents);
        Assert.Single(Server.RequestsTo("/a.ab"));
        Assert.Empty(Server.RequestsTo("/b.ab"));
        // Deleting a queue drops only the request: the file itself still counts as needing a
        // download.
        Assert.True(m.NeedDownload("b.ab"));
    }

    [Fact]
    public void ADeletedHighPriorityFileIsNotFetchedAndMayBeAddedAgain()
    {
        var m = Ready(0, ServeFile("y.ab", Bytes("yyyy")), ServeFile("z.ab", Bytes("zzzz")));
        m.PauseSilentTaskList();
        m.AddHPDownloadTask("z.ab");
        m.AddHPDownloadTask("y.ab");
        // The high-priority list is still paused here, so the file is taken out before it can be
        // handed over. Deleting a name that was never added does nothing.
        m.DeleteHPDownloadTask("z.ab");
        m.DeleteHPDownloadTask("never.ab");
        m.ResumeHPDownloadTaskList();
        Assert.True(StepFast(() => !m.NeedDownload("y.ab")));
        Host.StepFrames(60);
        Assert.Empty(Server.RequestsTo("/z.ab"));
        m.AddHPDownloadTask("z.ab"); // no longer waiting, so no "already waiting" error
        Assert.True(StepFast(() => !m.NeedDownload("z.ab")));
        Assert.Single(Server.RequestsTo("/z.ab"));
    }

    [Fact]
    public void AddResPriorityRaisesAPendingFileAboveThePassThreshold()
    {
        var m = Ready(0, ServeFile("a.ab", Bytes("aaaa"), priority: 1), ServeFile("b.ab", Bytes("bbbbbb"), priority: 2));
        m.PauseHPDownloadTaskList();
        // Both files start below the threshold of 3, at 1 and 2. After this only "a.ab" passes it,
        // so the pass has one file of 4 bytes. Raising an unknown name has no effect.
        m.AddResPriority("a.ab", 5);
        m.AddResPriority("unknown.ab", 5);
        Assert.Equal(4L, m.GetDownloadLenByPriority(3));
        m.StartDownload(3);
        Assert.Equal((1, 4L), (m.DownloadTotalNum, m.DownloadTotalLen));
        Assert.True(StepFast(() => m.DownloadCurNum == m.DownloadTotalNum));
        Host.StepFrames(30);
        Assert.Single(Server.RequestsTo("/a.ab"));
        Assert.Empty(Server.RequestsTo("/b.ab"));
    }

    /// <summary>
    /// Without a CRC the local index is compared with the file list, so "old.ab" fails because the
    /// list has newer content. With a CRC the index is compared with that value instead, and the
    /// same file passes. The upper-case case shows that the name is matched without regard to case.
    /// </summary>
    [Theory]
    [InlineData("cur.ab", null, true)]
    [InlineData("CUR.AB", null, true)]
    [InlineData("old.ab", null, false)]
    [InlineData("new.ab", null, false)]
    [InlineData("absent.ab", null, false)]
    [InlineData("old.ab", "old", true)]
    [InlineData("cur.ab", "999", false)]
    public void IsLocalBundleExistComparesTheIndexWithTheListOrTheGivenCrc(string name, string? crc, bool expected)
    {
        var cur = ServeFile("cur.ab", Bytes("current"));
        var oldLocal = FileListEntry.Create("old.ab", "old.ab", 3, Crc(Bytes("old")), 0);
        PackageFileList([cur, oldLocal]);
        var m = Ready(0, cur, ServeFile("old.ab", Bytes("newer")), ServeFile("new.ab", Bytes("new!")));
        // Attribute arguments must be constants, so "old" is a marker that is replaced here by the
        // computed CRC.
        Assert.Equal(expected, m.IsLocalBundleExist(name, crc == "old" ? oldLocal.Crc : crc));
    }

    [Fact]
    public void AFileWhoseDownloadFailedIsNotTakenForPresentAndCanBeQueuedAgain()
    {
        var a = ServeFile("a.ab", Bytes("content of a"));
        var m = Ready(0, a);
        // Twelve faults cover four rounds of three attempts; the thirteenth request is the first
        // that can succeed.
        Server.AddFault(new Fault { PathEndsWith = "/a.ab", Times = 12, Status = 404 }); // every round of the worker fails
        int reports = 0;
        // The manager's own callback is kept and called from the counting one; without that call
        // the manager would not hear of the result and its counters would stand still.
        var report = m.mResDownloader.mDownloadFinishCallBack!;
        m.mResDownloader.SetDownloadFinishCallBack((n, ok) =>
        {
            reports++;
            report(n, ok);
        });
        m.PauseHPDownloadTaskList();
        m.StartDownload(0);
        // One report comes per failed round, so four reports mean that all twelve faults are
        // spent.
        Assert.True(StepFast(() => reports == 4, 1500));
        // The file counts as dealt with once, in spite of four failures, but the checks below show
        // that it is not taken for present.
        Assert.Equal(1, m.DownloadCurNum);
        Assert.True(m.NeedDownload("a.ab"));
        Assert.False(m.IsLocalBundleExist("a.ab", null));
        Assert.False(m.IsBundlesDownloadSuccess(["a.ab"]));

        var key = m.DownloadBundle("a.ab", 0);
        Assert.Equal("NormalQueue_1", key);
        Assert.True(StepFast(() => QueueEvents.Count > 0));
        Assert.Equal([("DownloadQueueFinish", key)], QueueEvents);
        Assert.True(m.IsLocalBundleExist("a.ab", null));
        Assert.Equal(13, Server.RequestsTo("/a.ab").Count);
    }
}
