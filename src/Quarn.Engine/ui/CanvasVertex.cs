using System.Numerics;
using Quarn.Engine.Core;

namespace Quarn.Engine.UI;

/// <summary>One vertex of a UI mesh: position in the element's local space, colour, four uv channels.</summary>
public struct CanvasVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color color;
    public Vector4 uv0, uv1, uv2, uv3;

    public static CanvasVertex simpleVert => new() { color = Color.white, normal = new Vector3(0, 0, -1), tangent = new Vector4(1, 0, 0, -1) };
}
