using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Floating numbers laid out in world units and turned toward the camera about the vertical axis. Per
/// glyph: the matrix placing, turning and sizing the quad, <c>_ST</c>, and the float <c>_Data2</c> (the
/// number's alpha).
/// </summary>
public sealed class VrokFont3DManager : VrokFontManager
{
    public const string ShaderName = "QuarnClient/VrokFont3D";

    /// <summary>World units per atlas pixel. Kept with the scene; <see cref="CreateFont"/> lays out at 0.005.</summary>
    public float scale = 0.005f;
    public List<Matrix4x4> matrices = [];
    public List<Vector4> st = [];
    public List<float> alphas = [];
    public static List<AtlasData.AtlaData> temps = [];

    protected override string DefaultShaderName => ShaderName;

    public override VrokFont CreateFont(Vector3 worldPosition, int type, int id1, int id0, bool sign)
    {
        if (!init) Init();
        var font = TakeFont();
        if (atlasData is not null) FillFont3D(font, worldPosition, atlasData, type, id1, id0, 0.005f);
        else font.datas.Clear();
        activedFonts.Add(font);
        return font;
    }

    /// <summary>
    /// Lays out a number in world units: the glyph 0 for 0, the digits for a positive value, none for a
    /// negative one, then the header when the set has it; centred on half the summed widths. A missing
    /// set or digit glyph is logged and leaves the number without glyphs (false).
    /// </summary>
    public static bool FillFont3D(VrokFont font, Vector3 pos, AtlasData atlasData, int type, int id1, int id0, float scale)
    {
        font.position = pos;
        temps.Clear();
        font.datas.Clear();
        if (!atlasData.mapping.TryGetValue(type, out var g))
        {
            Log.Error($"VrokFont3DManager: the atlas has no glyph set {type}; the number {id0} gets no glyphs");
            return false;
        }
        float sum = 0;
        if (id0 == 0)
        {
            if (!g.TryGetValue(0, out var zero)) return MissingDigit(type, 0, id0);
            temps.Add(zero);
            sum += zero.pixelWidth;
        }
        else if (id0 > 0)
        {
            int m = id0;
            while (m > 0)
            {
                if (!g.TryGetValue(m % 10, out var glyph)) return MissingDigit(type, m % 10, id0);
                temps.Add(glyph);
                sum += glyph.fw;
                m /= 10;
            }
        }
        if (g.TryGetValue(id1, out var header))
        {
            temps.Add(header);
            sum += header.fw;
        }
        float a = -0.5f * sum;
        for (int i = temps.Count - 1; i >= 0; i--)
        {
            var t = temps[i];
            font.datas.Add(new VrokFont.Data
            {
                st = new Vector4(t.w, t.h, t.u, t.v),
                data = new Vector4(a * 0.5f * scale, t.cy * scale, t.pixelWidth * scale, t.pixelHeight * scale),
            });
            a += t.cx;
        }
        return true;
    }

    private static bool MissingDigit(int type, int digit, int value)
    {
        Log.Error($"VrokFont3DManager: glyph set {type} has no digit {digit}; the number {value} gets no glyphs");
        temps.Clear();
        return false;
    }

    protected override void LateUpdate()
    {
        if (cam is null || cam.IsDestroyed) cam = Camera.main;
        if (cam is null) return;
        var camera = DrawingCamera();
        if (camera is null) return;
        var fwd = camera.transform.forward;
        fwd.Y = 0;
        fwd = fwd.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(fwd);
        var q = MathUtil.LookRotation(fwd, Vector3.UnitY);
        var left = Vector3.Cross(fwd, Vector3.UnitY);
        var down = -Vector3.UnitY;
        matrices.Clear();
        st.Clear();
        alphas.Clear();
        foreach (var f in activedFonts)
        {
            foreach (var d in f.datas)
            {
                var at = f.position - left * d.data.X + down * d.data.Y;
                matrices.Add(Matrix4x4.CreateScale(d.data.Z, d.data.W, 1) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(at));
                st.Add(d.st);
                alphas.Add(f.alpha);
            }
        }
        if (matrices.Count == 0) return;
        Submit(camera, matrices, st, null, null, alphas);
    }
}
