using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// A game map as one description asset: the bundles it needs, the spawn point, per-layer cull
/// distances, render settings, main light, camera settings, named groups of elements, effects,
/// colliders and timelines, the navigation asset and the lightmaps. The scripts get it from the asset
/// manager and assemble the map from it; only <see cref="_camera"/> and <see cref="_staticList"/>
/// change while they do, and neither is ever saved.
/// </summary>
public sealed partial class MapDesc : ScriptableAsset
{
    public string? _id;
    // Size and grid, global illumination, grass and the "new" flag are kept for the authoring side; the host reads none of them.
    public int _width;
    public int _height;
    public int _grid_width;
    public int _grid_height;
    public float _born_x;
    public float _born_y;
    public float _born_z;
    public string _gi_bundle = "light.ab";
    public string _gi_asset = "GlobalGI";
    public bool _hasGrass;
    public string _grass_bundle = "";
    public string _grass_asset = "";
    public bool _is_new;
    /// <summary>Cull distance per scene layer for the map camera; layers not listed draw to the far plane.</summary>
    public List<LayerDistance> _cullDistances = CameraCullDistance.GetDefaultCullDistances();
    /// <summary>Every (bundle, asset) pair the map needs, once each; the scripts load these bundles first.</summary>
    public List<MapAssetInfo> _assetList = [];
    public MapRenderSettings _renderSettings = new();
    public MainDirLightInfo _mainDirLightInfo = new();
    public CameraInfo _cameraInfo = new();
    public List<MapColliderInfo> _mapColliderInfoList = [];
    public List<MapElementInfo> _mapElementInfoList = [];
    public List<MapEffectInfo> _mapEffectInfoList = [];
    public List<MapTimelineInfo> _mapTimelineInfoList = [];
    /// <summary>The navigation asset, or none.</summary>
    public MapAssetInfo? _navigationAsset;
    /// <summary>Lightmap colour textures by lightmap index.</summary>
    public List<MapAssetInfo> _lightMapList = [];
    /// <summary>Shadow-mask textures by the same index.</summary>
    public List<MapAssetInfo> _shadowMaskList = [];

    /// <summary>The camera last applied; grass elements made afterwards take it as their camera.</summary>
    [NonSerializedRecord]
    public Camera? _camera;

    /// <summary>The objects gathered for static batching; none until the list is first made.</summary>
    [NonSerializedRecord]
    public List<GameObject>? _staticList;
}
