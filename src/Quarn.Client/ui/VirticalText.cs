using System.Numerics;
using Quarn.Engine.UI;

namespace QuarnClient;

// The three text effects read the label's mesh as a triangle stream of six vertices per character:
// top-left, top-right, bottom-right, bottom-right, bottom-left, top-left (the generator's quad order).

/// <summary>A label whose glyphs stand in columns: each line runs downwards, later lines further right; glyphs stay upright.</summary>
public class VirticalText : Text
{
    private readonly List<CanvasVertex> _stream = [];

    // The single-precision cosine of a right angle, kept in the matrix so glyph centres land where a
    // float rotation matrix puts them.
    private const float Cos90 = -4.371139e-8f;

    protected override void FillVertices(VertexSink vh)
    {
        base.FillVertices(vh);
        vh.ReadTriangles(_stream);
        for (int i = 0; i + 5 < _stream.Count; i += 6)
        {
            var p = _stream[i].position;
            var q = _stream[i + 1].position;
            var r = _stream[i + 2].position;
            var m = (p + r) / 2f;
            float hw = MathF.Abs(q.X - p.X) / 2f, hh = MathF.Abs(q.Y - r.Y) / 2f;
            var c = Turn(m);
            Place(i, new Vector3(c.X - hw, c.Y + hh, c.Z));
            Place(i + 1, new Vector3(c.X + hw, c.Y + hh, c.Z));
            Place(i + 2, new Vector3(c.X + hw, c.Y - hh, c.Z));
            Place(i + 3, new Vector3(c.X + hw, c.Y - hh, c.Z));
            Place(i + 4, new Vector3(c.X - hw, c.Y - hh, c.Z));
            Place(i + 5, new Vector3(c.X - hw, c.Y + hh, c.Z));
        }
        vh.AddTriangles(_stream);
    }

    private void Place(int i, Vector3 pos)
    {
        var v = _stream[i];
        v.position = pos;
        _stream[i] = v;
    }

    /// <summary>A half turn about the horizontal axis, then a quarter turn about the view axis: (x, y, z) to about (−y, −x, −z).</summary>
    internal static Vector3 Turn(Vector3 m)
    {
        // (x, −y, −z) after the half turn; the quarter turn has sin −1 and the float cosine.
        float a = m.X, b = -m.Y;
        return new Vector3(Cos90 * a + b, -a + Cos90 * b, -m.Z);
    }
}
