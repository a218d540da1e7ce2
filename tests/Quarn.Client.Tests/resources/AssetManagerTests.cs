/*
 * Checks the bundle side of the asset manager: requests, dependency counts, queued tasks, typed
 * getters and raw folder mode. A test packs bundles into the packaged folder, gets an id from
 * LoadAssetAsync, steps the host until GetFinishRequest reports that id, and then reads the asset
 * by bundle and asset name. UnLoad gives back the request's count on its bundle; at zero an unload
 * task is queued, and the bundle's state changes when a later frame runs it, so tests call Drain
 * before they look. Dependency lists must be registered before a bundle's record is first made,
 * because the record takes its list then.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests.RawResources;

public sealed class AssetManagerTests : AssetManagerTest
{
    [Fact]
    public void RequestIdsStartAtOneAndFreedRequestsAreReusedWithNewIds()
    {
        PackTexts("ids.ab", "a", "b");
        Assert.Equal(1, Assets.LoadAssetAsync("IDS.ab", "a", false));
        Assert.Equal(2, Assets.LoadAssetAsync("ids.ab", "b", false));
        Assert.Single(Assets.mBundleInfoMap); // names match without regard to case
        Assert.Equal(2, Info("ids.ab").RefCount);

        var done = new[] { NextFinished(), NextFinished() };
        Assert.Equal([(1, true), (2, true)], done);
        Assert.Equal(0, Assets.GetFinishRequest(out var none));
        Assert.False(none);

        var first = Assets.mAssetRequestMap[1];
        // The count is 2, one for each request. The repeated and the unknown id must neither lower
        // it further nor put a request object into the cache twice, which is why the cache must
        // hold exactly 2 objects and the count end at 0.
        Assets.UnLoad(1);
        Assets.UnLoad(1);  // no longer live
        Assets.UnLoad(77); // never given out
        Assets.UnLoad(2);
        Assert.Equal(2, Assets.mAssetRequestCache.Count);
        Assert.Equal(0, Info("ids.ab").RefCount);

        // Two freed request objects are waiting in the cache. The one released first is taken
        // first, and it gets the fresh id 3 instead of its old 1, so a caller still holding id 1
        // cannot reach the new request with it.
        Assert.Equal(3, Assets.LoadAssetAsync("ids.ab", "a", false));
        Assert.Same(first, Assets.mAssetRequestMap[3]);
        Assert.Same(Info("ids.ab"), first.BundleInfo); // re-initialised with its bundle
        Assert.Equal(3, NextFinished().Id);
        Assert.Equal(3, Assets.GetVersion());
    }

    /// <summary>
    /// A refused call must leave nothing behind: no request, no task, just a warning and id 0,
    /// which no real request gets. A missing asset name is refused in the same way. GetBundleInfo
    /// makes a record on demand for other names, but not for an empty or null one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void ARequestWithoutABundleNameIsRefusedWithIdZero(string? bundleName)
    {
        Assert.Equal(0, Assets.LoadAssetAsync(bundleName!, "a", false));
        Assert.Equal(0, Assets.LoadAssetAsync("x.ab", null!, false));
        Assert.True(Logs.Has(LogLevel.Warning, "LoadAssetAsync"));
        Assert.Empty(Assets.mAssetRequestMap);
        Assert.Equal(0, Assets.GetTaskNum());
        Assert.Null(Assets.GetBundleInfo(bundleName!));
    }

    [Fact]
    public void ReleasedIdsStillInTheFinishQueueAreSkipped()
    {
        PackTexts("skip.ab", "a");
        int a = Assets.LoadAssetAsync("skip.ab", "a", false);
        int b = Assets.LoadAssetAsync("skip.ab", "a", false);
        // Waits on the queue's length instead of calling NextFinished, which would take the ids
        // out. Both must still be queued when their requests are released, so that one poll has to
        // drop the two of them and answer 0.
        Pump(() => Assets.mFinishRequestQueue.Count == 2);
        Assets.UnLoad(a);
        Assets.UnLoad(b);
        Assert.Equal(0, Assets.GetFinishRequest(out var ok));
        Assert.False(ok);
        Assert.Empty(Assets.mFinishRequestQueue);
    }

    /// <summary>
    /// Builds the chain a.ab to b.ab to c.ab. The bundles are packed without dependencies of their
    /// own, so the links are the lists registered here, and this must run before a record for a.ab
    /// or b.ab is made. The upper-case "B.AB" also checks that registration ignores case.
    /// </summary>
    private void PackChain()
    {
        var c = Source("c.ab");
        c.AddPng("tex");
        PackPackaged(c);
        PackTexts("b.ab", "txt");
        PackTexts("a.ab", "txt");
        Assets.AddDependency("a.ab", ["b.ab"]);
        Assets.AddDependency("B.AB", ["c.ab"]);
    }

    [Fact]
    public void ADependencyChainLoadsDepthFirstIsCountedAndUnloadsThroughQueuedTasks()
    {
        PackChain();
        int idA = Assets.LoadAssetAsync("a.ab", "txt", false);
        var (a, b, c) = (Info("a.ab"), Info("b.ab"), Info("c.ab"));
        Assert.Equal([b], a.DirectDependencies);
        Assert.Equal([c], b.DirectDependencies);
        // Looked at before any frame runs, so the queue still has the order in which the request
        // built it: the deepest bundle first, then its holders, then the asset task, which needs
        // a.ab loaded. That task names a.ab as well, hence the fourth entry.
        Assert.Equal(["c.ab", "b.ab", "a.ab", "a.ab"], Assets.TaskManager.Tasks.Select(BundleOf));
        Assert.Equal([typeof(LoadBundleTask), typeof(LoadBundleTask), typeof(LoadBundleTask), typeof(LoadAssetTask)], Assets.TaskManager.Tasks.Select(t => t.GetType()));
        // One request counts once at each level: a is held by the request, b by a, and c by b.
        Assert.All(new[] { a, b, c }, r => Assert.Equal((AssetState.Loading, 1), (r.State, r.RefCount)));

        Assert.Equal((idA, true), NextFinished());
        Assert.All(new[] { a, b, c }, r => Assert.Equal(AssetState.Loaded, r.State));
        Assert.Equal(3, Assets.GetBundleNum());

        // A second holder of the middle bundle: one more count there, none further down (c counts b once).
        int idB = Assets.LoadAssetAsync("b.ab", "txt", false);
        Assert.Equal((idB, true), NextFinished());
        Assert.Equal((1, 2, 1), (a.RefCount, b.RefCount, c.RefCount));
        var text = Assets.GetTextAsset("a.ab", "txt")!;

        // a falls from 1 to 0 and gives back its hold on b, which falls from 2 to 1. As b is still
        // held by idB, the release stops there, and a alone gets an unload task.
        Assets.UnLoad(idA);
        Assert.Equal((0, 1, 1), (a.RefCount, b.RefCount, c.RefCount));
        var queued = Assert.Single(Assets.TaskManager.Tasks);
        Assert.Equal(a, Assert.IsType<UnLoadBundleTask>(queued).BundleInfo);
        Assert.Equal(AssetState.Loaded, a.State); // only the task unloads it
        Drain();
        Assert.Equal((AssetState.Unload, AssetState.Loaded, AssetState.Loaded), (a.State, b.State, c.State));
        Assert.True(text.IsDestroyed);
        Assert.Null(Assets.GetTextAsset("a.ab", "txt"));

        // Now b reaches 0 and gives back its hold on c within the same call, so both tasks are
        // queued at once. The holder comes before its dependency, the reverse of the order for
        // loading.
        Assets.UnLoad(idB);
        Assert.Equal(["b.ab", "c.ab"], Assets.TaskManager.Tasks.Select(BundleOf));
        Drain();
        Assert.All(new[] { a, b, c }, r => Assert.Equal((AssetState.Unload, 0), (r.State, r.RefCount)));
        Assert.Equal(0, Assets.GetBundleNum());

        // The records stay and load again.
        int again = Assets.LoadAssetAsync("a.ab", "txt", false);
        Assert.Equal((again, true), NextFinished());
        Assert.Equal("a.ab:txt", Assets.GetTextAsset("a.ab", "txt")!.text);
    }

    /// <summary>
    /// Names the bundle a task works on, for the checks of queue order. A task of any other type
    /// gives an empty text, which matches no expected bundle name, so a stray task makes those
    /// checks fail.
    /// </summary>
    private static string BundleOf(AssetTask t) => t switch
    {
        LoadBundleTask l => l.BundleInfo!.AssetBundleName,
        LoadAssetTask l => l.BundleInfo!.AssetBundleName,
        UnLoadBundleTask u => u.BundleInfo!.AssetBundleName,
        _ => "",
    };

    [Fact]
    public void ANewRequestBeforeTheUnloadTaskRunsKeepsTheBundleLoaded()
    {
        PackTexts("keep.ab", "a");
        int first = Assets.LoadAssetAsync("keep.ab", "a", false);
        NextFinished();
        var asset = Assets.GetTextAsset("keep.ab", "a")!;
        // The count drops to 0 and an unload task is queued, but the next request raises the count
        // to 1 before a frame runs. The task must go by the count at the time it runs; going by
        // the count when it was queued would destroy an asset in use.
        Assets.UnLoad(first);
        int second = Assets.LoadAssetAsync("keep.ab", "a", false);
        Assert.Equal((second, true), NextFinished());
        // The request can finish while the unload task is still queued, so the queue is emptied
        // before the state is judged.
        Drain();
        Assert.Equal(AssetState.Loaded, Info("keep.ab").State);
        Assert.Same(asset, Assets.GetTextAsset("keep.ab", "a"));
        Assert.False(asset.IsDestroyed);
    }

    [Fact]
    public void DependencyListsAreTakenOnceWhenARecordIsMadeAndTheFirstListWins()
    {
        // This call makes the record, with the list known at this moment, which is empty.
        Assert.Empty(Info("late.ab").DirectDependencies);
        Assert.True(Assets.InitDependency("late.ab", new object[] { "x.ab" }));
        Assert.Empty(Info("late.ab").DirectDependencies); // registered after the record was made

        // Entries that are not text are turned into text: 2 becomes "2", and true becomes "true"
        // in lower case, where .NET's own conversion would give "True".
        Assert.True(Assets.InitDependency("Root.ab", new object[] { "one.ab", 2, true }));
        Assert.True(Assets.InitDependency("root.ab", new object[] { "other.ab" })); // ignored, still true
        Assert.Equal(["one.ab", "2", "true"], Assets.GetDependency("ROOT.AB"));
        Assert.Equal(["one.ab", "2", "true"], Info("root.ab").DirectDependencies.Select(d => d.AssetBundleName));

        Assert.True(Assets.InitDependency("plain.ab", null)); // not a table: an empty list
        Assert.Empty(Assets.GetDependency("plain.ab"));
        // Each answer for an unknown name must be a list of its own; a shared empty list would
        // carry the added "x" into the next answer.
        var fresh = Assets.GetDependency("unknown.ab");
        fresh.Add("x");
        Assert.Empty(Assets.GetDependency("unknown.ab"));

        // A cycle makes each record once and its counts stop at the first counted record.
        Assets.AddDependency("p.ab", ["q.ab"]);
        Assets.AddDependency("q.ab", ["p.ab"]);
        var p = Info("p.ab");
        Assert.Same(p, p.DirectDependencies[0].DirectDependencies[0]);
        // p goes from 0 to 1 and, as this is its first count, adds one to q. q goes from 0 to 1
        // and adds one to p, which reaches 2 and passes nothing on, so the recursion ends. The
        // DelRef below takes p from 2 to 1; as it does not reach 0, q keeps its count.
        p.AddRef();
        Assert.Equal((2, 1), (p.RefCount, Info("q.ab").RefCount)); // q's reference on p closes the loop
        p.DelRef();
        Assert.Equal((1, 1), (p.RefCount, Info("q.ab").RefCount)); // a cycle keeps itself: nothing is unloaded
        Assert.Equal(0, Assets.GetTaskNum());
    }

    [Fact]
    public void TwoRequestsForOneAssetShareOneLoad()
    {
        PackTexts("share.ab", "a");
        int one = Assets.LoadAssetAsync("share.ab", "a", false);
        int two = Assets.LoadAssetAsync("share.ab", "a", false);
        var info = Info("share.ab");
        // Collects the operation seen at each check of the condition. The condition may run more
        // than once a frame, which does no harm, since the point is that the list holds one
        // distinct object: the second request neither started a load of its own nor replaced the
        // first.
        var ops = new List<Quarn.Engine.Routines.PendingOperation?>();
        Pump(() =>
        {
            if (info.mAssetRequestMap.TryGetValue("a", out var op)) ops.Add(op);
            return Assets.mFinishRequestQueue.Count == 2;
        });
        Assert.Single(info.mAssetRequestMap);
        Assert.Single(ops.Distinct());
        Assert.Equal([(one, true), (two, true)], new[] { NextFinished(), NextFinished() });
        Assert.Same(Assets.GetAssetObj("share.ab", "a"), ops[0] is BundleAssetOperation r ? r.asset : null);
    }

    [Fact]
    public void ARequestReleasedWhileItsLoadRunsIsFreedWhenTheLoadEndsAndNeverReported()
    {
        PackTexts("run.ab", "a");
        int cancelled = Assets.LoadAssetAsync("run.ab", "a", false);
        int kept = Assets.LoadAssetAsync("run.ab", "a", false);
        var req = Assets.mAssetRequestMap[cancelled];
        // Releasing an unfinished request just marks it. Its map entry and its count on the bundle
        // stay until the load ends; then the object goes to the cache, the count falls from 2 to
        // 1, and the id is kept out of the finish queue.
        Assets.UnLoad(cancelled);
        Assert.True(req.IsCancel);
        Assert.Contains(cancelled, Assets.mAssetRequestMap.Keys); // still running
        Assert.Equal(2, Info("run.ab").RefCount);

        // Waits on the map and polls nothing, so the finish queue can be inspected while it is
        // still untouched.
        Pump(() => !Assets.mAssetRequestMap.ContainsKey(cancelled), "the released request freed");
        Assert.DoesNotContain(cancelled, Assets.mFinishRequestQueue);
        Assert.Equal((kept, true), NextFinished());
        Assert.Contains(req, Assets.mAssetRequestCache);
        Assert.Equal(1, Info("run.ab").RefCount);
        Assert.Equal(0, Assets.GetFinishRequest(out _));

        Assets.UnLoad(kept);
        Drain();
        Assert.Equal(AssetState.Unload, Info("run.ab").State);
    }

    [Theory]
    [InlineData("garbage.ab", "a")]  // a file that is no bundle
    [InlineData("missing.ab", "a")]  // no file at all
    [InlineData("good.ab", "nope")]  // a bundle without that asset
    public void AnUnreadableBundleOrAMissingAssetFinishesWithSuccessFalse(string bundle, string asset)
    {
        WritePackagedBundle("garbage.ab", [1, 2, 3, 4]);
        PackTexts("good.ab", "a");
        int id = Assets.LoadAssetAsync(bundle, asset, false);
        Assert.Equal((id, false), NextFinished());
        var info = Info(bundle);
        // Loaded says that the attempt is over, not that it worked. Callers have to tell a failure
        // by the success flag or by the null from a getter.
        Assert.Equal(AssetState.Loaded, info.State);
        Assert.Null(Assets.GetAssetObj(bundle, asset));
        Assert.Null(Assets.GetTextAsset(bundle, asset));
    }

    [Fact]
    public void AnUnreadableBundleRecoversAfterItIsReleasedUnloadedAndLoadedAgain()
    {
        WritePackagedBundle("later.ab", [9, 9, 9]);
        int id = Assets.LoadAssetAsync("later.ab", "a", false);
        Assert.False(NextFinished().Success);
        PackTexts("later.ab", "a"); // the file is mended
        // The record is still Loaded from the failed attempt, so this request is answered from it
        // and the mended file is not read.
        int second = Assets.LoadAssetAsync("later.ab", "a", false);
        Assert.Equal((second, false), NextFinished()); // still the failed load
        // Both holders have to go before the count reaches 0 and the unload task is queued. Once
        // Drain has run that task the record is back to Unload, and the next request reads the
        // file again.
        Assets.UnLoad(id);
        Assets.UnLoad(second);
        Drain();
        int third = Assets.LoadAssetAsync("later.ab", "a", false);
        Assert.Equal((third, true), NextFinished());
    }

    [Fact]
    public void TypedGettersAnswerOnlyForTheirType()
    {
        var s = Source("kinds.ab");
        s.AddPng("tex");
        s.AddText("text", "hello");
        s.AddJson("mat", "Material", new { shader = "UI/Default" });
        s.AddJson("panel", "GameObject", new { name = "panel" });
        s.Add("font", "Font", "font.ttf", [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        s.Add("clip", "SoundClip", "clip.wav", Wav());
        s.Add("mesh", "Mesh", "mesh.bin", MeshFormat.Write(new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], triangles = [0, 1, 2] }));
        PackPackaged(s);
        string[] names = ["tex", "text", "mat", "panel", "font", "clip", "mesh"];
        foreach (var n in names) Assets.LoadAssetAsync("kinds.ab", n, false);
        for (int i = 0; i < names.Length; i++) Assert.True(NextFinished().Success);

        const string B = "kinds.ab";
        Assert.NotNull(Assets.GetTexture2D(B, "tex"));
        Assert.Equal("hello", Assets.GetTextAsset(B, "text")!.text);
        Assert.NotNull(Assets.GetMaterial(B, "mat"));
        Assert.True(Assets.GetGameObject(B, "panel")!.IsTemplate);
        Assert.NotNull(Assets.GetFont(B, "font"));
        Assert.NotNull(Assets.GetAudioClipAsset(B, "clip"));
        Assert.Equal(3, Assets.GetMesh(B, "mesh")!.vertexCount);
        Assert.Same(Assets.GetAssetObj(B, "mat"), Assets.GetAssetObjWithType<Material>(B, "mat"));

        // These assets are loaded but have another type than the getter asks for, so the null
        // comes from the type and not from a missing asset. The last line is the other case: a
        // name never requested, for which the getter starts no load.
        Assert.Null(Assets.GetTexture2D(B, "text"));
        Assert.Null(Assets.GetMaterial(B, "tex"));
        Assert.Null(Assets.GetGameObject(B, "mat"));
        Assert.Null(Assets.GetFont(B, "clip"));
        Assert.Null(Assets.GetAudioClipAsset(B, "font"));
        Assert.Null(Assets.GetMesh(B, "panel"));
        Assert.Null(Assets.GetTextAsset(B, "mesh"));
        Assert.Null(Assets.GetUIAtlasDesc(B, "tex"));
        Assert.Null(Assets.GetTexture2D(B, "never-loaded"));
    }

    /// <summary>
    /// Builds a small mono PCM file: a 44-byte header and two 16-bit samples, 100 and -100. The
    /// RIFF size leaves out its own first 8 bytes, so it is 36 + 4 = 40. The byte rate is 8000
    /// samples x 1 channel x 2 bytes = 16000, and the 2 after it is the size of one sample frame.
    /// These fields must be changed together.
    /// </summary>
    private static byte[] Wav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + 4);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(4);
        w.Write((short)100);
        w.Write((short)-100);
        // The writer is not disposed until the method returns, so anything it still holds must
        // reach the stream before the bytes are copied.
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Packs a sprite that uses the texture "page", and an atlas description that lists the sprite
    /// and both textures. "page_alpha" is what GetAlphaTexture must find when it is asked for
    /// "page".
    /// </summary>
    private void PackAtlas()
    {
        var s = Source("ui/atlas.ab");
        s.AddPng("page", 4, 4);
        s.AddPng("page_alpha", 4, 4);
        s.AddJson("empty", "Sprite", new { texture = BundleSource.Ref("page") });
        s.AddJson(AssetBundleInfo.AtlasDescAssetName, "UIAtlasDesc", new
        {
            mSpriteList = new[] { BundleSource.Ref("empty") },
            mTextureList = new[] { BundleSource.Ref("page"), BundleSource.Ref("page_alpha") },
        });
        PackPackaged(s);
    }

    [Fact]
    public void SpritesComeFromTheAtlasDescriptionOnceItHasBeenLoaded()
    {
        PackAtlas();
        int sprite = Assets.LoadAssetAsync("ui/atlas.ab", "empty", false);
        Assert.True(NextFinished().Success);
        // The sprite asset itself is loaded, yet GetSprite goes through the atlas description,
        // which has not been requested, so it finds nothing. Remembering this miss would make the
        // later load of the description useless.
        Assert.Null(Assets.GetSprite("UI/Atlas.ab", "empty"));
        Assert.Null(Assets.GetAlphaTexture("ui/atlas.ab", "page"));
        Assert.False(Info("ui/atlas.ab").mAtlasDescLoaded); // looked for again next time

        // The description needs a request of its own, like any other asset. The name written here
        // must agree with AtlasDescAssetName, under which PackAtlas stored it.
        int desc = Assets.LoadAssetAsync("ui/atlas.ab", "ui_atlas_desc", false);
        Assert.True(NextFinished().Success);
        var got = Assets.GetSprite("ui/atlas.ab", "empty");
        Assert.NotNull(got);
        Assert.Same(Assets.GetAssetObj("ui/atlas.ab", "empty"), got);
        Assert.Equal("page_alpha", Assets.GetAlphaTexture("ui/atlas.ab", "page")!.name);
        Assert.Null(Assets.GetSprite("ui/atlas.ab", "nothing"));
        Assert.NotNull(Assets.GetUIAtlasDesc("ui/atlas.ab", "ui_atlas_desc"));

        // Unloading clears the cached description with everything else.
        Assets.UnLoad(sprite);
        Assets.UnLoad(desc);
        Drain();
        Assert.Null(Assets.GetSprite("ui/atlas.ab", "empty"));
        Assert.False(Info("ui/atlas.ab").mAtlasDescLoaded);
    }

    [Fact]
    public void RawResourceModeLoadsFromUnpackedBundleFolders()
    {
        // Must be set before StartManager, which reads it.
        GameConfig.SetClientConfig("ResRawMode", "true");
        StartManager();
        Assert.Equal(Quarn.Engine.Platform.Application.streamingAssetsPath + "/raw", Quarn.Engine.Assets.RawResources.RawRoot);
        // The folder raw/ui/login stands for the bundle ui/login.ab. Its files and a manifest are
        // written there and nothing is packed, as the last check of this test confirms.
        new BundleSource(Path.Combine(Packaged.Path, "raw", "ui", "login"), "ui/login.ab").AddText("title", "welcome").AddPng("bg").WriteManifest();

        int title = Assets.LoadAssetAsync("UI/Login.ab", "title", false);
        int bg = Assets.LoadAssetAsync("ui/login.ab", "bg", false);
        // Two requests give three tasks, so the step that opens the bundle is queued once and
        // shared by both.
        Assert.Equal(["ui/login.ab", "ui/login.ab", "ui/login.ab"], Assets.TaskManager.Tasks.Select(BundleOf));
        Assert.Equal([(title, true), (bg, true)], new[] { NextFinished(), NextFinished() });
        Assert.Equal("welcome", Assets.GetTextAsset("ui/login.ab", "title")!.text);
        Assert.NotNull(Assets.GetTexture2D("ui/login.ab", "bg"));
        var info = Info("ui/login.ab");
        Assert.True(info.mResourceMode);
        Assert.Null(info.mAssetBundle);
        Assert.Null(info.mAssetBundleRequest);
        Assert.False(File.Exists(PackagedBundlePath("ui/login.ab")));
    }

    /// <summary>
    /// The last extension alone is cut, so a.b.ab keeps its first dot, and a dot before the last
    /// slash does not start an extension, as dir.v2/noext shows.
    /// </summary>
    [Theory]
    [InlineData("ui/login.ab", "ui/login")]
    [InlineData("a.b.ab", "a.b")]
    [InlineData("noext", "noext")]
    [InlineData("dir.v2/noext", "dir.v2/noext")]
    public void TheRawFolderIsTheBundleNameWithoutItsExtension(string bundle, string folder) =>
        Assert.Equal(folder, AssetBundleInfo.RawResourceFolder(bundle));

    [Fact]
    public void UnLoadUnuseAssetDestroysWhatNoRecordHoldsAndKeepsWhatOneDoes()
    {
        var s = Source("ui/icons.ab");
        s.AddPng("keep");
        s.AddPng("drop");
        PackPackaged(s);
        int keepId = Assets.LoadAssetAsync("ui/icons.ab", "keep", false);
        int dropId = Assets.LoadAssetAsync("ui/icons.ab", "drop", false);
        NextFinished();
        NextFinished();
        var keep = Assets.GetTexture2D("ui/icons.ab", "keep")!;
        var drop = Assets.GetTexture2D("ui/icons.ab", "drop")!;

        Assets.UnLoad(dropId); // the bundle stays loaded for "keep"
        // Makes the record forget the texture while the bundle stays loaded. The object lives on
        // until the task below destroys it, and the local variable drop does not count as a
        // holder.
        Assets.DelAssetRef("ui/icons.ab", "drop");
        Assets.DelAssetRef("never.ab", "drop"); // no record is made for it
        Assert.False(Assets.mBundleInfoMap.ContainsKey("never.ab"));
        Assert.Null(Assets.GetTexture2D("ui/icons.ab", "drop"));

        // This call just queues a task, so nothing is destroyed before Drain has run it.
        Assets.UnLoadUnuseAsset();
        Assert.IsType<UnloadUnuseAssetTask>(Assert.Single(Assets.TaskManager.Tasks));
        Drain();
        Assert.True(drop.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Equal(AssetState.Loaded, Info("ui/icons.ab").State);

        // A forgotten asset loads again, as a new object.
        int again = Assets.LoadAssetAsync("ui/icons.ab", "drop", false);
        Assert.Equal((again, true), NextFinished());
        Assert.NotSame(drop, Assets.GetTexture2D("ui/icons.ab", "drop"));
        Assert.NotEqual(0, keepId);
    }

    [Fact]
    public void AnUnloadTaskWaitingForALoadingBundleLeavesTheRunningPlaceToTheLoad()
    {
        // A three-level chain with one running place. The chain is put into loading without any reference
        // (the record's own operation), and an unload task for each record is queued at the head, in
        // front of the load tasks. An unload task that took the only place while waiting for its bundle
        // would keep that bundle's load task from ever starting.
        PackChain();
        Assets.SetMaxTaskNum(1);
        var (a, b, c) = (Info("a.ab"), Info("b.ab"), Info("c.ab"));
        // Queues the loads for c, b and a but adds no counts, so each record may be unloaded as
        // soon as it is loaded.
        a.StartLoadBundle(false);
        // Each task goes to the head of the queue, so adding a, b, c in turn leaves them as c, b,
        // a in front of the three loads.
        foreach (var r in new[] { a, b, c }) Assets.AddTask(new UnLoadBundleTask(r), true);
        Assert.Equal(["c.ab", "b.ab", "a.ab", "c.ab", "b.ab", "a.ab"], Assets.TaskManager.Tasks.Select(BundleOf));
        Assert.All(new[] { a, b, c }, r => Assert.Equal((AssetState.Loading, 0), (r.State, r.RefCount)));

        Drain();
        Assert.All(new[] { a, b, c }, r => Assert.Equal(AssetState.Unload, r.State));
        Assert.Equal(0, Assets.GetBundleNum());
        Assert.Equal(0, AssetTask.CurTaskNum);

        // An unload task already under way when its bundle is put into loading gives its place back too.
        Assets.AddTask(new UnLoadBundleTask(c), false);
        // Steps the manager directly for a single update, which leaves the unload task running in
        // the only place. The load started next can run only if the task gives that place up.
        Assets.Update();
        Assert.True(Assert.Single(Assets.TaskManager.Tasks).IsRunning);
        c.StartLoadBundle(false);
        Drain();
        Assert.Equal((AssetState.Unload, 0), (c.State, Assets.GetBundleNum()));
    }

    [Fact]
    public void TheManagerKeepsItsQueueWhenStartedTwice()
    {
        StartManager();
        PackTexts("twice.ab", "a");
        int id = Assets.LoadAssetAsync("twice.ab", "a", false);
        // Started again while the request is pending. A start that made a new queue would lose its
        // tasks, and NextFinished would fail at its time limit.
        StartManager();
        Assert.Equal((id, true), NextFinished());
    }
}
