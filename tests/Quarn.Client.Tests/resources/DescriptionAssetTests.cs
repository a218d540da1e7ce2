/*
 * Checks that prefab and audio descriptions survive the way from a source folder through
 * BundleWriter and the asset manager to Lua scripts. The constructor packs the fixtures into the
 * packaged location and prepares a Lua state whose globals am and B hold the asset manager and the
 * bundle name. A test has to call Load for a description before reading it, since the getters used
 * afterwards do not start a load. Results are then checked as Lua return values or directly on the
 * C# objects.
 */
using Quarn.Client.Tests.Core;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Audio;
using Quarn.Engine.Core;
using Quarn.Engine.Lua;
using QuarnClient;

namespace Quarn.Client.Tests.RawResources;

/// <summary>
/// Model, particle and audio descriptions read from the committed description folder
/// (fixtures/descriptions), packed with the bundle writer, loaded by the asset manager and used as the
/// scripts use them.
/// </summary>
public sealed class DescriptionAssetTests : AssetManagerTest
{
    /// <summary>
    /// Has a folder part, so the packing step must create that folder, and is also handed to Lua as
    /// B.
    /// </summary>
    private const string Bundle = "desc/descriptions.ab";
    private readonly LuaState _lua = new();

    /// <summary>
    /// The order counts: the bundle must exist before a load asks for it, and the bindings must be
    /// registered before the script line that uses QuarnClient.
    /// </summary>
    public DescriptionAssetTests()
    {
        BundleWriterPack();
        foreach (var register in ClientBindings.All) register(_lua);
        _lua.DoString($"am = QuarnClient.AssetManager.GetInstance() B = '{Bundle}'");
    }

    /// <summary>
    /// The Lua state goes before the base teardown, because its global am still refers to the asset
    /// manager.
    /// </summary>
    protected override void OnDispose()
    {
        _lua.Dispose();
        base.OnDispose();
    }

    private static string FixtureFolder() =>
        Path.Combine(SampleContent.RepoRoot(), "tests", "Quarn.Client.Tests", "resources", "fixtures", "descriptions");

    /// <summary>
    /// Packing errors are joined into the assertion message, so a broken fixture fails in the
    /// constructor with its cause rather than later as a failed load.
    /// </summary>
    private static void BundleWriterPack()
    {
        var output = PackagedBundlePath(Bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        var r = BundleWriter.Pack(FixtureFolder(), output);
        Assert.True(r.Ok, string.Join("\n", r.Errors));
    }

    /// <summary>
    /// Takes one finished load and compares its id, so it expects no other load to be pending; call
    /// it once per asset, one after the other.
    /// </summary>
    private void Load(string asset)
    {
        int id = Assets.LoadAssetAsync(Bundle, asset, false);
        Assert.NotEqual(0, id);
        var (done, ok) = NextFinished();
        Assert.Equal((id, true), (done, ok));
    }

    private object?[] Run(string lua) => _lua.DoString(lua);

    [Fact]
    public void AModelDescriptionNamesItsMeshesAndBuildsItsModel()
    {
        Load("model_desc");
        var r = Run("""
            local d = am:GetModelPrefabDesc(B, "model_desc")
            return d:GetMeshObjPath(), d:GetExtraMeshCount(), d:GetExtraMeshObjPath(1), d:GetExtraMeshObjPath(2),
                d:GetExtraMeshObjPath(3), d:GetExtraMeshObjPath(0), d:GetAnimTime("run")
            """);
        // Extra meshes are numbered from 1 as in Lua: with two of them, 0 and 3 both give an empty
        // string instead of an error. Lua integers arrive as long and floats as double, hence 2L
        // and 0.0.
        Assert.Equal(["body/mesh", 2L, "body_mesh", "cape_mesh", "", "", 0.0], r);

        var desc = Assets.GetModelPrefabDesc(Bundle, "model_desc")!;
        Assert.Equal(["model/hero_tex.ab", "model/hero_mat.ab"], desc.GetDependBundleList());
        var effect = Assert.Single(desc.mEffectList);
        Assert.Equal(("weapon", "effect/glow.ab", new System.Numerics.Vector3(0, 90, 0), new System.Numerics.Vector3(2, 2, 2)),
            (effect.parentPath, effect.path, effect.rotation, effect.scale));
        var made = Assert.IsAssignableFrom<Transform>(Run("return am:GetModelPrefabDesc(B, 'model_desc'):CreateModelObj()")[0]);
        // CreateModelObj has to return a copy; handing out the template would let scripts change
        // it for later callers.
        Assert.NotSame(desc.GetModelObj()!.transform, made);
        Assert.NotNull(made.Find("body/mesh"));
        Assert.NotNull(made.Find("weapon"));
        Assert.Equal(2, desc.GetModelObj()!.transform.childCount); // the template is left as it was
    }

    [Fact]
    public void ADescriptionWithoutMeshNamesOrModelFallsBackAndBuildsNothing()
    {
        Load("bare_model_desc");
        var r = Run("""
            local d = am:GetModelPrefabDesc(B, "bare_model_desc")
            return d:GetMeshObjPath(), d:GetExtraMeshCount(), d:GetExtraMeshObjPath(1), d:CreateModelObj() == nil, d:GetModelObj() == nil
            """);
        // The mesh path falls back to "body", while a missing model gives nil from both calls
        // rather than an error.
        Assert.Equal(["body", 0L, "", true, true], r);
    }

    [Fact]
    public void AParticleDescriptionMakesNewInstancesAndTellsItsLoopAndLifeTime()
    {
        Load("particle_desc");
        Load("empty_particle_desc");
        var r = Run("""
            local d = am:GetParticlePrefabDesc(B, "particle_desc")
            local e = am:GetParticlePrefabDesc(B, "empty_particle_desc")
            local a, b = d:CreateObj(), d:CreateObj()
            return d:IsLoop(), d:GetLifeTime(), e:IsLoop(), e:GetLifeTime(), e:CreateObj() == nil, a ~= b, a, b
            """);
        // The empty description falls back to no loop, a life time of 1.0 and no object. Only six
        // values are compared here, since the last two are the instances examined below.
        Assert.Equal([true, 2.5, false, 1.0, true, true], r.Take(6));
        var a = Assert.IsAssignableFrom<Transform>(r[6]);
        var b = Assert.IsAssignableFrom<Transform>(r[7]);
        Assert.Equal("glow", a.GetChild(0).name);
        Assert.NotSame(a, b);
        var desc = Assets.GetParticlePrefabDesc(Bundle, "particle_desc")!;
        Assert.Equal(["effect/spark_tex.ab"], desc.GetDependBundleList());
        Assert.False(desc.IsUIEff());
        desc.SetIsUIEff(true);
        Assert.True(desc.IsUIEff());
    }

    /// <summary>
    /// Music and sounds are separate lists: "theme" is found by GetMusic but not by GetSound, and
    /// "click" the other way round.
    /// </summary>
    [Theory]
    [InlineData("GetMusic", "theme", "theme")]
    [InlineData("GetSound", "click", "click")]
    [InlineData("GetSound", "door", "door")]
    [InlineData("GetSound", "theme", null)]
    [InlineData("GetMusic", "click", null)]
    [InlineData("GetMusic", "none", null)]
    public void AnAudioCatalogueFindsItsClipsByNameInTheirOwnList(string getter, string name, string? expected)
    {
        Load("audio_desc");
        var clip = Run($"return am:GetAssetObj(B, 'audio_desc'):{getter}('{name}')");
        // A miss may come back as no value or as nil, and both end up as null here.
        var found = clip.Length > 0 ? clip[0] as SoundClip : null;
        Assert.Equal(expected, found?.name);
        // Non-empty samples show that the clip carries audio data and not just its name.
        if (expected != null) Assert.True(found!.Samples.Length > 0);
    }
}
