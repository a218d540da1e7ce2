using System.Numerics;

namespace QuarnClient;

/// <summary>One timeline of a map: its template and where it stands; its own components play it.</summary>
public sealed class MapTimelineItem
{
    public string? _bundleName;
    public string? _assetName;
    public Vector3 _position;
    public Quaternion _rotation;
    public Vector3 _scale;
}
