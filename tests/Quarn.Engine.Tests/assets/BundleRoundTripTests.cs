/*
 * Packs small source folders, loads them back through LoadedBundle and checks the resulting
 * assets, their lifetime and the errors for broken sources. Sample supplies a folder whose
 * texture, palette, material and template refer to one another, and Await steps the headless host
 * until an asynchronous operation is done. Several tests load the same bundle name, so Dispose
 * unloads everything before the host goes.
 */
using System.Numerics;
using System.Text.Json;
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;

namespace Quarn.Engine.Tests.Assets;

public sealed class BundleRoundTripTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        LoadedBundle.UnloadAll(true);
        _host.Dispose();
    }

    /// <summary>
    /// Steps the host until the operation is done and fails the test after ten seconds. Done does
    /// not mean successful: a failed open also ends, with a null bundle. Returning the operation
    /// lets the caller read its result in the same expression.
    /// </summary>
    private T Await<T>(T op) where T : Routines.PendingOperation
    {
        Assert.True(_host.StepUntilReal(() => op.isDone, TimeSpan.FromSeconds(10)), "operation did not finish");
        return op;
    }

    /// <summary>
    /// The references run from prefab to mat to icon and from palette to icon. The identity and
    /// sweep tests rely on both chains.
    /// </summary>
    private static BundleFolder Sample()
    {
        var f = new BundleFolder("ui/sample.ab");
        f.AddPng("icon", 4, 2, new Color(1, 0, 0, 1));
        // Gives colours in two forms, a hex string whose alpha 80 is 128 of 255, and an array of
        // three numbers. The member count is left out so that its default can be checked.
        f.AddJson("palette", "PaletteDesc", new { title = "warm", colors = new object[] { "#FF000080", new[] { 0, 1, 0 } }, icon = new Dictionary<string, string> { ["$ref"] = "icon" }, offset = new[] { 1, 2, 3 } });
        f.AddJson("mat", "Material", new { shader = "UI/Default", colors = new Dictionary<string, object> { ["_Color"] = new[] { 0.5, 0.5, 0.5, 1 } }, textures = new Dictionary<string, object> { ["_MainTex"] = new Dictionary<string, string> { ["$ref"] = "icon" } }, keywords = new[] { "_USEGRAY" } });
        // The root's Pointer names the child twice, once as an object and once, with "component",
        // as the Pointer on it. The child also lists an unknown component type, which must not
        // make packing or loading fail.
        f.AddJson("prefab", "GameObject", new
        {
            name = "root",
            layer = 5,
            components = new object[] { new { type = "Pointer", fields = new Dictionary<string, object> { ["target"] = new Dictionary<string, string> { ["$node"] = "child" }, ["other"] = new Dictionary<string, string> { ["$node"] = "child", ["component"] = "Pointer" }, ["material"] = new Dictionary<string, string> { ["$ref"] = "mat" }, ["speed"] = 3 } } },
            children = new object[] { new { name = "child", active = false, transform = new { localPosition = new[] { 1, 2, 3 } }, components = new object[] { new { type = "Pointer" }, new { type = "NoSuchComponent" } } } },
        });
        return f;
    }

    [Fact]
    public void APackedBundleLoadsItsAssetsWithReferencesResolved()
    {
        using var folder = Sample();
        var path = folder.Pack();
        var bundle = Await(LoadedBundle.OpenFileAsync(path)).bundle;
        Assert.NotNull(bundle);
        Assert.Equal("ui/sample.ab", bundle!.name);

        var palette = (PaletteDesc)Await(bundle.LoadAssetAsync("palette")).asset!;
        Assert.Equal("warm", palette.title);
        Assert.Equal(7, palette.count); // missing members keep their defaults
        Assert.Equal(2, palette.colors.Count);
        Assert.Equal(128 / 255f, palette.colors[0].a, 3);
        Assert.Equal(new Vector3(1, 2, 3), palette.offset);
        var icon = Assert.IsType<Texture2D>(palette.icon);
        Assert.Equal((4, 2), (icon.width, icon.height));
        // The palette's reference and a direct load must give one shared object, not two textures
        // with equal pixels.
        Assert.Same(icon, bundle.LoadAsset("icon"));

        var mat = bundle.LoadAsset<Material>("mat")!;
        Assert.Same(icon, mat.mainTexture);
        Assert.True(mat.IsKeywordEnabled("_USEGRAY"));
        Assert.Equal("UI/Default", mat.shader.name);

        var template = bundle.LoadAsset<GameObject>("prefab")!;
        Assert.True(template.IsTemplate);
        var copy = Instantiation.Instantiate(template);
        var p = copy.GetComponent<Pointer>()!;
        var child = copy.transform.Find("child")!.gameObject;
        // Node references must lead to the copy's own child and not back into the template,
        // whereas the material is shared with the bundle.
        Assert.Same(child, p.target);
        Assert.Same(child.GetComponent<Pointer>(), p.other);
        Assert.Same(mat, p.material);
        Assert.Equal(3, p.speed);
        Assert.False(child.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), child.transform.localPosition);
        Assert.Equal(5, copy.layer);
    }

    [Fact]
    public void PackingTheSameSourceTwiceGivesTheSameBytes()
    {
        using var folder = Sample();
        // The two output names differ, so equal bytes also show that the output path does not get
        // into the bundle.
        var a = File.ReadAllBytes(folder.Pack(Path.Combine(folder.Root, "..", "a-" + Guid.NewGuid() + ".ab")));
        var b = File.ReadAllBytes(folder.Pack(Path.Combine(folder.Root, "..", "b-" + Guid.NewGuid() + ".ab")));
        Assert.Equal(a, b);
    }

    [Fact]
    public void MissingAssetsUnreadableFilesAndUnloadGiveEmptyResults()
    {
        var bad = Path.Combine(Path.GetTempPath(), "quarn-notabundle-" + Guid.NewGuid() + ".ab");
        File.WriteAllBytes(bad, [1, 2, 3]);
        // Three bytes that form no bundle, and then a path that does not exist, must both end with
        // a null bundle instead of an exception.
        Assert.Null(Await(LoadedBundle.OpenFileAsync(bad)).bundle);
        Assert.Null(Await(LoadedBundle.OpenFileAsync(bad + ".missing")).bundle);
        File.Delete(bad);

        using var folder = Sample();
        var bundle = Await(LoadedBundle.OpenFileAsync(folder.Pack())).bundle!;
        Assert.Null(Await(bundle.LoadAssetAsync("nothing")).asset);
        // The name exists but belongs to a texture, so asking for a Material gives null.
        Assert.Null(Await(bundle.LoadAssetAsync("icon", typeof(Material))).asset);
        var icon = bundle.LoadAsset("icon")!;
        // Passing true also destroys the assets already handed out, and the name can no longer be
        // looked up.
        bundle.Unload(true);
        Assert.True(icon.IsDestroyed);
        Assert.Null(LoadedBundle.GetLoaded("ui/sample.ab"));
    }

    [Fact]
    public void UnloadUnusedDestroysOnlyWhatNothingReferences()
    {
        using var folder = Sample();
        var bundle = Await(LoadedBundle.OpenFileAsync(folder.Pack())).bundle!;
        var template = bundle.LoadAsset<GameObject>("prefab")!;
        var live = Instantiation.Instantiate(template); // keeps "mat" and through it "icon"
        // This local variable does not count as a use: the sweep destroys the palette although the
        // test still holds it.
        var palette = bundle.LoadAsset("palette")!;
        template = null;
        var op = RawResources.SweepUnused();
        // The sweep only starts here, so its effects can be checked only after the host has been
        // stepped.
        Assert.False(op.isDone);
        Await(op);
        Assert.True(palette.IsDestroyed);
        Assert.False(live.GetComponent<Pointer>()!.material!.IsDestroyed);
        // The icon outlives the palette that also referred to it, because the live copy's material
        // still uses it.
        Assert.False(live.GetComponent<Pointer>()!.material!.mainTexture!.IsDestroyed);
        // The bundle builds a fresh copy when asked again.
        var again = bundle.LoadAsset("palette");
        Assert.NotNull(again);
        Assert.NotSame(palette, again);
    }

    [Fact]
    public void TheWriterRefusesBrokenSources()
    {
        using var f = new BundleFolder("Bad.ab");
        f.AddJson("a", "PaletteDesc", new { icon = new Dictionary<string, string> { ["$ref"] = "missing" } });
        // Overwrites a.json with an empty record, so the reference to "missing" written just
        // before is no longer on disk. That is why no "refers" error is expected below.
        f.AddJson("a", "PaletteDesc", new { });
        f.Add("img", "Texture2D", "img.png", [1, 2, 3, 4, 5, 6, 7, 8, 9]);
        f.AddJson("w", "Wobble", new { });
        // Written by hand because Pack asserts success, and because Add would really write a file
        // at the path outside the folder that entry "x" names.
        File.WriteAllBytes(Path.Combine(f.Root, "bundle.json"), JsonSerializer.SerializeToUtf8Bytes(new { name = "Bad.ab", assets = new object[] { new { name = "a", type = "PaletteDesc", file = "a.json" }, new { name = "a", type = "PaletteDesc", file = "a.json" }, new { name = "img", type = "Texture2D", file = "img.png" }, new { name = "w", type = "Wobble", file = "w.json" }, new { name = "x", type = "TextData", file = "../../etc/passwd" } } }));
        // One run must report all five faults: the upper-case bundle name, the repeated asset
        // name, the nine bytes that are no image, the unknown type and the path that leaves the
        // folder.
        var r = BundleWriter.Check(f.Root, out _);
        Assert.False(r.Ok);
        Assert.Contains(r.Errors, e => e.Contains("lower case"));
        Assert.Contains(r.Errors, e => e.Contains("used twice"));
        Assert.Contains(r.Errors, e => e.Contains("img") && e.Contains("image"));
        Assert.DoesNotContain(r.Errors, e => e.Contains("Bad.ab:a: refers"));
        Assert.Contains(r.Errors, e => e.Contains("unknown asset type 'Wobble'"));
        Assert.Contains(r.Errors, e => e.Contains("outside the bundle folder"));
    }
}
