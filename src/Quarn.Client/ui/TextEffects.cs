using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.UI;

namespace QuarnClient;

// The three text effects read the label's mesh as a triangle stream of six vertices per character:
// top-left, top-right, bottom-right, bottom-right, bottom-left, top-left (the generator's quad order).

/// <summary>A label whose glyphs stand in columns: each line runs downwards, later lines further right; glyphs stay upright.</summary>
public class VirticalText : Text
{
    private readonly List<UIVertex> _stream = [];

    // The single-precision cosine of a right angle, kept in the matrix so glyph centres land where a
    // float rotation matrix puts them.
    private const float Cos90 = -4.371139e-8f;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        vh.GetUIVertexStream(_stream);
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
        vh.AddUIVertexTriangleStream(_stream);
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

/// <summary>Colours each glyph top, middle and bottom by splitting it into an upper and a lower half.</summary>
public class TextVerticalGradientColor : BaseMeshEffect
{
    public Color colorTop = new(1, 1, 1, 1);
    public Color colorCenter = new(0.5f, 0.5f, 0.5f, 1);
    public Color colorBottom = new(0, 0, 0, 1);
    public bool MultiplyTextColor;

    private readonly List<UIVertex> _in = [];
    private readonly List<UIVertex> _out = [];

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

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled) return;
        vh.GetUIVertexStream(_in);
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
        vh.AddUIVertexTriangleStream(_out);
    }

    /// <summary>The vertex with the effect's colour, multiplied with its own colour when asked.</summary>
    public UIVertex multiplyColor(UIVertex v, Color c)
    {
        var c32 = c.ToBytes();
        if (MultiplyTextColor) c32 = Multiply(c32, v.color.ToBytes());
        v.color = Color.FromBytes(c32.r, c32.g, c32.b, c32.a);
        return v;
    }

    /// <summary>The middle of two vertices in position, normal, tangent, the first two texture coordinates and (8-bit) colour.</summary>
    public UIVertex calcCenterVertex(UIVertex top, UIVertex bottom)
    {
        var a = top.color.ToBytes();
        var b = bottom.color.ToBytes();
        return new UIVertex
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

/// <summary>Extra letter spacing per line; centred and right-aligned lines keep their place.</summary>
public class TextSpacing : BaseMeshEffect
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

    private readonly List<UIVertex> _stream = [];

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled || vh.currentVertCount == 0) return;
        if (GetComponent<Text>() is not { } label)
        {
            Log.Error("Missing Text component");
            return;
        }
        vh.GetUIVertexStream(_stream);
        var parts = label.text.Split('\n');
        int start = 0;
        var alignment = label.alignment;
        bool centred = alignment is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter;
        bool right = alignment is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight;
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
                    vh.SetUIVertex(v, j / 6 * 4 + (slot == 4 ? 3 : slot));
                }
            }
            start = line.endVertexIndex + 1;
        }
    }
}

/// <summary>
/// Keeps the UI root fitted to the window: when the screen size changes (before the game plays) it
/// matches the scaler to height for screens wider than the design and to width otherwise, and a
/// frame later scales the background to cover the root.
/// </summary>
public class UIAdapter : MonoBehaviour
{
    private RectTransform? _uiRoot;
    private CanvasScaler? _scaler;
    private Image? _bgBarFg;
    private Transform? _bg;
    private int _screenW, _screenH;
    private float _pixelW = 1334, _pixelH = 750;
    private float _factor = 1;
    private GameStateMachine? stateMachine;
    private bool isChange;

    public void SetBG(Transform? bg)
    {
        if (bg is null) return;
        _bg = bg;
        _bgBarFg = bg.GetComponent<Image>();
    }

    protected override void Start()
    {
        var root = GameObject.Find("_UIRoot");
        _uiRoot = root?.transform as RectTransform;
        _scaler = root?.GetComponent<CanvasScaler>();
        _screenW = Quarn.Engine.Platform.Screen.width;
        _screenH = Quarn.Engine.Platform.Screen.height;
        _pixelW = UIManager.ResolutionSize.X;
        _pixelH = UIManager.ResolutionSize.Y;
        _factor = _pixelW / _pixelH;
        stateMachine = GameStateMachine.Instance;
    }

    protected override void Update()
    {
        if (isChange)
        {
            isChange = false;
            ScaleBG();
        }
        int w = Quarn.Engine.Platform.Screen.width, h = Quarn.Engine.Platform.Screen.height;
        if (w == _screenW && h == _screenH) return;
        _screenW = w;
        _screenH = h;
        if (stateMachine is not { isPlayState: true } && _scaler is not null)
            // A minimised window reports zero: count it as one pixel so the ratio stays finite.
            _scaler.matchWidthOrHeight = _factor < (float)Math.Max(w, 1) / Math.Max(h, 1) ? 1f : 0f;
        isChange = true;
    }

    private void ScaleBG()
    {
        if (_bg is null || _uiRoot is null || _bgBarFg?.sprite is not { } sprite) return;
        float hr = _uiRoot.rect.height / sprite.rect.height;
        float wr = _uiRoot.rect.width / sprite.rect.width;
        float s = float.IsNaN(hr) ? wr : (hr > wr ? hr : wr);
        _bg.localScale = new Vector3(s, s, 1f);
    }
}
