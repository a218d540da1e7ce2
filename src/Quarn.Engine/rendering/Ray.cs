using System.Numerics;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Rendering;

/// <summary>A half-line from an origin along a (normalised) direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
