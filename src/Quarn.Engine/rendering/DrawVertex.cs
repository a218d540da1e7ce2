using System.Numerics;
using System.Runtime.InteropServices;
using Quarn.Engine.Core;

namespace Quarn.Engine.Rendering;

/// <summary>One vertex as the GPU takes it: world position, texture coordinate, colour bytes (RGBA).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct DrawVertex
{
    public Vector3 position;
    public Vector2 uv;
    public uint rgba; // R in the lowest byte, as GL reads four unsigned bytes

    public DrawVertex(Vector3 position, Vector2 uv, Color color, float alphaScale = 1f)
    {
        this.position = position;
        this.uv = uv;
        var (r, g, b, a) = new Color(color.r, color.g, color.b, color.a * alphaScale).ToBytes();
        rgba = (uint)(r | (g << 8) | (b << 16) | (a << 24));
    }

    public readonly Color color => Color.FromBytes((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));

    /// <summary>Bytes per vertex in the vertex buffer.</summary>
    public const int Size = 24;
}
