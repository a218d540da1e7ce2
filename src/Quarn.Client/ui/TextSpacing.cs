using Quarn.Engine.Logging;
using Quarn.Engine.UI;

namespace QuarnClient;

// The three text effects read the label's mesh as a triangle stream of six vertices per character:
// top-left, top-right, bottom-right, bottom-right, bottom-left, top-left (the generator's quad order).

/// <summary>Extra letter spacing per line; centred and right-aligned lines keep their place.</summary>
public class TextSpacing : VertexEffect
{
    public float _textSpacing = 1f;

    /// <summary>The stream vertices one line of the label covers.</summary>
    public struct Line
    {
        public int startVertexIndex, endVertexIndex, vertexCount;

        public Line(int start, int length)
        {
            startVertexIndex = start;
            endVertexIndex = start + length * 6 - 1;
            vertexCount = length * 6;
        }
    }

    private readonly List<CanvasVertex> _stream = [];

    public override void ModifyVertices(VertexSink vh)
    {
        if (!isActiveAndEnabled || vh.currentVertCount == 0) return;
        if (GetComponent<Text>() is not { } label)
        {
            Log.Error("Missing Text component");
            return;
        }
        vh.ReadTriangles(_stream);
        var parts = label.text.Split('\n');
        int start = 0;
        var alignment = label.alignment;
        bool centred = alignment is TextAlign.UpperCenter or TextAlign.MiddleCenter or TextAlign.LowerCenter;
        bool right = alignment is TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight;
        for (int k = 0; k < parts.Length; k++)
        {
            // Every line but the last also covers its line-break glyph.
            var line = new Line(start, parts[k].Length + (k < parts.Length - 1 ? 1 : 0));
            int last = Math.Min(line.endVertexIndex, _stream.Count - 1);
            if (last >= line.startVertexIndex)
            {
                float lastShift = _textSpacing * ((last - line.startVertexIndex) / 6);
                float lineOffset = centred ? -lastShift / 2f : right ? -lastShift : 0f;
                for (int j = line.startVertexIndex; j <= last; j++)
                {
                    int slot = j % 6;
                    if (slot is 3 or 5) continue;
                    var v = _stream[j];
                    v.position.X += _textSpacing * ((j - line.startVertexIndex) / 6) + lineOffset;
                    vh.SetVertex(v, j / 6 * 4 + (slot == 4 ? 3 : slot));
                }
            }
            start = line.endVertexIndex + 1;
        }
    }
}
