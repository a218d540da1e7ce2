using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Floating numbers laid out in screen pixels around the projected point of a world position. Per
/// glyph: the matrix moving the quad to the number's position, <c>_ST</c>, <c>_Data</c> (pixel offset
/// and size) and <c>_Data2</c> (the number's scale and alpha); <c>_Screen</c> turns pixels into clip
/// space and follows the camera's size.
/// </summary>
public sealed class VrokFont2DManager : VrokFontManager
{
    public const string ShaderName = "QuarnClient/VrokFont2D";

    public List<Matrix4x4> matrices = [];
    public List<Vector4> st = [];
    public static List<AtlasData.AtlaData> temps = [];

    private int _screenWidth, _screenHeight;

    protected override string DefaultShaderName => ShaderName;

    public override VrokFont CreateFont(Vector3 worldPosition, int type, int id1, int id0, bool sign)
    {
        if (!init)
        {
            Init();
            UpdateScreenSize();
        }
        var font = TakeFont();
        if (atlasData is not null) FillFont2D(font, worldPosition, atlasData, type, id1, id0, sign);
        else font.datas.Clear();
        activedFonts.Add(font);
        return font;
    }

    /// <summary>Sets <c>_Screen</c> = (2 / width, 2 / height, width, height) of the camera in pixels.</summary>
    public void UpdateScreenSize()
    {
        if (cam is null || cam.IsDestroyed) cam = Camera.main;
        if (cam is null || mat is null) return;
        _screenWidth = cam.pixelWidth;
        _screenHeight = cam.pixelHeight;
        float w = Math.Max(1, _screenWidth), h = Math.Max(1, _screenHeight);
        mat.SetVector(_Screen, new Vector4(2f / w, 2f / h, w, h));
    }

    /// <summary>
    /// Lays out a number: digits of |<paramref name="id0"/>| (none for 0), a sign glyph when asked for
    /// (plus above 0, minus otherwise), the header <paramref name="id1"/> when the set has it; then from
    /// the header to the last digit, x from −0.35 × (sum of widths − 8 n), advancing by each glyph's
    /// advance plus the atlas's extra advance. A missing set or digit glyph is logged and leaves the
    /// number without glyphs (false).
    /// </summary>
    public static bool FillFont2D(VrokFont font, Vector3 pos, AtlasData atlasData, int type, int id1, int id0, bool sign)
    {
        font.position = pos;
        temps.Clear();
        font.datas.Clear();
        if (!atlasData.mapping.TryGetValue(type, out var g))
        {
            Log.Error($"VrokFont2DManager: the atlas has no glyph set {type}; the number {id0} gets no glyphs");
            return false;
        }
        float sum = 0;
        if (id0 != 0)
        {
            // The magnitude in a wider type: |int.MinValue| does not fit an int.
            long m = Math.Abs((long)id0);
            while (m > 0)
            {
                int digit = (int)(m % 10);
                if (!g.TryGetValue(digit, out var glyph))
                {
                    Log.Error($"VrokFont2DManager: glyph set {type} has no digit {digit}; the number {id0} gets no glyphs");
                    temps.Clear();
                    return false;
                }
                temps.Add(glyph);
                sum += glyph.pixelWidth;
                m /= 10;
            }
        }
        if (sign && g.TryGetValue(id0 > 0 ? 11 : 12, out var signGlyph))
        {
            temps.Add(signGlyph);
            sum += signGlyph.pixelWidth;
        }
        bool header = g.TryGetValue(id1, out var headerGlyph);
        if (header)
        {
            temps.Add(headerGlyph!);
            sum += headerGlyph!.fw;
        }
        int n = temps.Count;
        if (n == 0) return true;
        float x = (sum - 8 * n) * -0.5f * 0.7f;
        for (int i = n - 1; i >= 0; i--)
        {
            var a = temps[i];
            font.datas.Add(new VrokFont.Data { st = new Vector4(a.w, a.h, a.u, a.v), data = new Vector4(x, -a.cy, a.pixelWidth, a.pixelHeight) });
            x += a.cx + (header && i == n - 1 ? atlasData.icomDelta : atlasData.fontDelta);
        }
        return true;
    }

    protected override void LateUpdate()
    {
        var camera = DrawingCamera();
        LastFrameGlyphs = 0;
        if (camera is null) return;
        // The desktop window can be resized: keep pixels the size they are meant to be.
        if (init && (camera.pixelWidth != _screenWidth || camera.pixelHeight != _screenHeight)) UpdateScreenSize();
        matrices.Clear();
        st.Clear();
        data.Clear();
        data2.Clear();
        foreach (var f in activedFonts)
        {
            var m = Matrix4x4.CreateTranslation(f.position);
            var d2 = new Vector4(f.scale, f.alpha);
            foreach (var d in f.datas)
            {
                matrices.Add(m);
                st.Add(d.st);
                data.Add(d.data);
                data2.Add(d2);
            }
        }
        LastFrameGlyphs = matrices.Count;
        if (matrices.Count == 0) return;
        Submit(camera, matrices, st, data, data2, null);
    }

    /// <summary>Glyphs sent in the last frame.</summary>
    public int LastFrameGlyphs { get; private set; }
}
