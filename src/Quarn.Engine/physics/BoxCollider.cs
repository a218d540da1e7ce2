using System.Numerics;

namespace Quarn.Engine.Physics;

/// <summary>A box in its object's space: centred on <see cref="center"/>, <see cref="size"/> along each axis.</summary>
public sealed class BoxCollider : SceneCollider
{
    public Vector3 center { get; set; }

    /// <summary>Edge lengths; negative values are taken as their size.</summary>
    public Vector3 size
    {
        get => _size;
        set => _size = Vector3.Abs(value);
    }

    private Vector3 _size = Vector3.One;

    public override (Vector3 min, Vector3 max) bounds =>
        WorldBox(center - _size * 0.5f, center + _size * 0.5f, transform.localToWorldMatrix);
}
