using System.Numerics;
using Quarn.Engine.Core;

namespace QuarnClient;

/// <summary>The map's main directional light.</summary>
public sealed class MainDirLightInfo
{
    public bool _hasLight;
    public Color _color;
    public float _intensity;
    /// <summary>World rotation of the light; all zero in a fresh record, which reads as no rotation.</summary>
    public Quaternion _rotation;
    /// <summary>Shadow kind: 0 none, 1 hard, 2 soft.</summary>
    public int _shadows = 1;
    public float _strength = 0.65f;
}
