/*
 * Runs the operations of a MapDesc from Lua and checks the scene they produce: elements,
 * colliders, effects, timelines, camera, lighting, post-processing and weather. The constructor
 * loads the test map's description and its listed assets, then stores the description in the Lua
 * global map. Each test passes its scene objects as Lua globals through Run, calls the map's
 * methods and inspects the objects from C#. Some tests then edit the loaded records through _map
 * and apply them again, which works because Lua and C# hold the same description.
 */
using System.Numerics;
using Quarn.Client.Tests.Core;
using Quarn.Client.Tests.RawResources;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;
using Quarn.Engine.Physics;
using Quarn.Engine.Rendering;
using QuarnClient;
using vrok_grass;

namespace Quarn.Client.Tests.Scene.Map;

/// <summary>
/// The committed test map assembled through the script operations in real Lua, with the scene objects
/// (parents, camera, light) handed in as the scripts' own objects would be.
/// </summary>
public sealed class MapAssemblyTests : AssetManagerTest
{
    private const string Bundle = "map/test.ab";
    private readonly LuaState _lua = new();
    /// <summary>
    /// The same object as the Lua global map, so a record edited here is what the next script call
    /// reads.
    /// </summary>
    private readonly MapDesc _map;

    /// <summary>
    /// The order matters: the sample content has to be in place before the first load, and the
    /// bindings have to be registered before a script can name QuarnClient. The description is
    /// loaded first because it holds the list of the other assets.
    /// </summary>
    public MapAssemblyTests()
    {
        SampleContent.CopyTo(Packaged.Path);
        foreach (var register in ClientBindings.All) register(_lua);
        Assets.LoadAssetAsync(Bundle, "map_desc", false);
        Assert.True(NextFinished().Success);
        _map = Assets.GetMapDesc(Bundle, "map_desc")!;
        // As the scripts do: every asset the map lists is loaded before it is assembled.
        foreach (var a in _map._assetList) Assets.LoadAssetAsync(a._bundleName!, a._assetName!, false);
        // The requests are all started before any result is awaited, so this waits for as many
        // completions as there were requests, whatever order they finish in.
        foreach (var _ in _map._assetList) Assert.True(NextFinished().Success);
        _lua.SetGlobal("B", Bundle);
        _lua.DoString("map = QuarnClient.AssetManager.GetInstance():GetMapDesc(B, 'map_desc')");
    }

    protected override void OnDispose()
    {
        _lua.Dispose();
        base.OnDispose();
    }

    /// <summary>
    /// Globals stay set after the call, so a later Run in the same test can use P or C without
    /// passing it again.
    /// </summary>
    private object?[] Run(string code, params (string name, object? value)[] globals)
    {
        foreach (var (name, value) in globals) _lua.SetGlobal(name, value);
        return _lua.DoString(code);
    }

    /// <summary>A parent turned 90 degrees about the vertical axis and scaled by 2, on layer <paramref name="layer"/>.</summary>
    private static Transform TurnedParent(int layer)
    {
        // Position, turn and scale all differ from the neutral values, so an element that simply
        // inherited them would land somewhere clearly different.
        var parent = new GameObject("parent") { layer = layer };
        parent.transform.position = new Vector3(5, 0, 5);
        parent.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.transform.localScale = new Vector3(2, 2, 2);
        return parent.transform;
    }

    /// <summary>
    /// The allowance is a distance of 0.001 units, for the rounding left by converting through the
    /// parent's turn and scale.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void AnElementUnderATurnedScaledParentStandsWhereItsItemSaysWithItsLightingAndOnlyItsOwnLayer()
    {
        var parent = TurnedParent(12);
        var r = Run("""
            map:InitStaticList()
            local ground = map:LoadMapElement("terrain_root", 0, P, true)
            local mini = map:LoadMapElement("mini", 0, P, false)
            return ground, mini, map:GetMapElementNum("terrain_root"), map:GetMapElementInfo("terrain_root", 0), map:GetMapElementNum("none")
            """, ("P", parent));
        var ground = Assert.IsType<GameObject>(r[0]);
        var mini = Assert.IsType<GameObject>(r[1]);
        Assert.Equal([1L, 1L, 0L], r[2..].Select(Convert.ToInt64));

        // Item placement (0, -0.5, 40), unrotated, scale (60, 1, 120): the world matrix is exactly that.
        Assert.Same(parent, ground.transform.parent);
        // The origin and two unit vectors together pin position, turn and scale: X reaches 0 + 60
        // = 60 and Z reaches 40 + 120 = 160. The local values must therefore cancel the parent's
        // 90 degree turn and its scale of 2.
        Near(new Vector3(0, -0.5f, 40), ground.transform.position);
        Near(new Vector3(60, -0.5f, 40), ground.transform.TransformPoint(Vector3.UnitX));
        Near(new Vector3(0, -0.5f, 160), ground.transform.TransformPoint(Vector3.UnitZ));

        var drawer = ground.GetComponent<MeshDrawer>()!;
        Assert.Equal((12, true, 1, new Vector4(1, 1, 0, 0), true, ShadowCasting.On),
            (ground.layer, ground.isStatic, drawer.lightmapIndex, drawer.lightmapScaleOffset, drawer.receiveShadows, drawer.shadowCasting));
        // The last argument of LoadMapElement decides this: the ground was loaded with true and is
        // listed, the mini element with false and is not.
        Assert.Equal([ground], _map._staticList!);

        // The copy takes the parent's layer; its children (no lightmap entries to apply) keep theirs.
        Assert.Equal(12, mini.layer);
        Assert.All(mini.transform.GetChildren(), c => Assert.Equal(0, c.gameObject.layer));
    }

    [Fact]
    public void TheBigGroupRewritesTheTemplatesLevelHeightsAndLightsEachLevelsRenderersTheMiniGroupKeepsThem()
    {
        var parent = new GameObject("elements") { layer = 12 }.transform;
        var r = Run("return map:LoadMapElement('big', 0, P, false), map:LoadMapElement('mini', 0, P, false)", ("P", parent));
        var big = Assert.IsType<GameObject>(r[0]);
        var mini = Assert.IsType<GameObject>(r[1]);

        // The big group has heights in GameConst.LodValue, which override those of the template.
        // The mini group has none there, so its copy shows the template's own 0.5, 0.25 and 0.05.
        Assert.Equal(GameConst.BigLod, big.GetComponent<LodGroup>()!.GetLevels().Select(l => l.screenRelativeTransitionHeight));
        Assert.Equal([0.5f, 0.25f, 0.05f], mini.GetComponent<LodGroup>()!.GetLevels().Select(l => l.screenRelativeTransitionHeight));

        // Every level's k-th renderer takes list entry k + 1; the level objects take the copy's layer.
        var list = _map._mapElementInfoList[1]._itemList[0]._lightmapList;
        foreach (var level in big.transform.GetChildren())
        {
            Assert.Equal(12, level.gameObject.layer);
            // The numbering starts again in each level: renderer 0 takes entry 1 and renderer 1
            // takes entry 2, whichever level they are in.
            for (int k = 0; k < 2; k++)
            {
                var d = level.GetChild(k).gameObject.GetComponent<MeshDrawer>()!;
                Assert.Equal((list[k + 1]._index, list[k + 1]._scaleOffset, list[k + 1]._receiveShadow, (ShadowCasting)list[k + 1]._mode),
                    (d.lightmapIndex, d.lightmapScaleOffset, d.receiveShadows, d.shadowCasting));
            }
        }
        // The levels point at the copy's own renderers, not at the template's.
        Assert.All(big.GetComponent<LodGroup>()!.GetLevels().SelectMany(l => l.drawers), d => Assert.True(d!.transform.IsChildOf(big.transform)));
    }

    [Fact]
    public void AShadowsGroupElementOnlyCastsShadowsAndGetsNoLightmapNorTheStaticList()
    {
        var parent = new GameObject("shadows") { layer = 29 }.transform;
        var r = Run("map:InitStaticList() return map:LoadMapElement('shadows_trees', 0, P, true)", ("P", parent));
        var tree = Assert.IsType<GameObject>(r[0]);
        var d = tree.GetComponent<MeshDrawer>()!;
        // The element is marked static as asked, yet it stays off the static list checked below,
        // so it will not be batched. A lightmap index of -1 is what a drawer without a lightmap
        // shows here.
        Assert.Equal((ShadowCasting.ShadowsOnly, false, -1, true, 29),
            (d.shadowCasting, d.receiveShadows, d.lightmapIndex, tree.isStatic, tree.layer));
        Assert.Empty(_map._staticList!);
    }

    [Fact]
    public void GrassMadeAfterTheCameraIsAppliedCullsForThatCamera()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        var parent = new GameObject("live").transform;
        var r = Run("""
            local before = map:LoadMapElement("live", 2, P, false)
            map:ApplyCamera(C)
            return before, map:LoadMapElement("live", 2, P, false)
            """, ("P", parent), ("C", camera));
        // The same item is loaded on both sides of ApplyCamera. The description remembers the
        // camera and gives it to grass it creates afterwards; the copy made earlier is not
        // updated.
        Assert.Null(Assert.IsType<GameObject>(r[0]).GetComponent<VrokGrasses>()!.targetCamera);
        Assert.Same(camera, Assert.IsType<GameObject>(r[1]).GetComponent<VrokGrasses>()!.targetCamera);
    }

    [Fact]
    public void ColliderItemsPlaceTheScriptsBoxOrAddAMeshColliderChildLocalToIt()
    {
        var box = new GameObject("box");
        box.AddComponent<BoxCollider>();
        var holder = TurnedParent(0);
        // Kept for comparison: a mesh collider item adds a child and must leave the holder itself
        // where it was, whereas a box item moves the object it is given.
        var before = holder.localToWorldMatrix;
        var r = Run("""
            map:ApplyMapCollider("collider", 0, Box)
            map:ApplyMapCollider("collider", 1, Holder)
            return map:GetMapColliderNum("collider"), map:GetMapColliderInfo("collider", 0), map:GetMapColliderInfo("collider", 1),
                map:GetMapColliderInfo("collider", 2)
            """, ("Box", box.transform), ("Holder", holder));
        // The map has two collider items. The info is false for the box and true for the mesh, and
        // index 2, past the end, also answers false.
        Assert.Equal([2L, false, true, false], [Convert.ToInt64(r[0]), r[1], r[2], r[3]]);

        Assert.Equal("collider_0", box.name);
        Near(new Vector3(3, 0.5f, 5), box.transform.position);
        Near(new Vector3(2, 1, 2), box.transform.localScale);
        // The quaternion holds the sine and cosine of 22.5 degrees, which is a 45 degree turn
        // about the vertical axis. A dot product near 1 means the same rotation within rounding.
        Assert.True(Quaternion.Dot(new Quaternion(0, 0.38268f, 0, 0.92388f), box.transform.rotation) > 0.9999f);

        Assert.Equal(before, holder.localToWorldMatrix);
        var child = Assert.Single(holder.GetChildren()).gameObject;
        Assert.Equal("mesh_collider", child.name);
        Assert.NotNull(child.GetComponent<MeshCollider>()!.sharedMesh);
        // Set after parenting: the scale (1, 2, 1) is the child's local scale, doubled in the world.
        Near(new Vector3(1, 2, 1), child.transform.localScale);
        // The holder's scale of 2 multiplies each axis: (1, 2, 1) becomes (2, 4, 2).
        Near(new Vector3(2, 4, 2), child.transform.lossyScale);
        // This is a world position, unlike the local scale above; the holder stands at (5, 0, 5).
        Near(new Vector3(-3, 0.5f, 5), child.transform.position);
    }

    [Fact]
    public void EffectLayersCountOnIntoTheNextGroupOfTheSameName()
    {
        var tran = new GameObject("fx").transform;
        var shown = new GameObject("shown");
        shown.AddComponent<MeshHolder>();
        shown.AddComponent<MeshDrawer>();
        shown.transform.SetParent(tran, false);
        // Differs from the shown object in being inactive and in having no MeshHolder; it serves
        // as the child that the effect layer must not reach.
        var hidden = new GameObject("hidden");
        hidden.AddComponent<MeshDrawer>();
        hidden.transform.SetParent(tran, false);
        hidden.SetActive(false);
        var r = Run("""
            local a = map:GetMapEffectLayer("effect", 0, T)
            local b = map:GetMapEffectLayer("effect", 1, T)
            local x, y, z = T.position.x, T.position.y, T.position.z
            local c = map:GetMapEffectLayer("effect", 2, T)
            map:ApplyMapEffect("effect", 1, T)
            return a, b, c, x, y, z, map:GetMapEffectNum("effect"), map:GetMapEffectInfo("effect", 1), map:GetMapEffectInfo("effect", 5),
                map:GetMapEffectInfo("effect")._name
            """, ("T", tran));
        // The first "effect" group has one item, so index 1 is the first item of the second group
        // with that name and gives layer 10. Index 2 is past both groups and gets 15, the same
        // answer as for a missing transform.
        Assert.Equal([15L, 10L, 15L], r[..3].Select(Convert.ToInt64));
        // The script read these between the second and third call, before ApplyMapEffect, so
        // asking for the layer also places the transform.
        Assert.Equal([-1.0, 1.0, 5.0], r[3..6].Select(Convert.ToDouble));
        // The count covers the first group of the name only, although indexes run on into the
        // second. A loop up to this count would therefore not reach index 1.
        Assert.Equal([1L], [Convert.ToInt64(r[6])]);
        Assert.Equal([Bundle, null, "effect"], r[7..]);
        // ApplyMapEffect was called for index 1, so the shown child takes that item's layer 10
        // while the hidden one stays on 0.
        Assert.Equal((10, 0), (shown.layer, hidden.layer));
    }

    [Fact]
    public void TheCameraGetsCullDistancesHeightFogAndTheSkyBoxOrItsSolidColour()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        Run("map:ApplyCamera(C)", ("C", camera));
        var cull = camera.layerCullDistances;
        Assert.True(camera.layerCullSpherical);
        // "small" is listed twice (80, then 50): the later entry wins; the default layer is not listed.
        Assert.Equal((50f, 200f, 0f, 0f), (cull[14], cull[12], cull[0], cull[9]));
        var fog = camera.GetComponent<ExponentialHeightFogCtrl>()!;
        Assert.Equal((true, 5f, 0.01f, 10f), (fog.enabled, fog.fogHeight, fog.fogDensity, fog.fogStartDis));
        Assert.Equal(ClearMode.Skybox, camera.clearFlags);
        Assert.Same(Assets.GetMaterial(Bundle, "mat_sky"), SceneEnvironment.Current.skybox);

        // Applying an edited record to the camera that was already set up checks that the second
        // call also undoes what the first one turned on.
        _map._renderSettings._hasSkybox = false;
        _map._cameraInfo._useHeightFog = false;
        Run("map:ApplyCameraWith(C.transform)");
        // The fog component is switched off and kept, not removed. The sky box is cleared from the
        // scene environment, which is shared and not part of the camera.
        Assert.Equal((ClearMode.SolidColor, (Material?)null, false), (camera.clearFlags, SceneEnvironment.Current.skybox, fog.enabled));
        Assert.Single(camera.gameObject.GetComponents<ExponentialHeightFogCtrl>());
    }

    [Fact]
    public void LightmapsComeFromTheListWithShadowMasksAsFarAsThatListGoesAndAMapWithoutKeepsThem()
    {
        var env = SceneEnvironment.Current;
        // The second call is made on an empty description. The two lightmaps asserted below must
        // survive it, so a map without lightmaps does not clear those already set.
        Run("map:ApplyLightMap() QuarnClient.MapDesc():ApplyLightMap()");
        Assert.Equal(2, env.lightmaps.Count);
        Assert.Same(Assets.GetTexture2D(Bundle, "lightmap_0"), env.lightmaps[0].color);
        Assert.Same(Assets.GetTexture2D(Bundle, "shadowmask_0"), env.lightmaps[0].shadowMask);
        Assert.Same(Assets.GetTexture2D(Bundle, "lightmap_1"), env.lightmaps[1].color);
        // The shadow mask list is shorter than the lightmap list, and an entry beyond its end gets
        // no mask.
        Assert.Null(env.lightmaps[1].shadowMask);
        Assert.Equal(LightmapDirectionality.NonDirectional, env.lightmapDirectionality);
        Run("map:ResetLightMap()");
        // Clearing takes this separate call, because applying a map without lightmaps leaves the
        // old ones.
        Assert.Empty(env.lightmaps);
    }

    [Fact]
    public void RenderSettingsAndTheMainLightFollowTheRecord()
    {
        var light = new GameObject("sun").AddComponent<SceneLight>();
        // Switched off first, so that the enabled state below can only come from applying the
        // record.
        light.enabled = false;
        Run("map:ApplyRenderSettings() map:ApplyMainDirLight(L)", ("L", light));
        var env = SceneEnvironment.Current;
        Assert.Equal((true, FogMode.Linear, 20f, 150f, 0.01f), (env.fog, env.fogMode, env.fogStartDistance, env.fogEndDistance, env.fogDensity));
        Assert.Equal((AmbientSource.TriColour, new Color(0.4f, 0.4f, 0.4f, 1), new Color(0.25f, 0.22f, 0.2f, 1)),
            (env.ambientMode, env.ambientEquatorColor, env.ambientGroundColor));
        Assert.Equal((ReflectionSource.Skybox, 128), (env.defaultReflectionMode, env.defaultReflectionResolution));
        Assert.Equal((true, 1.2f, LightShadows.Soft, 0.8f), (light.enabled, light.intensity, light.shadows, light.shadowStrength));
        // The quaternion holds the sine and cosine of 25 degrees, so the light is pitched by 50
        // degrees about the X axis.
        Assert.True(Quaternion.Dot(new Quaternion(0.42262f, 0, 0, 0.90631f), light.transform.rotation) > 0.9999f);
    }

    [Fact]
    public void PostProcessingIsReplacedOnEachCallAndRemovedWhenTheMapHasNone()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        // Each component is applied twice so that the single instances below prove replacement.
        // Disabling comes last, since applying again would put a new volume in place of the
        // disabled one.
        Run("map:ApplyPPV(C) map:ApplyPPV(C) map:ApplyPPL(C) map:ApplyPPL(C) map:SetPPVEnabled(C, false)", ("C", camera));
        var volume = Assert.Single(camera.gameObject.GetComponents<PostVolume>());
        Assert.Equal((true, 1f, 1f, false), (volume.isGlobal, volume.weight, volume.priority, volume.enabled));
        var layer = Assert.Single(camera.gameObject.GetComponents<PostLayer>());
        Assert.Equal((camera.transform, 1), (layer.volumeTrigger, layer.volumeLayer));

        _map._cameraInfo._hasPPV = false;
        _map._cameraInfo._hasPPL = false;
        // SetPPLEnabled runs after the layer has been removed, so it must accept a camera that has
        // none without failing or adding one.
        Run("map:ApplyPPV(C) map:ApplyPPL(C) map:SetPPLEnabled(C, true)");
        Assert.Empty(camera.gameObject.GetComponents<PostVolume>());
        Assert.Empty(camera.gameObject.GetComponents<PostLayer>());
    }

    [Fact]
    public void TheWeatherIsFilledFromTheRecordBeforeItsEnableRecordingIsMade()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        // The second call has to take the first weather's recordings off the camera along with the
        // component, or the checks for a single command list below would find two.
        Run("map:ApplyWeather(C) map:ApplyWeather(C)", ("C", camera));
        var weather = Assert.Single(camera.gameObject.GetComponents<Weather>());
        Assert.Equal((camera, true, 2f, 0.3f, 1, new Vector4(0, 1, 0, 0)),
            (weather.mCamera, weather.rainEnable, weather.spePower, weather._Damping, weather.perview, weather.globalRain));
        Assert.Same(_map._cameraInfo._wSnowNoise, weather.snowTex);

        // The enable recording already carries the rain of the record: recorded with the defaults it would be empty.
        var list = Assert.Single(camera.GetCommandLists(CameraPoint.BeforeOpaque));
        // One keyword, one integer and two vectors are recorded, in this order. The list is filled
        // when the weather is enabled, so the record's values must be on the component by then.
        Assert.Equal([CommandOpKind.EnableKeyword, CommandOpKind.SetGlobalInt, CommandOpKind.SetGlobalVector, CommandOpKind.SetGlobalVector],
            list.Operations.Select(o => o.Kind));
        Assert.Equal(Weather.WeatherKeyword, list.Operations[0].Keyword);
        Assert.Single(camera.GetCommandLists(CameraPoint.AfterImageEffects));

        Run("map:SetWeatherEnabled(C, false)");
        Assert.False(weather.enabled);
        _map._cameraInfo._useWeather = false;
        Run("map:ApplyWeather(C)");
        Assert.Empty(camera.gameObject.GetComponents<Weather>());
        // Removing the component also removes its recording; a leftover list would keep setting
        // the weather keyword for a camera without weather.
        Assert.Empty(camera.GetCommandLists(CameraPoint.BeforeOpaque));
    }

    [Fact]
    public void AMapCameraBuiltThroughApplyWeatherRunsTheRipplesAndDrawsWithThem()
    {
        // The weather's shaders live in a bundle of their own, not among the map's listed assets,
        // so they are loaded before the weather is applied and stepped.
        Assets.LoadAssetAsync(Weather.ShaderBundle, Weather.ShaderDescAsset, false);
        Assert.True(NextFinished().Success);
        var camera = new GameObject("map camera").AddComponent<Camera>();
        var ground = Render.RecordedDraws.MakeDrawer("ground", "Quarn/Lit", new Vector3(0, 0, 10));
        Run("map:ApplyWeather(C)", ("C", camera));
        var weather = camera.gameObject.GetComponent<Weather>()!;

        Host.StepFrames(4);

        Assert.Equal(2, weather.StepCount);
        var steps = RenderDevice.FrameOf(Host.World).Steps.ToArray();
        var copies = steps.Where(s => s.Kind == RenderStepKind.Copy).ToArray();
        // The ripple copy comes before the bump copy in the frame, and the draw checked further
        // down reads the bump texture.
        Assert.Equal([Weather.RippleShaderName, Weather.BumpShaderName], copies.Select(c => c.Variant!.Pass.Shader!.name));
        // The ripple may land in any of the component's targets, so the test asks for membership
        // and not for a particular one.
        Assert.Contains(copies[0].Target, weather.rts);
        Assert.Same(weather.bump, copies[1].Target);
        // The record's damping reaches the ripple step.
        Assert.Equal(0.3f, weather.effectMat!.GetFloat(Weather._DampingId));

        // The camera draws the ground with the weather keyword and the bump the step made.
        var draw = Render.RecordedDraws.Single(Host.World, camera, ground);
        Assert.True(Render.RecordedDraws.Has(draw, Weather.WeatherKeyword));
        Assert.Same(weather.bump, Render.RecordedDraws.ValueOf(Host.World, draw, "_WeatherTex").Texture);
        Assert.Equal(0, Render.RecordedDraws.ValueOf(Host.World, draw, "_WeatherType").Int);
    }

    [Fact]
    public void TimelinesTakeTheParentsLayerOnTheCopyOnly()
    {
        var parent = TurnedParent(7);
        Run("map:LoadMapTimeline('timeline', 0, P) map:LoadMapTimeline('timeline', 1, P) map:LoadMapTimeline('none', 0, P)", ("P", parent));
        // Three loads leave one child: index 1 and the unknown group "none" create nothing.
        var copy = Assert.Single(parent.GetChildren()).gameObject;
        Assert.Equal((7, 0), (copy.layer, copy.transform.GetChild(0).gameObject.layer));
        Near(new Vector3(0, 0, 8), copy.transform.position);
        // The parent is scaled by 2, so a world scale of one means that the copy's local scale
        // makes up for it, as with map elements.
        Near(Vector3.One, copy.transform.lossyScale);
    }

    [Fact]
    public void TemplatesOfBundlesNotLoadedCreateNothing()
    {
        const string elsewhere = "map/unloaded.ab";
        // Only the records in memory are changed, one each for an element, the mesh collider and a
        // timeline, so the three loading paths all meet a bundle that was never loaded.
        _map._mapElementInfoList[0]._itemList[0]._bundleName = elsewhere;
        _map._mapColliderInfoList[0]._itemList[1]._bundleName = elsewhere;
        _map._mapTimelineInfoList[0]._itemList[0]._bundleName = elsewhere;
        var parent = new GameObject("p").transform;
        var r = Run("""
            map:InitStaticList()
            local e = map:LoadMapElement("terrain_root", 0, P, true)
            map:ApplyMapCollider("collider", 1, P)
            map:LoadMapTimeline("timeline", 0, P)
            return e == nil
            """, ("P", parent));
        Assert.Equal([true], r);
        // The mesh collider path must give up before it creates its child object, or an empty
        // "mesh_collider" would be left under the parent.
        Assert.Equal(0, parent.childCount);
        // The element was asked for as static, but a failed load must not put a null entry in the
        // list that batching later reads.
        Assert.Empty(_map._staticList!);
    }

    [Fact]
    public void AbsentObjectsAndNegativeIndexesDoNothingAnswerTheAbsentValueAndSaySo()
    {
        var parent = new GameObject("p").transform;
        var r = Run("""
            return map:LoadMapElement("big", 0, nil, false) == nil, map:LoadMapElement("big", -1, P, false) == nil,
                map:GetMapEffectLayer("effect", 0, nil), map:GetMapElementInfo("big", -1), map:GetMapColliderInfo("collider", -1),
                pcall(function()
                    map:ApplyCamera(nil) map:ApplyCameraWith(nil) map:ApplyMainDirLight(nil) map:ApplyPPV(nil) map:ApplyWeather(nil)
                    map:ApplyMapCollider("collider", 0, nil) map:LoadMapTimeline("timeline", 0, nil) map:ApplyMapEffect("effect", 0, nil)
                    map:BindStaticBatches(nil)
                end)
            """, ("P", parent));
        // A missing transform gives effect layer 15, a negative element index gives 0 and a
        // negative collider index gives false. The last true comes from pcall and means that none
        // of the calls with nil raised a Lua error.
        Assert.Equal([true, true, 15L, 0L, false, true], [r[0], r[1], Convert.ToInt64(r[2]), Convert.ToInt64(r[3]), r[4], r[5]]);
        Assert.Equal(0, parent.childCount);
        Assert.True(Logs.Has(LogLevel.Warning, "no parent given"));
        Assert.True(Logs.Has(LogLevel.Warning, "negative index"));
        // Logged by BindStaticBatches when it is given no root; the text is compared as it stands,
        // so rewording the message breaks this check.
        Assert.True(Logs.Has(LogLevel.Error, "======================> 没有root对象，不能静态合批"));
    }

    [Fact]
    public void StaticElementsAreBatchedUnderTheRootAndStopDrawingOnTheirOwn()
    {
        var parent = new GameObject("elements") { layer = 12 }.transform;
        var root = new GameObject("static_root");
        // InitStaticList comes first because loading with true adds to the list it creates, and
        // BindStaticBatches then combines what that list holds.
        var r = Run("""
            map:InitStaticList()
            local a = map:LoadMapElement("big", 1, P, true)
            local b = map:LoadMapElement("terrain_root", 0, P, true)
            map:BindStaticBatches(R)
            return a, b
            """, ("P", parent), ("R", root));
        Assert.All(r, o => Assert.True(Assert.IsType<GameObject>(o).GetComponent<MeshDrawer>()!.isPartOfStaticBatch));
        // Two lightmap indexes, two batches.
        Assert.Equal(2, root.transform.childCount);
    }

    [Fact]
    public void TheAssetListAndTheNavigationAssetReachTheScriptsAsPlainValues()
    {
        // The asset list arrives as a success flag and a Lua table of bundle and asset pairs,
        // flattened here to one text so that count and order can be compared with the record. The
        // pcall passes a string where the method expects its object.
        var r = Run("""
            local ok, list = map:GetAssetList()
            local flat = {}
            for i, pair in ipairs(list) do flat[#flat + 1] = pair[1] .. "|" .. pair[2] end
            local nb, na = map:GetNavigationInfo()
            local fb, fa = QuarnClient.MapDesc():GetNavigationInfo()
            local bad, message = pcall(QuarnClient.MapDesc.GetAssetList, "map")
            return ok, #list, table.concat(flat, ","), nb, na, fb == nil and fa == nil, bad, message
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal((long)_map._assetList.Count, Convert.ToInt64(r[1]));
        Assert.Equal(string.Join(",", _map._assetList.Select(a => a._bundleName + "|" + a._assetName)), r[2]);
        // The four values are the navigation bundle and asset, true for both being nil on an empty
        // description, and false for the call with the wrong object. The error text that follows
        // must say what kind of object was expected.
        Assert.Equal([Bundle, "navigation", true, false], r[3..7]);
        Assert.Contains("map description", (string)r[7]!, StringComparison.Ordinal);
    }
}
