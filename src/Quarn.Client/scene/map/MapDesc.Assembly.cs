/*
 * Turns a map description into scene objects and settings: elements, effects, colliders and
 * timelines, then render settings, light, lightmaps and the camera's extras. Object calls find a
 * group by name and an item by index, and either place the caller's transform or instantiate a
 * template, pose it and hang it under the caller's parent. Two shared fields impose an order. The
 * static list must be made by InitStaticList before static elements are created, and
 * BindStaticBatches then combines what they added to it. The camera must be applied before grass
 * elements are created, because each takes the camera known at that moment.
 */
using System.Globalization;
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Physics;
using Quarn.Engine.Rendering;
using vrok_grass;

namespace QuarnClient;

// The operations the scripts assemble a map with. Every asset is taken from bundles already loaded;
// what is not loaded is simply absent. A missing object argument or a negative index does nothing,
// answers the absent value and leaves a warning, so a script mistake never turns into an exception
// inside the assembly.
public sealed partial class MapDesc
{
    /// <summary>The bundle and record name the post-processing layer is set up with.</summary>
    public const string PostResourcesBundle = "default.ab";
    public const string PostResourcesAsset = "PostProcessResources";

    /// <summary>The layer effects get when their item names none.</summary>
    private const int EffectLayer = 15;

    private static AssetManager Assets => AssetManager.Instance;

    public void SetBornPoint(float x, float y, float z)
    {
        _born_x = x;
        _born_y = y;
        _born_z = z;
    }

    public Vector3 GetBornPoint() => new(_born_x, _born_y, _born_z);

    // ---- elements ----

    public int GetMapElementNum(string name) => FindElementGroup(name)?._itemList.Count ?? 0;

    /// <summary>
    /// Gives 0 when the group is missing or the index is past its end, which a caller can't tell
    /// from an item whose stored group id is 0.
    /// </summary>
    public int GetMapElementInfo(string name, int index) => ItemAt(FindElementGroup(name)?._itemList, index, nameof(GetMapElementInfo))?._groupID ?? 0;

    /// <summary>
    /// Checks the parent first and only then looks for the item. An index past the end or an
    /// unknown group gives null without a warning; a missing parent or a negative index is logged.
    /// </summary>
    public GameObject? LoadMapElement(string name, int index, Transform? parent, bool is_static)
    {
        if (!Present(parent, nameof(LoadMapElement), "parent")) return null;
        var item = ItemAt(FindElementGroup(name)?._itemList, index, nameof(LoadMapElement));
        return item is null ? null : CreateMapElement(name, item, parent!, is_static);
    }

    /// <summary>
    /// Copies the item's template, poses it under the parent, then gives it lighting, detail
    /// heights or a grass camera according to its group name and components. Null means the
    /// template was not available, and nothing has been created in that case.
    /// </summary>
    internal GameObject? CreateMapElement(string name, MapElementItem info, Transform parent, bool is_static)
    {
        var template = Template(info._bundleName, info._assetName);
        if (template is null) return null;
        // The copy's root takes the parent's layer here. Children get it only through SetRenderer,
        // so those without a lightmap entry keep the template's layer.
        int layer = parent.gameObject.layer;
        var copy = Instantiation.Instantiate(template);
        copy.layer = layer;
        // Scale is given before parenting, so the item's scale is the copy's size in the world.
        Place(copy.transform, info._position, info._rotation, info._scale);
        copy.transform.SetParent(parent, true);

        // A group such as "shadows_big" matches by its beginning, case-sensitively. Its elements
        // return from this branch early, so they get no lightmap, detail heights or grass camera
        // and never enter the static list, even when the item is marked static.
        if (name.StartsWith(GameConst.ShadowLayerName, StringComparison.Ordinal))
        {
            if (copy.GetComponent<MeshDrawer>() is { } shadowDrawer)
            {
                copy.isStatic = is_static;
                shadowDrawer.shadowCasting = ShadowCasting.ShadowsOnly;
                shadowDrawer.receiveShadows = false;
            }
            return copy;
        }

        if (info._lightmap is not null) SetRenderer(copy, info._lightmap, layer, is_static);
        var list = info._lightmapList;
        int n = list.Count;
        // For a copy without children the first list entry goes on the root itself. It is applied
        // after the item's single lightmap, so it wins where both are present.
        if (copy.transform.childCount == 0 && n >= 1) SetRenderer(copy, list[0], layer, is_static);

        if (copy.GetComponent<LodGroup>() is { } lod)
        {
            // Renderers the list has no entry for keep the template's lighting.
            foreach (var c in copy.transform.GetChildren().ToArray())
            {
                // Entry 0 goes to each direct child and entry k + 1 to that child's grandchild k,
                // starting again for every child. With three entries, each child gets entry 0, its
                // first two grandchildren get entries 1 and 2, and a third grandchild is left
                // alone.
                if (n >= 1) SetRenderer(c.gameObject, list[0], layer, is_static);
                if (n <= 1) continue;
                var grandchildren = c.GetChildren();
                for (int k = 0; k < grandchildren.Count && k + 1 < n; k++)
                    SetRenderer(grandchildren[k].gameObject, list[k + 1], layer, is_static);
            }
            if (GameConst.LodValue.TryGetValue(name, out var heights)) ApplyLodHeights(lod, heights);
        }
        else if (info._isGrass && copy.GetComponent<VrokGrasses>() is { } grass)
        {
            // The camera is the one last given to ApplyCameraBy. It is read once here, so grass
            // created earlier is not updated when another camera is applied. A copy with a
            // level-of-detail group does not reach this branch.
            grass.targetCamera = _camera;
        }

        // Joining the batch depends on the item's own mark, while the is_static argument only sets
        // the object's static flag in the shadow branch and in SetRenderer. The two can differ.
        if (info._isStatic) Add2Static(copy);
        return copy;
    }

    // Levels past the table keep their own heights.
    private static void ApplyLodHeights(LodGroup lod, float[] heights)
    {
        var levels = lod.GetLevels();
        bool changed = false;
        // Stops at the shorter of the two arrays: heights 0.8, 0.6, 0 on a two-level group set 0.8
        // and 0.6 and leave the third unused.
        for (int i = 0; i < levels.Length && i < heights.Length; i++)
        {
            if (levels[i].screenRelativeTransitionHeight == heights[i]) continue;
            levels[i].screenRelativeTransitionHeight = heights[i];
            changed = true;
        }
        // When the template already has these heights, the levels are not written back and the
        // bounds are not recalculated.
        if (!changed) return;
        lod.SetLevels(levels);
        lod.RecalculateBounds();
    }

    /// <summary>
    /// Gives one object its lightmap slot, shadow settings and static flag, all taken only by an
    /// object with a MeshDrawer. The layer is set either way.
    /// </summary>
    internal static void SetRenderer(GameObject obj, MapLightmapInfo info, int layer, bool is_static)
    {
        if (obj.GetComponent<MeshDrawer>() is { } drawer)
        {
            obj.isStatic = is_static;
            drawer.lightmapIndex = info._index;
            drawer.lightmapScaleOffset = info._scaleOffset;
            drawer.receiveShadows = info._receiveShadow;
            // A stored number that is no member of the enum falls back to casting shadows
            // normally.
            drawer.shadowCasting = Enum.IsDefined((ShadowCasting)info._mode) ? (ShadowCasting)info._mode : ShadowCasting.On;
        }
        obj.layer = layer;
    }

    // ---- static batching ----

    public void InitStaticList()
    {
        // Empties an existing list instead of replacing it, so calling this for the next map drops
        // the objects collected for the previous one.
        if (_staticList is null) _staticList = [];
        else _staticList.Clear();
    }

    /// <summary>
    /// Keeps the list itself, so elements created afterwards can still be collected without another
    /// InitStaticList. The objects in it are not destroyed.
    /// </summary>
    public void ClearStaticList() => _staticList?.Clear();

    internal void Add2Static(GameObject obj)
    {
        if (_staticList is null)
        {
            // Without the list the element cannot join a batch; it still draws on its own.
            Log.Warning("MapDesc: " + obj.name + " is static but the static list was not made (InitStaticList first); it is not batched");
            return;
        }
        _staticList.Add(obj);
    }

    /// <summary>
    /// Combines the collected objects under the root; call it once the static elements exist. The
    /// list stays filled afterwards, until ClearStaticList or InitStaticList empties it.
    /// </summary>
    public void BindStaticBatches(GameObject? root)
    {
        if (root is null || root.IsDestroyed)
        {
            Log.Error("======================> 没有root对象，不能静态合批");
            return;
        }
        if (_staticList is not { Count: > 0 }) return;
        StaticBatching.Combine([.. _staticList], root);
    }

    // ---- effects ----

    public int GetMapEffectNum(string name) => FindEffectGroup(name)?._itemList.Count ?? 0;

    /// <summary>
    /// Despite its name it also moves the transform to the item's pose. The layer is only returned,
    /// not assigned; without a transform or an item the answer is 15 and nothing moves.
    /// </summary>
    public int GetMapEffectLayer(string name, int index, Transform? tran)
    {
        if (!Present(tran, nameof(GetMapEffectLayer), "tran")) return EffectLayer;
        var item = EffectItem(name, index);
        if (item is null) return EffectLayer;
        Place(tran!, item._position, item._rotation, item._scale);
        return EffectLayerOf(item);
    }

    /// <summary>
    /// Places the transform and puts the item's layer on the objects below it that carry a
    /// SceneDrawer.
    /// </summary>
    public void ApplyMapEffect(string name, int index, Transform? tran)
    {
        if (!Present(tran, nameof(ApplyMapEffect), "tran")) return;
        var item = EffectItem(name, index);
        if (item is null) return;
        Place(tran!, item._position, item._rotation, item._scale);
        int layer = EffectLayerOf(item);
        // Layers run from 0 to 31. The transform has already been placed here, so a bad number
        // costs only the layer change.
        if (layer is < 0 or > 31)
        {
            Log.Warning("MapDesc: effect " + name + " " + Num(index) + " names layer " + Num(layer) + ", which does not exist; its renderers keep theirs");
            return;
        }
        // Inactive objects are left out, so a part that is switched off at this moment keeps its
        // own layer when it is switched on later.
        foreach (var d in tran!.gameObject.GetComponentsInChildren<SceneDrawer>(includeInactive: false))
            d.gameObject.layer = layer;
    }

    public string? GetMapEffectInfo(string name, int index) => EffectItem(name, index)?._bundle;

    /// <summary>The first effect group named <paramref name="name"/>, or none.</summary>
    public MapEffectInfo? GetMapEffectInfo(string name) => FindEffectGroup(name);

    /// <summary>
    /// DefaultLayer marks an item that names no layer; every other number is passed on as stored,
    /// and ApplyMapEffect checks its range.
    /// </summary>
    private static int EffectLayerOf(MapEffectItem item) => item._layer == MapEffectItem.DefaultLayer ? EffectLayer : item._layer;

    // An index past one group's items counts on into the next group of the same name.
    private MapEffectItem? EffectItem(string name, int index)
    {
        if (index < 0)
        {
            Log.Warning("MapDesc: negative effect index " + Num(index) + " for " + name);
            return null;
        }
        foreach (var g in _mapEffectInfoList)
        {
            if (g is null || !string.Equals(g._name, name, StringComparison.Ordinal)) continue;
            if (index < g._itemList.Count) return g._itemList[index];
            // With two groups of the same name holding 3 and 2 items, index 4 becomes 1 here and
            // finds the second group's second item. Index 5 runs out of groups and gives null.
            index -= g._itemList.Count;
        }
        return null;
    }

    // ---- colliders ----

    public int GetMapColliderNum(string name) => FindColliderGroup(name)?._itemList.Count ?? 0;

    /// <summary>
    /// True means ApplyMapCollider will add a mesh object below the transform. False covers both a
    /// place for a box and an item that does not exist.
    /// </summary>
    public bool GetMapColliderInfo(string name, int index) =>
        ItemAt(FindColliderGroup(name)?._itemList, index, nameof(GetMapColliderInfo))?._isMeshCollider ?? false;

    /// <summary>
    /// A box item renames and moves the given transform itself. A mesh item leaves that transform
    /// as it is and adds a copy of the template below it.
    /// </summary>
    public void ApplyMapCollider(string name, int index, Transform? tran)
    {
        if (!Present(tran, nameof(ApplyMapCollider), "tran")) return;
        var item = ItemAt(FindColliderGroup(name)?._itemList, index, nameof(ApplyMapCollider));
        if (item is null) return;
        if (!item._isMeshCollider)
        {
            // The name carries the group and the index, so item 3 of group "wall" becomes
            // "wall_3".
            tran!.gameObject.name = name + "_" + Num(index);
            Place(tran, item._position, item._rotation, item._scale);
            return;
        }
        var template = Template(item._bundleName, item._assetName);
        if (template is null) return;
        var copy = Instantiation.Instantiate(template);
        copy.name = "mesh_collider";
        copy.transform.SetParent(tran, true);
        // Placed after parenting, so the item's scale is local to the scripts' object.
        Place(copy.transform, item._position, item._rotation, item._scale);
    }

    // ---- timelines ----

    public int GetMapTimelineNum(string name) => FindTimelineGroup(name)?._itemList.Count ?? 0;

    public void LoadMapTimeline(string name, int index, Transform? parent)
    {
        if (!Present(parent, nameof(LoadMapTimeline), "parent")) return;
        var item = ItemAt(FindTimelineGroup(name)?._itemList, index, nameof(LoadMapTimeline));
        if (item is not null) CreateMapTimeline(item, parent!);
    }

    /// <summary>
    /// As with elements, the pose is set before parenting, so the item's scale is not multiplied by
    /// the parent's. Only the copy's root takes the parent's layer.
    /// </summary>
    internal void CreateMapTimeline(MapTimelineItem info, Transform parent)
    {
        var template = Template(info._bundleName, info._assetName);
        if (template is null) return;
        var copy = Instantiation.Instantiate(template);
        copy.layer = parent.gameObject.layer;
        Place(copy.transform, info._position, info._rotation, info._scale);
        copy.transform.SetParent(parent, true);
    }

    // ---- render settings, light, lightmaps ----

    public void ApplyRenderSettings()
    {
        // Copies the stored settings into the current scene environment, so that scene must
        // already be the current one. Without a settings record the environment stays untouched.
        var env = SceneEnvironment.Current;
        var r = _renderSettings;
        if (r is null) return;
        env.fog = r._fog;
        // A mode of 0 names none; the scene keeps the mode it has.
        if (Enum.IsDefined(r._fogMode)) env.fogMode = r._fogMode;
        env.fogStartDistance = r._fogStartDistance;
        env.fogEndDistance = r._fogEndDistance;
        env.fogColor = r._fogColor;
        env.fogDensity = r._fogDensity;
        // Mode 0 reflects the skybox at the stored resolution; any other number uses the stored
        // cubemap. The value belonging to the unused choice is not written.
        env.defaultReflectionMode = r._reflectionMode == 0 ? ReflectionSource.Skybox : ReflectionSource.Custom;
        if (r._reflectionMode != 0) env.customReflection = r._cubemap;
        else env.defaultReflectionResolution = r._resolution;
        env.ambientIntensity = r._intensity;
        env.reflectionBounces = r._bounces;
        env.subtractiveShadowColor = r._shadowColor;
        env.ambientSkyColor = r._skyColor;
        env.ambientMode = r._ambientMode;
        // Equator and ground colours are written only for the three-colour mode; in other modes
        // the environment keeps whatever it held.
        if (r._ambientMode == AmbientSource.TriColour)
        {
            env.ambientEquatorColor = r._equatorColor;
            env.ambientGroundColor = r._groundColor;
        }
    }

    /// <summary>
    /// Without a light record the given light keeps its settings. With one they are all
    /// overwritten, including when the record says there is no light and the component ends up
    /// disabled.
    /// </summary>
    public void ApplyMainDirLight(SceneLight? light)
    {
        if (!Present(light, nameof(ApplyMainDirLight), "light")) return;
        var info = _mainDirLightInfo;
        if (info is null) return;
        light!.enabled = info._hasLight;
        light.color = info._color;
        light.intensity = info._intensity;
        light.transform.rotation = info._rotation;
        // An unknown shadow kind turns shadows off, unlike SetRenderer, where an unknown mode
        // turns casting on.
        light.shadows = Enum.IsDefined((LightShadows)info._shadows) ? (LightShadows)info._shadows : LightShadows.None;
        light.shadowStrength = info._strength;
    }

    public void ApplyLightMap()
    {
        int n = _lightMapList.Count;
        // An empty list leaves the current lightmaps in place; ResetLightMap is the call that
        // removes them.
        if (n == 0) return;
        var sets = new LightmapSet[n];
        for (int i = 0; i < n; i++)
        {
            // Renderers refer to a set by its position, so a texture that can't be found still
            // takes up its slot and later indices stay right. Shadow masks pair by the same index:
            // with three lightmaps and two masks, the last set has no mask.
            var set = new LightmapSet { color = Texture(_lightMapList[i]) };
            if (i < _shadowMaskList.Count) set.shadowMask = Texture(_shadowMaskList[i]);
            sets[i] = set;
        }
        var env = SceneEnvironment.Current;
        env.SetLightmaps(sets);
        env.lightmapDirectionality = LightmapDirectionality.NonDirectional;
    }

    public void ResetLightMap() => SceneEnvironment.Current.ResetLightmaps();

    // ---- camera ----

    public void ApplyCamera(Camera? camera)
    {
        if (!Present(camera, nameof(ApplyCamera), "camera")) return;
        ApplyCameraBy(camera!, true);
    }

    public void ApplyCameraWith(Transform? trans)
    {
        if (!Present(trans, nameof(ApplyCameraWith), "trans")) return;
        // A transform whose object has no camera is passed over without a warning.
        if (trans!.gameObject.GetComponent<Camera>() is { } camera) ApplyCameraBy(camera, true);
    }

    /// <summary>
    /// Remembers the camera for grass elements, then sets its height fog and layer distances. The
    /// skybox is set only when isGame is true.
    /// </summary>
    internal void ApplyCameraBy(Camera camera, bool isGame)
    {
        _camera = camera;
        // A map without a camera record gets a fresh one with everything off, so fog left on this
        // camera by an earlier map is switched off below.
        var info = _cameraInfo ?? new CameraInfo();
        var fog = camera.gameObject.GetOrAddComponent<ExponentialHeightFogCtrl>();
        if (info._useHeightFog)
        {
            fog.heightFogEnable = info._hfEnabled;
            fog.heightFogColor = info._hfColor;
            fog.fogHeight = info._hfHeight;
            fog.heightBaseCamera = info._hfBaseCamera;
            fog.fogDensity = info._hfDensity;
            fog.fogFalloff = info._hfFalloff;
            fog.fogStartDis = info._hfDistance;
        }
        // Set after the values, so fog is not switched on with the previous map's numbers. When
        // the map uses no height fog, the component stays on the camera, disabled and with its old
        // values.
        fog.enabled = info._useHeightFog;

        camera.layerCullSpherical = true;
        camera.layerCullDistances = CullArray();

        if (isGame) AddRenderSkyBox(camera);
    }

    /// <summary>The 32 per-layer distances of <see cref="_cullDistances"/>; a later entry for a layer wins, layers not listed stay 0.</summary>
    internal float[] CullArray()
    {
        var distances = new float[32];
        foreach (var d in _cullDistances)
        {
            if (d is null) continue;
            int layer = (int)d._name;
            // Entries outside 0 to 31 are skipped. With BigElement listed at 120 and then at 80,
            // slot 12 ends as 80.
            if (layer is >= 0 and < 32) distances[layer] = d._distance;
        }
        return distances;
    }

    internal void AddRenderSkyBox(Camera camera)
    {
        var env = SceneEnvironment.Current;
        var r = _renderSettings;
        // A missing settings record counts as no skybox: the camera clears to a solid colour and
        // the scene's skybox is removed.
        if (r is { _hasSkybox: true })
        {
            camera.clearFlags = ClearMode.Skybox;
            env.skybox = r._skyboxMaterial is { } m ? Material(m) : null;
        }
        else
        {
            camera.clearFlags = ClearMode.SolidColor;
            env.skybox = null;
        }
    }

    public void ApplyPPV(Camera? camera)
    {
        if (!Present(camera, nameof(ApplyPPV), "camera")) return;
        var go = camera!.gameObject;
        // The old volume is destroyed at once, so the object does not carry two when the new one
        // is added. This comes before the record is checked, so a map without a volume also clears
        // the previous map's.
        if (go.GetComponent<PostVolume>() is { } old) EngineObject.DestroyImmediate(old);
        var info = _cameraInfo;
        if (info is not { _hasPPV: true }) return;
        var v = go.AddComponent<PostVolume>();
        v.isGlobal = info._isGlobal;
        v.weight = info._weight;
        v.priority = info._priority;
        // An asset that is not a PostProfile becomes null here instead of throwing.
        v.profile = info._profile as PostProfile;
    }

    public void ApplyPPL(Camera? camera)
    {
        if (!Present(camera, nameof(ApplyPPL), "camera")) return;
        var go = camera!.gameObject;
        // Removed before the record is read, so applying a map without a layer leaves the camera
        // with none.
        if (go.GetComponent<PostLayer>() is { } old) EngineObject.DestroyImmediate(old);
        var info = _cameraInfo;
        if (info is not { _hasPPL: true }) return;
        var layer = go.AddComponent<PostLayer>();
        // The resources come from the fixed bundle and asset named at the top of the class, not
        // from the map.
        layer.Init(Assets.GetAssetObjWithType<PostResources>(PostResourcesBundle, PostResourcesAsset));
        layer.volumeTrigger = go.transform;
        layer.volumeLayer = info._layerMask;
    }

    public void ApplyWeather(Camera? camera)
    {
        if (!Present(camera, nameof(ApplyWeather), "camera")) return;
        var go = camera!.gameObject;
        // The component is rebuilt on each call instead of being updated, so no value from an
        // earlier map carries over.
        if (go.GetComponent<Weather>() is { } old) EngineObject.DestroyImmediate(old);
        var info = _cameraInfo;
        if (info is not { _useWeather: true }) return;
        var w = go.AddComponent<Weather>();
        // Adding it has run its enable sequence with the defaults (and, with no camera yet, it may have
        // switched itself off); it is held off until the record's values are in.
        w.enabled = false;
        w.mCamera = camera;
        w.rainEnable = info._wRainEnabled;
        w.spePower = info._wSpePower;
        w.process = info._wProcess;
        w.gloss = info._wGloss;
        w._Damping = info._wDamping;
        w.snowEnable = info._wSnowEnabled;
        w.snowPower = info._wSnowPower;
        w.snowTex = info._wSnowNoise;
        w.globalWeather = info._wGlobalWeather;
        w.globalRain = info._wGlobalRain;
        w.globalSnow = info._wGlobalSnow;
        w.perview = info._wPerview;
        // Runs after the last value is copied and before the component is switched on, so what it
        // reads are the record's values and not the defaults.
        w.RunEnableHook();
        // Enabling records the camera's lists from the values just set.
        w.enabled = true;
    }

    /// <summary>
    /// Switches the volume that ApplyPPV made and does nothing if there is none. ApplyPPV replaces
    /// the component, so a state set here is lost when it runs again.
    /// </summary>
    public void SetPPVEnabled(Camera? camera, bool enabled)
    {
        if (Present(camera, nameof(SetPPVEnabled), "camera") && camera!.gameObject.GetComponent<PostVolume>() is { } v) v.enabled = enabled;
    }

    public void SetPPLEnabled(Camera? camera, bool enabled)
    {
        if (Present(camera, nameof(SetPPLEnabled), "camera") && camera!.gameObject.GetComponent<PostLayer>() is { } l) l.enabled = enabled;
    }

    /// <summary>
    /// ApplyWeather ends with the weather enabled, so a call meant to keep it off has to come after
    /// it.
    /// </summary>
    public void SetWeatherEnabled(Camera? camera, bool enabled)
    {
        if (Present(camera, nameof(SetWeatherEnabled), "camera") && camera!.gameObject.GetComponent<Weather>() is { } w) w.enabled = enabled;
    }

    // ---- navigation ----

    /// <summary>Bundle and asset name of the navigation asset, both none when the map has none.</summary>
    public void GetNavigationInfo(out string? bundleName, out string? assetName)
    {
        bundleName = _navigationAsset?._bundleName;
        assetName = _navigationAsset?._assetName;
    }

    // ---- look-ups ----

    private MapElementInfo? FindElementGroup(string? name) => _mapElementInfoList.Find(g => g is not null && string.Equals(g._name, name, StringComparison.Ordinal));

    /// <summary>
    /// Answers the first group whose name matches exactly, case included, and skips null entries.
    /// EffectItem walks the list itself because it needs the later groups of the same name too.
    /// </summary>
    private MapEffectInfo? FindEffectGroup(string? name) => _mapEffectInfoList.Find(g => g is not null && string.Equals(g._name, name, StringComparison.Ordinal));

    private MapColliderInfo? FindColliderGroup(string? name) => _mapColliderInfoList.Find(g => g is not null && string.Equals(g._name, name, StringComparison.Ordinal));

    private MapTimelineInfo? FindTimelineGroup(string? name) => _mapTimelineInfoList.Find(g => g is not null && string.Equals(g._name, name, StringComparison.Ordinal));

    /// <summary>
    /// The negative test comes first, so such an index is logged even when the group does not
    /// exist. An index past the end is quietly null, which lets a caller step through items until
    /// none is left.
    /// </summary>
    private static T? ItemAt<T>(List<T>? items, int index, string operation) where T : class
    {
        if (index < 0)
        {
            Log.Warning("MapDesc." + operation + ": negative index " + Num(index));
            return null;
        }
        return items is not null && index < items.Count ? items[index] : null;
    }

    /// <summary>
    /// Guards each public operation that takes an engine object. Callers use the argument as
    /// non-null after a true answer, so this must stay false for null.
    /// </summary>
    private static bool Present(EngineObject? obj, string operation, string argument)
    {
        if (obj.Alive()) return true;
        Log.Warning("MapDesc." + operation + ": no " + argument + " given; nothing done");
        return false;
    }

    /// <summary>
    /// Both names must be present before the asset manager is asked. Callers treat null as nothing
    /// to create and return without an error.
    /// </summary>
    private static GameObject? Template(string? bundleName, string? assetName) =>
        bundleName is null || assetName is null ? null : Assets.GetGameObject(bundleName, assetName);

    private static Texture2D? Texture(MapAssetInfo? a) =>
        a?._bundleName is { } b && a._assetName is { } n ? Assets.GetTexture2D(b, n) : null;

    private static Material? Material(MapAssetInfo a) =>
        a._bundleName is { } b && a._assetName is { } n ? Assets.GetMaterial(b, n) : null;

    /// <summary>
    /// Position and rotation are set in world space but scale is local, so calling this before or
    /// after parenting decides whether the parent's scale affects the size. Elements and timelines
    /// call it before, mesh colliders after.
    /// </summary>
    private static void Place(Transform t, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        t.position = position;
        t.rotation = rotation;
        t.localScale = scale;
    }

    /// <summary>
    /// Culture-independent digits keep log lines and the names given to box colliders the same on
    /// every machine.
    /// </summary>
    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
