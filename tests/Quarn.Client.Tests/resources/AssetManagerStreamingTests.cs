/*
 * Checks how the asset manager reads plain files from the packaged folder through streaming
 * requests. A test writes a file, asks for it, steps the host until the path's record is Loaded,
 * and then calls CheckStreamingRequests, which moves waiting ids from the loading dictionary to
 * the queue that GetFinishStreamingRequest empties. Requests for one path share a record, which
 * holds the read and counts its holders. The getters work from the record, so they can answer
 * before that check is made.
 */
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using QuarnClient;

namespace Quarn.Client.Tests.RawResources;

public sealed class AssetManagerStreamingTests : AssetManagerTest
{
    private void WritePackaged(string relative, byte[] data)
    {
        var full = Path.Combine(Packaged.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
    }

    /// <summary>
    /// Loaded means that the read has ended, not that it succeeded: the test of unreadable files
    /// waits here too. A path without a record counts as not ready, so waiting on a released path
    /// runs into the pump's time limit.
    /// </summary>
    private void WaitRead(string path) =>
        Pump(() => Assets.mStreamingAssetInfoDict.TryGetValue(path, out var i) && i.State == AssetState.Loaded, path + " read");

    [Fact]
    public void TwoRequestsShareOneReadAndFinishOnlyAfterACheck()
    {
        // The mark U+FEFF is three bytes in UTF-8 (EF BB BF), so the file has 9 bytes, and the
        // getter must return just the two characters after it.
        WritePackaged("docs/a.txt", "\uFEFF你好"u8.ToArray());
        int first = Assets.LoadStreamingAssetAsync("docs/a.txt");
        var info = Assert.Single(Assets.mStreamingAssetInfoDict.Values);
        var read = info.mWWW;
        Assert.NotNull(read);
        int second = Assets.LoadStreamingAssetAsync("docs/a.txt");
        Assert.Equal((1, 2), (first, second));
        Assert.Same(info, Assert.Single(Assets.mStreamingAssetInfoDict.Values));
        Assert.Same(read, info.mWWW);
        Assert.Equal((AssetState.Loading, 2), (info.State, info.RefCount));
        Assets.CheckStreamingRequests(); // nothing has been read yet
        Assert.Equal(2, Assets.mLoadingStreamingReqDict.Count);
        Assert.Empty(Assets.mFinishStreamingReqQueue);

        WaitRead("docs/a.txt");
        Host.StepFrames(2);
        Assert.Same(read, info.mWWW);
        Assert.Equal(0, Assets.GetFinishStreamingRequest(out _)); // not checked yet

        Assets.CheckStreamingRequests();
        Assert.Empty(Assets.mLoadingStreamingReqDict);
        // Ids come out one per call in the order they were asked for; 0 can mean an empty queue
        // because ids start at 1.
        Assert.Equal(first, Assets.GetFinishStreamingRequest(out var ok1));
        Assert.Equal(second, Assets.GetFinishStreamingRequest(out var ok2));
        Assert.True(ok1 && ok2);
        Assert.Equal(0, Assets.GetFinishStreamingRequest(out var none));
        Assert.False(none);
        Assert.Equal("你好", Assets.GetText_StreamingAsset("docs/a.txt"));

        // One holder is left after this, so record and text stay; the next release is the last and
        // disposes the read.
        Assets.UnloadStreamingAsset(first);
        Assert.Equal("你好", Assets.GetText_StreamingAsset("docs/a.txt"));
        Assets.UnloadStreamingAsset(second);
        Assets.UnloadStreamingAsset(second); // no longer live
        Assert.Empty(Assets.mStreamingAssetInfoDict);
        Assert.Null(Assets.GetText_StreamingAsset("docs/a.txt"));
        Assert.True(read!.IsDisposed);
    }

    [Fact]
    public void StreamingIdsAreCountedApartFromAssetIds()
    {
        WritePackaged("one.txt", [1]);
        PackTexts("ids.ab", "a");
        // The calls alternate, so one shared counter would give 1, 2, 3, 4 instead of 1, 1, 2, 2.
        Assert.Equal(1, Assets.LoadAssetAsync("ids.ab", "a", false));
        Assert.Equal(1, Assets.LoadStreamingAssetAsync("one.txt"));
        Assert.Equal(2, Assets.LoadAssetAsync("ids.ab", "a", false));
        Assert.Equal(2, Assets.LoadStreamingAssetAsync("one.txt"));
    }

    [Fact]
    public void AReleasedRequestIsSkippedAndAReleaseDuringTheReadForgetsTheRecord()
    {
        WritePackaged("b.txt", "b"u8.ToArray());
        int early = Assets.LoadStreamingAssetAsync("b.txt");
        var abandoned = Assets.mStreamingAssetInfoDict["b.txt"];
        Assets.UnloadStreamingAsset(early); // the read is still running
        Assert.Equal(AssetState.Unload, abandoned.State);
        Assert.Empty(Assets.mStreamingAssetInfoDict);
        Host.StepFrames(3);
        Assert.Equal(AssetState.Unload, abandoned.State); // its result was discarded

        int a = Assets.LoadStreamingAssetAsync("b.txt");
        int b = Assets.LoadStreamingAssetAsync("b.txt");
        Assert.NotSame(abandoned, Assets.mStreamingAssetInfoDict["b.txt"]);
        WaitRead("b.txt");
        Assets.CheckStreamingRequests();
        // Both ids are in the finish queue by now, so the poll has to pass over a and answer b.
        Assets.UnloadStreamingAsset(a);
        Assert.Equal(b, Assets.GetFinishStreamingRequest(out var ok));
        Assert.True(ok);
    }

    [Theory]
    [InlineData(false)] // no such file
    [InlineData(true)]  // a path that steps out of the packaged folder, to a file that exists there
    public void AFileThatCannotBeReadFinishesWithSuccessFalse(bool outside)
    {
        // For a packaged folder /tmp/q the file is /tmp/q-outside.txt and the requested path
        // ../q-outside.txt. It really exists, so a failure in that case comes from the refusal and
        // not from a missing file.
        var outsideName = Path.GetFileName(Packaged.Path) + "-outside.txt";
        var outsideFile = Path.Combine(Path.GetDirectoryName(Packaged.Path)!, outsideName);
        File.WriteAllText(outsideFile, "secret");
        try
        {
            var path = outside ? "../" + outsideName : "absent/none.txt";
            int id = Assets.LoadStreamingAssetAsync(path);
            WaitRead(path);
            Host.StepFrames(2);
            Assets.CheckStreamingRequests();
            Assert.Equal(id, Assets.GetFinishStreamingRequest(out var ok));
            Assert.False(ok);
            // A failed read gives empty text but no texture; null text is the answer for a path
            // without a record.
            Assert.Equal("", Assets.GetText_StreamingAsset(path));
            Assert.Null(Assets.GetTexture2D_StreamingAsset(path));
            Assert.Equal(outside, Logs.Has(LogLevel.Error, "refused path"));
        }
        finally
        {
            File.Delete(outsideFile);
        }
    }

    [Fact]
    public void AnImageFileGivesATextureAndNothingIsMadeForAPathNeverAsked()
    {
        var t = new Texture2D(3, 2);
        t.Fill(new Color(0, 1, 0, 1));
        WritePackaged("pics/p.png", t.EncodeToPNG());
        Assets.LoadStreamingAssetAsync("pics/p.png");
        Assert.Null(Assets.GetTexture2D_StreamingAsset("pics/p.png")); // not read yet
        WaitRead("pics/p.png");
        var tex = Assets.GetTexture2D_StreamingAsset("pics/p.png")!;
        Assert.Equal((3, 2), (tex.width, tex.height));
        Assert.Same(tex, Assets.GetTexture2D_StreamingAsset("pics/p.png"));

        Assert.Null(Assets.GetText_StreamingAsset("never.txt"));
        Assert.Null(Assets.GetTexture2D_StreamingAsset("never.png"));
        Assert.False(Assets.mStreamingAssetInfoDict.ContainsKey("never.txt"));
    }

    [Theory]
    [InlineData("file:///tmp/a b/c.txt", "/tmp/a b/c.txt")]
    [InlineData("FILE:///tmp/x%20y", "/tmp/x%20y")] // taken as it is: the prefix was put before a plain path
    [InlineData("file:///C:/data/x.txt", "C:/data/x.txt")]
    [InlineData("/plain/path.txt", "/plain/path.txt")]
    [InlineData("relative/path.txt", "relative/path.txt")]
    [InlineData("http://host/x.txt", null)]
    [InlineData("file://", null)]
    [InlineData("", null)]
    public void AddressesNameLocalFiles(string url, string? path) => Assert.Equal(path, PackagedFileRequest.LocalPath(url));

    [Fact]
    public void TheAddressIsThePackagedFolderWithoutThePlatformFolder()
    {
        Assert.Equal("file://" + Path.Combine(Application.streamingAssetsPath, "a/b.txt"), StreamingAssetInfo.Address("a/b.txt"));
        // A rooted path has no address, nor has one that climbs out: a/../../b comes down to ../b,
        // one level above the folder.
        Assert.Null(StreamingAssetInfo.Address("/etc/passwd"));
        Assert.Null(StreamingAssetInfo.Address("a/../../b"));
    }
}
