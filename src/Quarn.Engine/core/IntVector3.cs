using System.Globalization;
using System.Numerics;

namespace Quarn.Engine.Core;

/// <summary>A point of the integer grid: cell centres, block coordinates and the like.</summary>
public readonly record struct IntVector3(int x, int y, int z)
{
    public static readonly IntVector3 zero = default;

    public static IntVector3 operator +(IntVector3 a, IntVector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static IntVector3 operator -(IntVector3 a, IntVector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static IntVector3 operator *(IntVector3 a, int k) => new(a.x * k, a.y * k, a.z * k);

    public static implicit operator Vector3(IntVector3 v) => new(v.x, v.y, v.z);

    /// <summary>"(x, y, z)", the same under every locale (logs and files are read by tools).</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x}, {y}, {z})");
}
