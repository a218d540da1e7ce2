using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// A fixed ambient light field as nine-coefficient spherical harmonics, stored as the seven shader
/// vectors (SHAr, SHAg, SHAb, SHBr, SHBg, SHBb, SHC) that role shaders evaluate. It publishes them under
/// a property-name prefix (the ids are worked out once per prefix) and, on the authoring side,
/// projects a sky cubemap or an equirectangular picture onto the basis and converts the result.
/// </summary>
public sealed class VrokSH9
{
    /// <summary>The seven shader vectors; empty when no lighting was baked.</summary>
    public Vector4[] coefficients = [];

    /// <summary>The prefix the ids below belong to.</summary>
    [NonSerializedRecord] public string lastCmdName = "";
    [NonSerializedRecord] public int param0;
    [NonSerializedRecord] public int param1;
    [NonSerializedRecord] public int param2;
    [NonSerializedRecord] public int param3;
    [NonSerializedRecord] public int param4;
    [NonSerializedRecord] public int param5;
    [NonSerializedRecord] public int param6;

    public static readonly float s_fSqrtPI = 1.7724539f;
    public static readonly float fC0 = 0.2820948f;
    public static readonly float fC1 = 0.3257350f;
    public static readonly float fC2 = 0.2731371f;
    public static readonly float fC3 = 0.0788479f;
    public static readonly float fC4 = 0.1365685f;

    private static readonly string[] Suffixes = ["_SHAr", "_SHAg", "_SHAb", "_SHBr", "_SHBg", "_SHBb", "_SHC"];

    /// <summary>A copy with its own vector array (the ids are worked out again on first use).</summary>
    public VrokSH9 Clone() => new() { coefficients = (Vector4[])(coefficients ?? []).Clone() };

    private bool HasVectors => coefficients is { Length: > 0 };

    public void FillParams(string name)
    {
        name ??= "";
        if (name == lastCmdName && param0 != 0) return;
        param0 = Shader.PropertyToID(name + Suffixes[0]);
        param1 = Shader.PropertyToID(name + Suffixes[1]);
        param2 = Shader.PropertyToID(name + Suffixes[2]);
        param3 = Shader.PropertyToID(name + Suffixes[3]);
        param4 = Shader.PropertyToID(name + Suffixes[4]);
        param5 = Shader.PropertyToID(name + Suffixes[5]);
        param6 = Shader.PropertyToID(name + Suffixes[6]);
        lastCmdName = name;
    }

    private int Param(int k) => k switch { 0 => param0, 1 => param1, 2 => param2, 3 => param3, 4 => param4, 5 => param5, _ => param6 };

    // A stored array shorter than seven publishes what it has; the missing vectors read as zero.
    private Vector4 Vector(int k) => k < coefficients.Length ? coefficients[k] : Vector4.Zero;

    /// <summary>Records the seven vectors and the keyword switch-on (or, with no vectors, only the switch-off).</summary>
    public void Commint(string name, string keyWorld, ShaderCmd commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        Publish(name, keyWorld, new EffectTarget(commandBuffer));
    }

    /// <summary>The same, recorded straight into a command list.</summary>
    public void Commint(string name, string keyWorld, RenderCommandList commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        Publish(name, keyWorld, new ListTarget(commandBuffer));
    }

    /// <summary>The same, applied to the global shader state at once.</summary>
    public void Commint(string name, string keyWorld) => Publish(name, keyWorld, default(GlobalTarget));

    /// <summary>Records the constant term's vector set to zero (when vectors are stored) and the keyword switch-off.</summary>
    public void Clear(string name, string keyWorld, RenderCommandList commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        Withdraw(name, keyWorld, new ListTarget(commandBuffer));
    }

    /// <summary>The same, applied at once.</summary>
    public void Clear(string name, string keyWorld) => Withdraw(name, keyWorld, default(GlobalTarget));

    // One body for every place the vectors can go; the targets are structs so a frame's publish allocates nothing.
    private void Publish<T>(string name, string keyWorld, T target) where T : struct, IShaderTarget
    {
        FillParams(name);
        if (HasVectors)
        {
            for (int k = 0; k < 7; k++) target.SetGlobalVector(Param(k), Vector(k));
            if (!string.IsNullOrEmpty(keyWorld)) target.EnableKeyword(keyWorld);
        }
        else if (!string.IsNullOrEmpty(keyWorld))
        {
            target.DisableKeyword(keyWorld);
        }
    }

    private void Withdraw<T>(string name, string keyWorld, T target) where T : struct, IShaderTarget
    {
        FillParams(name);
        if (HasVectors) target.SetGlobalVector(param6, Vector4.Zero);
        if (!string.IsNullOrEmpty(keyWorld)) target.DisableKeyword(keyWorld);
    }

    private interface IShaderTarget
    {
        void SetGlobalVector(int id, Vector4 value);
        void EnableKeyword(string keyword);
        void DisableKeyword(string keyword);
    }

    private readonly struct EffectTarget(ShaderCmd cmd) : IShaderTarget
    {
        public void SetGlobalVector(int id, Vector4 value) => cmd.SetGlobalVector(id, value);
        public void EnableKeyword(string keyword) => cmd.EnableShaderKeyword(keyword);
        public void DisableKeyword(string keyword) => cmd.DisableShaderKeyword(keyword);
    }

    private readonly struct ListTarget(RenderCommandList list) : IShaderTarget
    {
        public void SetGlobalVector(int id, Vector4 value) => list.SetGlobalVector(id, value);
        public void EnableKeyword(string keyword) => list.EnableShaderKeyword(keyword);
        public void DisableKeyword(string keyword) => list.DisableShaderKeyword(keyword);
    }

    private readonly struct GlobalTarget : IShaderTarget
    {
        public void SetGlobalVector(int id, Vector4 value) => Shader.SetGlobalVector(id, value);
        public void EnableKeyword(string keyword) => Shader.EnableKeyword(keyword);
        public void DisableKeyword(string keyword) => Shader.DisableKeyword(keyword);
    }

    public void Disable(string keyWorld)
    {
        if (!string.IsNullOrEmpty(keyWorld)) Shader.DisableKeyword(keyWorld);
    }

    // ---- authoring side: projection onto the basis and conversion to the shader vectors -----------

    /// <summary>The nine basis values of a unit direction, in the order the conversion expects.</summary>
    public static void sphericalHarmonicsEvaluateDirection9(float[] outsh, Vector3 dir)
    {
        ArgumentNullException.ThrowIfNull(outsh);
        float x = dir.X, y = dir.Y, z = dir.Z;
        outsh[0] = 0.2820948f;
        outsh[1] = -0.4886025f * y;
        outsh[2] = 0.4886025f * z;
        outsh[3] = -0.4886025f * x;
        outsh[4] = 1.0925485f * x * y;
        outsh[5] = -1.0925485f * y * z;
        outsh[6] = 0.9461747f * (z * z - 1f / 3f);
        outsh[7] = -1.0925485f * x * z;
        outsh[8] = 0.5462742f * (x * x - y * y);
    }

    public static void sphericalHarmonicsScale9(float[] outsh, float[] sh, float scale)
    {
        for (int i = 0; i < 9; i++) outsh[i] = sh[i] * scale;
    }

    public static void sphericalHarmonicsAdd9(float[] outsh, float[] a, float[] b)
    {
        for (int i = 0; i < 9; i++) outsh[i] = a[i] + b[i];
    }

    /// <summary>The direction of texel (u, v) of a cube face; u and v in -1..1.</summary>
    private static Vector3 FaceDirection(int face, float u, float v)
    {
        var d = face switch
        {
            0 => new Vector3(1, -v, -u),
            1 => new Vector3(-1, -v, u),
            2 => new Vector3(u, 1, v),
            3 => new Vector3(u, -1, -v),
            4 => new Vector3(u, -v, 1),
            _ => new Vector3(-u, -v, -1),
        };
        float len = d.Length();
        return len > 0.00001f ? d / len : Vector3.Zero;
    }

    /// <summary>
    /// Projects the six faces of a cubemap: each texel adds its colour times the basis, weighted by the
    /// solid angle it covers, and the sums are scaled so the weights add up to the whole sphere.
    /// </summary>
    public static Vector3[] sphericalHarmonicsFromCubemap9(CubeTexture cubemap, bool GrammaSpace)
    {
        ArgumentNullException.ThrowIfNull(cubemap);
        int n = cubemap.size;
        var faces = new Color[6][];
        for (int f = 0; f < 6; f++) faces[f] = cubemap.GetPixels((CubeFace)f);
        return Project(n, GrammaSpace, (f, i, j, _) => faces[f][j + i * n], null);
    }

    /// <summary>
    /// Projects an equirectangular picture (pixels row by row, <paramref name="width"/> by
    /// <paramref name="height"/>) through six virtual 64 x 64 faces. With <paramref name="sleep"/> the
    /// routine pauses 2 ms in the middle of each face so a tool that runs it on the main thread stays
    /// responsive.
    /// </summary>
    public static Vector3[] sphericalHarmonicsFromHDRI(Color[] pixels, int width, int height, bool GrammaSpace, bool sleep, bool graphicsUVStartsAtTop)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0 || pixels.Length < width * height)
            throw new ArgumentException($"a {width}x{height} picture needs {Math.Max(0, width) * Math.Max(0, height)} pixels, not {pixels.Length}");
        return Project(64, GrammaSpace, (_, _, _, dir) =>
        {
            var uv = ToRadialCoords(dir, graphicsUVStartsAtTop);
            // Directions on the seam map to x or y of exactly 1: the last column or row, never one past it.
            int px = Math.Clamp((int)(uv.X * width), 0, width - 1);
            int py = Math.Clamp((int)(uv.Y * height), 0, height - 1);
            return pixels[px + py * width];
        }, sleep ? static i => { if (i == 32) Thread.Sleep(2); } : null);
    }

    /// <summary>
    /// The same on a picture texture. Its rows are stored from the bottom, so the top of the picture (the
    /// sky straight up) is the last row: the orientation flag passed on is the one that reads it there.
    /// </summary>
    public static Vector3[] sphericalHarmonicsFromHDRI(Texture tex, bool GrammaSpace, bool sleep)
    {
        ArgumentNullException.ThrowIfNull(tex);
        Color[] pixels;
        switch (tex)
        {
            case FloatTexture ft:
                pixels = new Color[ft.width * ft.height];
                for (int y = 0; y < ft.height; y++)
                    for (int x = 0; x < ft.width; x++) pixels[x + y * ft.width] = ft.GetPixel(x, y);
                break;
            case Texture2D t2:
                pixels = new Color[t2.width * t2.height];
                for (int y = 0; y < t2.height; y++)
                    for (int x = 0; x < t2.width; x++) pixels[x + y * t2.width] = t2.GetPixel(x, y);
                break;
            default:
                Log.Warning($"VrokSH9: {tex.name} ({tex.GetType().Name}) has no readable pixels; nothing projected");
                return new Vector3[9];
        }
        return sphericalHarmonicsFromHDRI(pixels, tex.width, tex.height, GrammaSpace, sleep, graphicsUVStartsAtTop: true);
    }

    private static Vector3[] Project(int n, bool gamma, Func<int, int, int, Vector3, Color> colourAt, Action<int>? afterRow)
    {
        var r = new float[9];
        var g = new float[9];
        var b = new float[9];
        var basis = new float[9];
        double weightSum = 0;
        for (int face = 0; face < 6; face++)
        {
            for (int i = 0; i < n; i++)
            {
                for (int j = 0; j < n; j++)
                {
                    float u = (2f * j + 1f) / n - 1f;
                    float v = (2f * i + 1f) / n - 1f;
                    var dir = FaceDirection(face, u, v);
                    var c = colourAt(face, i, j, dir);
                    if (gamma) c = new Color(GammaToLinear(c.r), GammaToLinear(c.g), GammaToLinear(c.b), c.a);
                    float w = 4f / MathF.Pow(u * u + v * v + 1f, 1.5f);
                    sphericalHarmonicsEvaluateDirection9(basis, dir);
                    for (int k = 0; k < 9; k++)
                    {
                        r[k] += basis[k] * (w * c.r);
                        g[k] += basis[k] * (w * c.g);
                        b[k] += basis[k] * (w * c.b);
                    }
                    weightSum += w;
                }
                afterRow?.Invoke(i);
            }
        }
        float scale = (float)(4 * Math.PI / weightSum);
        sphericalHarmonicsScale9(r, r, scale);
        sphericalHarmonicsScale9(g, g, scale);
        sphericalHarmonicsScale9(b, b, scale);
        var result = new Vector3[9];
        for (int k = 0; k < 9; k++) result[k] = new Vector3(r[k], g[k], b[k]);
        return result;
    }

    private static float GammaToLinear(float c) =>
        c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>Picture coordinates (0..1 each way) of a direction in an equirectangular picture.</summary>
    public static Vector2 ToRadialCoords(Vector3 coords, bool graphicsUVStartsAtTop)
    {
        var d = Vector3.Transform(coords, MathUtil.Euler(0, 90, 0));
        float len = d.Length();
        d = len > 0.00001f ? d / len : Vector3.Zero;
        float latitude = MathF.Acos(Math.Clamp(d.Y, -1f, 1f));
        float longitude = MathF.Atan2(d.Z, d.X);
        float x = 0.5f - longitude / (2f * MathF.PI);
        float y = graphicsUVStartsAtTop ? 1f - latitude / MathF.PI : latitude / MathF.PI;
        return new Vector2(x, y);
    }

    public static int UVtoTextureIndex(Vector2 uv, int width, int height) =>
        (int)(uv.X * width) + width * (int)(uv.Y * height);

    /// <summary>The seven shader vectors of nine RGB coefficients.</summary>
    public static Vector4[] ConvertSHConstants(Vector3[] sh)
    {
        ArgumentNullException.ThrowIfNull(sh);
        if (sh.Length < 9) throw new ArgumentException($"nine coefficients are needed, not {sh.Length}", nameof(sh));
        var v = new Vector4[7];
        for (int c = 0; c < 3; c++)
        {
            float S(int k) => c == 0 ? sh[k].X : c == 1 ? sh[k].Y : sh[k].Z;
            v[c] = new Vector4(-fC1 * S(3), -fC1 * S(1), fC1 * S(2), fC0 * S(0) - fC3 * S(6));
            v[3 + c] = new Vector4(fC2 * S(4), -fC2 * S(5), 3f * fC3 * S(6), -fC2 * S(7));
        }
        v[6] = new Vector4(fC4 * sh[8].X, fC4 * sh[8].Y, fC4 * sh[8].Z, 1f);
        return v;
    }

    public static Vector3 DecodeHDR(Color c) => new(c.r * c.a, c.g * c.a, c.b * c.a);
}
