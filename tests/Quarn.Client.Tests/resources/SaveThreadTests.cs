/*
 * Checks that a file saved by a worker thread is recorded by the main step only once the finish
 * lock is free. A holder thread takes the lock, the file reaches the disk while count and CRC stay
 * unset, and the release lets later steps record both. Stop must then end the save thread and
 * clear its field.
 */
using System.Text;
using QuarnClient;

namespace Quarn.Client.Tests.HotUpdate;

public sealed class SaveThreadTests : HotUpdateTest
{
    [Fact]
    public void WhileTheSaveThreadHoldsTheFinishLockTheMainStepSkipsAndRecordsLater()
    {
        var a = ServeFile("a.ab", Encoding.UTF8.GetBytes("saved off the main thread"));
        ServeFileList(0, [a]);
        ServeVersion("0");
        var cfg = ServerConfig();
        cfg["GameMode"] = "dev";
        cfg["DownloadUseThread"] = true;
        Boot(cfg);
        StepPacedUntilState(GameStateID.Loading, 10);
        var m = ResDownloadMgr.Instance;
        FetchAndCompareFileList(m);

        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var holder = new Thread(() =>
        {
            lock (ResDownloader.mResFinishLockObj)
            {
                held.Set();
                release.Wait(TimeSpan.FromSeconds(10));
            }
        });
        holder.Start();
        Assert.True(held.Wait(TimeSpan.FromSeconds(5)));
        m.StartDownload(0);
        Assert.True(StepPaced(() => File.Exists(Persistent.File("a.ab")), TimeSpan.FromSeconds(5)));
        // The file is already on disk, so a count still at 0 after these frames shows a skipped
        // record, not a slow save.
        Host.StepFrames(30);
        Assert.Equal(0, m.DownloadCurNum);
        Assert.Null(AssetPathCache.Instance.GetFileCrc("a.ab"));
        release.Set();
        Assert.True(holder.Join(TimeSpan.FromSeconds(5)));
        Assert.True(StepPaced(() => m.DownloadCurNum == 1, TimeSpan.FromSeconds(5)));
        Assert.Equal(a.Crc, AssetPathCache.Instance.GetFileCrc("a.ab"));

        // Kept in a local because Stop clears the field.
        var thread = m.mResDownloader.mResSaveThread!;
        m.Stop();
        Assert.False(thread.IsAlive);
        Assert.Null(m.mResDownloader.mResSaveThread);
    }
}
