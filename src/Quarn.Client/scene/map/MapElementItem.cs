using System.Numerics;

namespace QuarnClient;

/// <summary>
/// One scene element of a map: an object template placed in world space, with the baked lighting of
/// its own renderer and of the renderers below it. The scale starts at zero as the authoring side
/// always writes it.
/// </summary>
public sealed class MapElementItem
{
    /// <summary>Group number handed to the scripts.</summary>
    public int _groupID;
    public string? _name;
    public string? _bundleName;
    public string? _assetName;
    /// <summary>The template carries instanced grass, which gets the map camera.</summary>
    public bool _isGrass;
    public Vector3 _position;
    public Quaternion _rotation;
    public Vector3 _scale;
    /// <summary>The element joins the map's static batches.</summary>
    public bool _isStatic;
    public MapLightmapInfo? _lightmap = new();
    /// <summary>
    /// Entry 0 for the element itself when it has no children and for every level-of-detail level,
    /// entries 1..n for the renderers under each level.
    /// </summary>
    public List<MapLightmapInfo> _lightmapList = [];

    public void AddLightmapInfo(int index, Vector4 scaleOffset, bool receiveShadow, int mode) =>
        _lightmapList.Add(MapLightmapInfo.CreateLightmapInfo(index, scaleOffset, receiveShadow, mode));

    public void AddLightmapInfo(MapLightmapInfo info) => _lightmapList.Add(info);
}
