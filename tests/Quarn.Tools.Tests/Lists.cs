using Quarn.BundleTool;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using QuarnClient;

namespace Quarn.Tools.Tests;

public static class Lists
{
    /// <summary>A compressed file list read the way the client reads it: bzip2, then the list parser.</summary>
    public static List<FileListEntry> Read(string path)
    {
        var text = ZipUtility.UnzipData(File.ReadAllBytes(path));
        Assert.NotNull(text);
        return FileListParser.Parse(text!, path);
    }

    /// <summary>The file-list CRC of the bytes: seed 0xFFFFFFFF, no final XOR.</summary>
    public static ulong Crc(byte[] data) => GameTool.GetCRC32(data, data.Length, 0xFFFFFFFF);
}
