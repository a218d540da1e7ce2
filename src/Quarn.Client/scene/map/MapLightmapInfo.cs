using System.Numerics;

namespace QuarnClient;

/// <summary>The baked lighting of one renderer of a map element.</summary>
public sealed class MapLightmapInfo
{
    /// <summary>Lightmap index; -1 is no lightmap.</summary>
    public int _index = -1;
    /// <summary>Scale (x, y) and offset (z, w) of the second texture coordinates in the lightmap.</summary>
    public Vector4 _scaleOffset;
    public bool _receiveShadow;
    /// <summary>Shadow casting: 0 off, 1 on, 2 two-sided, 3 shadows only.</summary>
    public int _mode;

    public static MapLightmapInfo CreateLightmapInfo(int index, Vector4 scaleOffset, bool receiveShadow, int mode) =>
        new() { _index = index, _scaleOffset = scaleOffset, _receiveShadow = receiveShadow, _mode = mode };
}
