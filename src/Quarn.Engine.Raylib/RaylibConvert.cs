using System.Numerics;
using EngineColor = Quarn.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Quarn.Engine.Raylib;

/// <summary>Conversions between engine values and the ones raylib takes.</summary>
public static class RaylibConvert
{
    /// <summary>The colour as raylib's bytes, each component clamped to 0..1 and rounded.</summary>
    public static RlColor ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>The colour with alpha forced to opaque (a clear colour never blends).</summary>
    public static RlColor ToRaylibOpaque(EngineColor c)
    {
        var (r, g, b, _) = c.ToBytes();
        return new RlColor(r, g, b, (byte)255);
    }

    public static EngineColor ToEngine(RlColor c) => EngineColor.FromBytes(c.R, c.G, c.B, c.A);

    /// <summary>
    /// A System.Numerics matrix (row vectors, translation in the fourth row) as raylib lays it out
    /// (column vectors, translation in the fourth column). Raylib-cs reuses the Matrix4x4 type for
    /// raylib's matrix, so the conversion is a transpose.
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>A raylib matrix back in System.Numerics convention.</summary>
    public static Matrix4x4 FromRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
