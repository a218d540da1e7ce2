using Quarn.Engine.Core;
using Quarn.Engine.UI;

namespace QuarnClient;

// The three text effects read the label's mesh as a triangle stream of six vertices per character:
// top-left, top-right, bottom-right, bottom-right, bottom-left, top-left (the generator's quad order).

/// <summary>Colours each glyph top, middle and bottom by splitting it into an upper and a lower half.</summary>
public class TextVerticalGradientColor : VertexEffect
{
    public Color colorTop = new(1, 1, 1, 1);
    public Color colorCenter = new(0.5f, 0.5f, 0.5f, 1);
    public Color colorBottom = new(0, 0, 0, 1);
    public bool MultiplyTextColor;

    private readonly List<CanvasVertex> _in = [];
    private readonly List<CanvasVertex> _out = [];

    /// <summary>Sets the three colours (the name is the one the scripts use).</summary>
    public void SetMutilColor(Color top, Color center, Color bottom)
    {
        colorTop = top;
        colorCenter = center;
        colorBottom = bottom;
        graphic?.SetVerticesDirty();
    }

    /// <summary>The channel-wise product of two 8-bit colours, each channel (a × b) >> 8.</summary>
    public static (byte r, byte g, byte b, byte a) Multiply((byte r, byte g, byte b, byte a) x, (byte r, byte g, byte b, byte a) y) =>
        ((byte)((x.r * y.r) >> 8), (byte)((x.g * y.g) >> 8), (byte)((x.b * y.b) >> 8), (byte)((x.a * y.a) >> 8));

    public override void ModifyVertices(VertexSink vh)
    {
        if (!isActiveAndEnabled) return;
        vh.ReadTriangles(_in);
        _out.Clear();
        for (int i = 0; i + 5 < _in.Count; i += 6)
        {
            var tl = multiplyColor(_in[i], colorTop);
            var tr = multiplyColor(_in[i + 1], colorTop);
            var br = multiplyColor(_in[i + 3], colorBottom);
            var bl = multiplyColor(_in[i + 4], colorBottom);
            var lm = multiplyColor(calcCenterVertex(_in[i], _in[i + 4]), colorCenter);
            var rm = multiplyColor(calcCenterVertex(_in[i + 1], _in[i + 3]), colorCenter);
            _out.Add(tl); _out.Add(tr); _out.Add(rm);
            _out.Add(rm); _out.Add(lm); _out.Add(tl);
            _out.Add(lm); _out.Add(rm); _out.Add(br);
            _out.Add(br); _out.Add(bl); _out.Add(lm);
        }
        vh.AddTriangles(_out);
    }

    /// <summary>The vertex with the effect's colour, multiplied with its own colour when asked.</summary>
    public CanvasVertex multiplyColor(CanvasVertex v, Color c)
    {
        var c32 = c.ToBytes();
        if (MultiplyTextColor) c32 = Multiply(c32, v.color.ToBytes());
        v.color = Color.FromBytes(c32.r, c32.g, c32.b, c32.a);
        return v;
    }

    /// <summary>The middle of two vertices in position, normal, tangent, the first two texture coordinates and (8-bit) colour.</summary>
    public CanvasVertex calcCenterVertex(CanvasVertex top, CanvasVertex bottom)
    {
        var a = top.color.ToBytes();
        var b = bottom.color.ToBytes();
        return new CanvasVertex
        {
            position = (top.position + bottom.position) / 2f,
            normal = (top.normal + bottom.normal) / 2f,
            tangent = (top.tangent + bottom.tangent) / 2f,
            uv0 = (top.uv0 + bottom.uv0) / 2f,
            uv1 = (top.uv1 + bottom.uv1) / 2f,
            color = Color.FromBytes((byte)((a.r + b.r) / 2), (byte)((a.g + b.g) / 2), (byte)((a.b + b.b) / 2), (byte)((a.a + b.a) / 2)),
        };
    }
}
