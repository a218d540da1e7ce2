/*
 * Holds the counters and pause state of one download queue; a new or reset instance is paused with
 * nothing counted, and Reset empties downloadingDic in place.
 */
namespace QuarnClient;

/// <summary>Progress of one named download queue.</summary>
public sealed class ResDownloadQueueInfo
{
    public int priority;
    public bool isPause = true;
    public int totalCnt;
    public int compCnt;
    public ulong totalSize;
    public ulong compSize;
    public readonly Dictionary<string, ResDownloadTask> downloadingDic = [];

    internal void Reset()
    {
        priority = 0;
        isPause = true;
        totalCnt = compCnt = 0;
        totalSize = compSize = 0;
        downloadingDic.Clear();
    }
}
