namespace QuarnClient;

/// <summary>One file to fetch from the resource server.</summary>
public sealed class ResDownloadTask
{
    public string bundleName = "";
    /// <summary>Relative to the persistent data folder and to the resource root.</summary>
    public string filePath = "";
    public string url = "";
    public ulong crc32;
    public int fileSize;
    public int priority;
    public int retryCount;
    public int retryRound;
    /// <summary>Already counted as done in the current pass.</summary>
    public bool isAdded;
    public int tag;
    /// <summary>The verified body while it waits for the save thread.</summary>
    public byte[]? data;
    public bool isDownloading;
    public bool isUsing;
    public bool result;
    /// <summary>The last attempt failed its size or CRC check (such a file is not queued again).</summary>
    internal bool verifyFailed;
}
