using System.Numerics;
using Quarn.Engine.Core;

namespace Quarn.Engine.Physics;

/// <summary>
/// A shape that rays and ground probes can meet. It only describes the shape: nothing moves, falls or
/// collides because of it.
/// </summary>
public abstract class SceneCollider : Behaviour
{
    /// <summary>True: it marks a region rather than a solid surface.</summary>
    public bool isTrigger { get; set; }

    /// <summary>The world-space box around the shape.</summary>
    public abstract (Vector3 min, Vector3 max) bounds { get; }

    /// <summary>The world box around a local box under <paramref name="toWorld"/>.</summary>
    protected static (Vector3 min, Vector3 max) WorldBox(Vector3 lo, Vector3 hi, in Matrix4x4 toWorld)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var w = Vector3.Transform(c, toWorld);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }
}
