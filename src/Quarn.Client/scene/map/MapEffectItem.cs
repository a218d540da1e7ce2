using System.Numerics;

namespace QuarnClient;

/// <summary>One effect of a map: the bundle the scripts load it from and where it stands.</summary>
public sealed class MapEffectItem
{
    /// <summary>The layer the effect's renderers get when <see cref="_layer"/> names none.</summary>
    public const int DefaultLayer = -2;

    public string? _name;
    public string? _bundle;
    public Vector3 _position;
    public Quaternion _rotation;
    public Vector3 _scale;
    /// <summary>Scene layer of the effect's renderers; -2 means the effect layer.</summary>
    public int _layer = DefaultLayer;
}
