using System.Numerics;

namespace QuarnClient;

/// <summary>One collider of a map: a mesh collider template, or a place for the scripts' own box object.</summary>
public sealed class MapColliderItem
{
    public Vector3 _position;
    public Quaternion _rotation;
    public Vector3 _scale;
    public bool _isMeshCollider;
    public string? _bundleName;
    public string? _assetName;
}
