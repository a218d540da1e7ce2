/*
 * Checks shader arithmetic by drawing one quad per case into a 64 x 64 window and reading back a
 * single pixel. Cases yields records whose Setup fills a material, the globals and the per-draw
 * values; the test passes these to Quad, which resolves a variant, compiles it, uploads the values
 * and draws. The host must have stepped before Quad makes its first GL call. Quad keeps its mesh
 * and textures between draws, while each program lives for one draw. Mismatches are gathered and
 * reported together at the end.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Rendering;
using Raylib_cs;
using Color = Quarn.Engine.Core.Color;
using Material = Quarn.Engine.Assets.Material;
using Shader = Quarn.Engine.Assets.Shader;
using Texture2D = Quarn.Engine.Assets.Texture2D;

namespace Quarn.Engine.Raylib.Tests.Rendering;

/// <summary>
/// What the built-in shaders compute, read back from the GL driver: a quad over the whole window is
/// drawn with the variant and the values the engine's resolver chooses for a material and globals,
/// and the centre pixel is compared with the colour worked out by hand.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class BuiltInShaderPixelTests
{
    /// <summary>
    /// Setup receives objects made new for the case, with the three matrices already set to
    /// identity, so it writes only what differs. Expected is in bytes: a channel of 0.2 is 0.2 x
    /// 255 = 51.
    /// </summary>
    private sealed record Case(string Name, string Shader, Action<Material, ShaderGlobals, ValueBlock> Setup, Vector3 Normal, (int r, int g, int b) Expected);

    private static Vector4 V(float x, float y, float z, float w = 0) => new(x, y, z, w);

    /// <summary>
    /// The cases use mode 3 for flat, 1 for tri-colour and 0 for sky. Equator and ground default to
    /// black, so a flat case that wrongly read them would come out dark.
    /// </summary>
    private static void Ambient(ShaderGlobals g, float mode, Vector4 sky, Vector4 equator = default, Vector4 ground = default)
    {
        g.Set(Shader.PropertyToID("_AmbientMode"), ShaderValue.FromFloat(mode));
        g.Set(Shader.PropertyToID("_AmbientSky"), ShaderValue.FromVector(sky));
        g.Set(Shader.PropertyToID("_AmbientEquator"), ShaderValue.FromVector(equator));
        g.Set(Shader.PropertyToID("_AmbientGround"), ShaderValue.FromVector(ground));
    }

    private static void Set(ShaderGlobals g, string name, Vector4 v) => g.Set(Shader.PropertyToID(name), ShaderValue.FromVector(v));

    /// <summary>
    /// With a single texel the sampled colour does not depend on the uvs, so expected values need
    /// no filtering or coordinate arithmetic.
    /// </summary>
    private static Texture2D Pixel(Color c)
    {
        var t = new Texture2D(1, 1);
        t.Fill(c);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Toward faces the camera, which the fog cases put at negative z. With _LightDir at (0, 0, -1)
    /// its n.l is exactly 1, so light colours enter the sums unscaled.
    /// </summary>
    private static readonly Vector3 Up = Vector3.UnitY, Side = Vector3.UnitX, Toward = -Vector3.UnitZ;

    /// <summary>
    /// The result is lightmap + light x mask red: with red 1 that is 0.2 + 0.2 = 0.4 (102), 0.4 +
    /// 0.2 = 0.6 (153) and 0.6 + 0 (153). Ambient is white, so any leak of it would drive all three
    /// channels to 255.
    /// </summary>
    private static void ShadowMasked(ShaderGlobals g, ValueBlock d, Color mask)
    {
        Ambient(g, 3, V(1, 1, 1));
        Set(g, "_LightDir", V(0, 0, -1));
        Set(g, "_LightColor", V(0.2f, 0.2f, 0));
        d.SetFloat("_LightmapOn", 1);
        d.SetVector("_LightmapST", V(1, 1, 0, 0));
        d.SetTexture("_LightmapTex", Pixel(new Color(0.2f, 0.4f, 0.6f)));
        d.SetFloat("_ShadowMaskOn", 1);
        d.SetTexture("_ShadowMaskTex", Pixel(mask));
    }

    /// <summary>
    /// Each case isolates one term of a shader, mostly by giving its inputs different channels, so
    /// the wrong colour in a failure message hints at which term went astray.
    /// </summary>
    private static IEnumerable<Case> Cases()
    {
        // Ambient light, the three modes.
        yield return new("flat ambient", "Quarn/Lit", (m, g, d) => Ambient(g, 3, V(0.2f, 0.4f, 0.6f)), Side, (51, 102, 153));
        // Sky, equator and ground each own one channel, so this and the next two cases show which
        // band the normal picked: 0.8 x 255 = 204 in that channel and 0 in the others.
        yield return new("tri-colour, facing up", "Quarn/Lit", (m, g, d) => Ambient(g, 1, V(0.8f, 0, 0), V(0, 0.8f, 0), V(0, 0, 0.8f)), Up, (204, 0, 0));
        yield return new("tri-colour, facing sideways", "Quarn/Lit", (m, g, d) => Ambient(g, 1, V(0.8f, 0, 0), V(0, 0.8f, 0), V(0, 0, 0.8f)), Side, (0, 204, 0));
        yield return new("tri-colour, facing down", "Quarn/Lit", (m, g, d) => Ambient(g, 1, V(0.8f, 0, 0), V(0, 0.8f, 0), V(0, 0, 0.8f)), -Up, (0, 0, 204));
        // A sideways normal mixes sky and ground equally: red 0.8 / 2 = 0.4 (102) and blue 0.4 / 2
        // = 0.2 (51).
        yield return new("sky mode, sideways is halfway", "Quarn/Lit", (m, g, d) => Ambient(g, 0, V(0.8f, 0, 0), default, V(0, 0, 0.4f)), Side, (102, 0, 51));
        // The normal turns with the object: a quarter turn about z takes +x to +y (the sky colour).
        yield return new("normals follow the object's rotation", "Quarn/Lit", (m, g, d) =>
        {
            // Without the turn the Side normal would pick the green equator. Both matrices are
            // replaced together, so that they stay inverses of each other whichever one the shader
            // uses for normals.
            Ambient(g, 1, V(0.8f, 0, 0), V(0, 0.8f, 0), V(0, 0, 0.8f));
            var turn = Matrix4x4.CreateRotationZ(MathF.PI / 2);
            Matrix4x4.Invert(turn, out var back);
            d.SetMatrix("_ObjectToWorld", turn);
            d.SetMatrix("_WorldToObject", back);
        }, Side, (204, 0, 0));
        // Albedo times (ambient + light colour x n.l).
        yield return new("directional light on the albedo", "Quarn/Lit", (m, g, d) =>
        {
            // Red is 0.1 + 0.5 = 0.6 (153), green 0.5 x (0.1 + 0.3) = 0.2 (51), blue 0.5 x (0.1 +
            // 0.1) = 0.1 (26). Tint and texture each halve a different channel, so dropping either
            // one shows.
            Ambient(g, 3, V(0.1f, 0.1f, 0.1f));
            Set(g, "_LightDir", V(0, 0, -1));
            Set(g, "_LightColor", V(0.5f, 0.3f, 0.1f));
            m.SetColor("_Color", new Color(1, 0.5f, 1));
            m.SetTexture("_MainTex", Pixel(new Color(1, 1, 0.5f)));
        }, Toward, (153, 51, 26));
        yield return new("a lightmap replaces ambient and light", "Quarn/Lit", (m, g, d) =>
        {
            // White ambient would saturate the pixel if it were still added; the expected colour
            // is the lightmap texel alone.
            Ambient(g, 3, V(1, 1, 1));
            d.SetFloat("_LightmapOn", 1);
            d.SetVector("_LightmapST", V(1, 1, 0, 0));
            d.SetTexture("_LightmapTex", Pixel(new Color(0.2f, 0.4f, 0.6f)));
        }, Side, (51, 102, 153));
        // With a shadow mask the lightmap holds the baked light and the main light adds where the mask's red lets it.
        yield return new("a shadow mask lets the main light add to the lightmap", "Quarn/Lit", (m, g, d) => ShadowMasked(g, d, new Color(1, 0, 0)), Toward, (102, 153, 153));
        yield return new("a shadow mask without red keeps the light out", "Quarn/Lit", (m, g, d) => ShadowMasked(g, d, new Color(0, 1, 1)), Toward, (51, 102, 153));
        // Fog 10 units from the camera: linear 0..20 keeps half, exp with density 0.1 keeps e^-1.
        yield return new("linear fog", "Quarn/Lit", (m, g, d) =>
        {
            // The fog share is 10 / 20 = 0.5: red and green fall from 0.8 to 0.4 (102), and blue
            // becomes 0.4 + 0.4 x 0.5 = 0.6 (153).
            Ambient(g, 3, V(0.8f, 0.8f, 0.8f));
            Set(g, "_CameraPos", V(0, 0, -9.5f, 1));
            Set(g, "_FogColor", V(0, 0, 0.4f, 1));
            Set(g, "_FogParams", V(1, 0, 0, 20));
        }, Side, (102, 102, 153));
        yield return new("exponential fog", "Quarn/Lit", (m, g, d) =>
        {
            // White fades into black fog, leaving e^(-0.1 x 10) = 0.368, which is 94 in each
            // channel.
            Ambient(g, 3, V(1, 1, 1));
            Set(g, "_CameraPos", V(0, 0, -9.5f, 1));
            Set(g, "_FogColor", V(0, 0, 0, 1));
            Set(g, "_FogParams", V(2, 0.1f, 0, 0));
        }, Side, (94, 94, 94));
        // Height fog level with the camera over 10 units at density 0.1: 1 - e^-1 of the fog colour.
        yield return new("height fog below its start distance is clear", "Quarn/Lit", (m, g, d) =>
        {
            // The quad is 10 units away, short of the start at 20. The keyword is enabled on the
            // material here and on the globals in the next case, so both routes to a variant are
            // exercised.
            HeightFog(g, start: 20);
            m.EnableKeyword("VROK_HEIGHT_FOG");
        }, Side, (255, 255, 255));
        yield return new("height fog beyond its start distance", "Quarn/Lit", (m, g, d) =>
        {
            // Red and green keep 0.368 of white (94). Blue stays 255 because surface and fog are
            // both full there.
            HeightFog(g, start: 0);
            g.EnableKeyword("VROK_HEIGHT_FOG");
        }, Side, (94, 94, 255));
        // Same values as the case before; only the keyword is missing, so the values alone must
        // not bring the fog in.
        yield return new("height fog is off without its keyword", "Quarn/Lit", (m, g, d) => HeightFog(g, start: 0), Side, (255, 255, 255));

        // Role lighting: light 0.25, ambient 0.2 at full quality; ambient only; albedo only.
        yield return new("role at the highest quality", "Quarn/Role", (m, g, d) => RoleLight(g), Toward, (115, 115, 115));
        // The directional term drops out and ambient alone remains: 0.2 x 255 = 51, against (0.25
        // + 0.2) x 255 = 115 at full quality.
        yield return new("role at middle quality", "Quarn/Role", (m, g, d) => { RoleLight(g); g.EnableKeyword("MID_LEVEL"); }, Toward, (51, 51, 51));
        yield return new("role at low quality", "Quarn/Role", (m, g, d) => { RoleLight(g); g.EnableKeyword("LOW_LEVEL"); }, Toward, (255, 255, 255));
        yield return new("role light scale and ambient offset", "Quarn/Role", (m, g, d) =>
        {
            // The expected 204 is 0.8, reached as 0.25 x (1 + 1) + (0.2 + 0.1): the first
            // component raises the light and the second is added to the ambient.
            RoleLight(g);
            Set(g, "_GlobalRoleParam", V(1, 0.1f, 0, 0));
        }, Toward, (204, 204, 204));
        // Spherical harmonics: the constant and linear band, the quadratic terms, the x^2 - y^2 term.
        yield return new("role spherical harmonics, first bands", "Quarn/Role", (m, g, d) =>
        {
            // The w parts are constants, giving 0.4 (102) and 0.2 (51). Blue has only a y
            // coefficient, which the Up normal multiplies by 1, giving 255.
            RoleSH(g);
            Set(g, "_ROLE_SHAr", V(0, 0, 0, 0.4f));
            Set(g, "_ROLE_SHAg", V(0, 0, 0, 0.2f));
            Set(g, "_ROLE_SHAb", V(0, 1, 0, 0));
        }, Up, (102, 51, 255));
        yield return new("role spherical harmonics, quadratic and colour", "Quarn/Role", (m, g, d) =>
        {
            // Red is x times y, 0.6 x 0.8 = 0.48, then halved by _RoleColor to 0.24 (61). Green is
            // 0.5 x (0.36 - 0.64), which is negative and must end as 0.
            RoleSH(g);
            Set(g, "_ROLE_SHBr", V(1, 0, 0, 0));
            Set(g, "_ROLE_SHC", V(0, 0.5f, 0, 1));
            g.Set(Shader.PropertyToID("_RoleColor"), ShaderValue.FromColor(new Color(0.5f, 1, 1)));
        }, new Vector3(0.6f, 0.8f, 0), (61, 0, 0));
        yield return new("role spherical harmonics, x squared minus y squared", "Quarn/Role", (m, g, d) =>
        {
            // For the Side normal x squared minus y squared is 1, so the coefficients pass
            // straight through: 0.5 is 128 and 0.25 is 64.
            RoleSH(g);
            Set(g, "_ROLE_SHC", V(0.5f, 0.25f, 0, 1));
        }, Side, (128, 64, 0));

        // The probe: keyword colour, the given global colour, else the "off" colour.
        yield return new("probe keyword on", "Quarn/Probe", (m, g, d) => { g.EnableKeyword("PROBE_KEYWORD"); Set(g, "_ProbeColor", V(0, 1, 0, 1)); }, Side, (255, 0, 0));
        yield return new("probe colour given", "Quarn/Probe", (m, g, d) => Set(g, "_ProbeColor", V(0, 1, 0, 1)), Side, (0, 255, 0));
        yield return new("probe with nothing given", "Quarn/Probe", (m, g, d) => { }, Side, (0, 0, 255));

        // Textured quads.
        yield return new("unlit colour times texture", "Quarn/Unlit", (m, g, d) =>
        {
            m.SetColor("_Color", new Color(0.5f, 1, 1));
            m.SetTexture("_MainTex", Pixel(new Color(1, 0.6f, 0.2f)));
        }, Side, (128, 153, 51));
        yield return new("draw rect shows its texture", "Quarn/DrawRect", (m, g, d) => m.SetTexture("_MainTex", Pixel(new Color(0.2f, 0.6f, 1))), Side, (51, 153, 255));
        yield return new("copy shows its texture", "Quarn/Copy", (m, g, d) => m.SetTexture("_MainTex", Pixel(new Color(1, 0.2f, 0.6f))), Side, (255, 51, 153));
        // Pure red gives 0.299 x 255 = 76 and, in the next case, pure green gives 0.587 x 255 =
        // 150: the usual luma weights, not a plain average, which would give 85 for both.
        yield return new("UI grey by flag", "UI/Default", (m, g, d) => { m.SetTexture("_MainTex", Pixel(new Color(1, 0, 0))); m.SetFloat("_UseGray", 1); }, Side, (76, 76, 76));
        yield return new("UI gray shader", "UI/Gray", (m, g, d) => m.SetTexture("_MainTex", Pixel(new Color(0, 1, 0))), Side, (150, 150, 150));
        yield return new("UI default tints", "UI/Default", (m, g, d) => { m.SetTexture("_MainTex", Pixel(new Color(1, 1, 1))); m.SetColor("_Color", new Color(0.2f, 0.4f, 0.6f)); }, Side, (51, 102, 153));

        // The sky: straight ahead is the horizon colour; with its keyword, the cube texture.
        yield return new("sky horizon", "Quarn/Sky", (m, g, d) => m.SetColor("_SkyHorizon", new Color(0.4f, 0.6f, 0.8f)), Side, (102, 153, 204));
        yield return new("sky cube", "Quarn/Sky", (m, g, d) =>
        {
            // All six faces get one colour, so the case shows that the cube is sampled at all, not
            // which face a direction selects.
            var cube = new CubeTexture(1);
            for (int f = 0; f < 6; f++) cube.SetPixel((CubeFace)f, 0, 0, new Color(0.2f, 0.8f, 0.4f));
            cube.Apply();
            m.SetTexture("_SkyCube", cube);
            m.EnableKeyword("SKY_CUBE");
        }, Side, (51, 204, 102));
    }

    /// <summary>
    /// Only sets values; the caller decides whether the keyword is on. White surface and blue fog
    /// make red and green the channels that show how much fog there is.
    /// </summary>
    private static void HeightFog(ShaderGlobals g, float start)
    {
        Ambient(g, 3, V(1, 1, 1));
        Set(g, "_CameraPos", V(0, 0, -9.5f, 1));
        Set(g, "_FogColor", V(0, 0, 1, 1));
        // Density 0.1, falloff 0.5, base height 0 (the camera's height), start distance.
        Set(g, "_HeightFogParam", V(0.1f, 0.5f, 0, start));
    }

    private static void RoleLight(ShaderGlobals g)
    {
        Ambient(g, 3, V(0.2f, 0.2f, 0.2f));
        Set(g, "_LightDir", V(0, 0, -1));
        Set(g, "_LightColor", V(0.25f, 0.25f, 0.25f));
    }

    /// <summary>
    /// Chooses the harmonics variant at middle quality. Coefficients that a case leaves unset count
    /// as zero in its expected colour.
    /// </summary>
    private static void RoleSH(ShaderGlobals g)
    {
        g.EnableKeyword("_ROLE_SH_AND_LIGHT");
        g.EnableKeyword("MID_LEVEL");
        // The engine's own ambient must not show through.
        Ambient(g, 3, V(1, 1, 1));
    }

    [WindowFact]
    public void Built_in_shaders_compute_the_colours_their_values_ask_for()
    {
        using var host = new EngineHost(new RaylibBackend(), new HostOptions { Width = 64, Height = 64, Title = "quarn shader pixel test" });
        // The first step opens the window, and Quad needs its GL context.
        host.Step();
        // Declared after the host, so it is disposed first, while the GL context still exists.
        using var quad = new Quad();
        var wrong = new List<string>();
        foreach (var c in Cases())
        {
            var shader = BuiltInShaders.Find(c.Shader)!;
            var material = new Material(shader);
            var globals = new ShaderGlobals();
            var draw = new ValueBlock();
            draw.SetMatrix("_ObjectToWorld", Matrix4x4.Identity);
            draw.SetMatrix("_WorldToObject", Matrix4x4.Identity);
            // With an identity view-projection the quad's positions are clip-space coordinates
            // already.
            draw.SetMatrix("_MatrixVP", Matrix4x4.Identity);
            // Runs after the defaults so that a case can overwrite them, as the rotation case
            // does.
            c.Setup(material, globals, draw);
            var got = quad.Draw(shader, material, globals, draw, c.Normal);
            // Two steps of slack per channel absorb rounding, such as 0.1 x 255 = 25.5.
            if (Math.Abs(got.r - c.Expected.r) > 2 || Math.Abs(got.g - c.Expected.g) > 2 || Math.Abs(got.b - c.Expected.b) > 2)
                wrong.Add($"{c.Name}: got {got}, expected {c.Expected}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// A window-filling quad drawn straight through rlgl with the engine's attribute locations and the
    /// values the resolver chose, uploaded as the design says (matrices so GLSL sees them transposed).
    /// </summary>
    private sealed unsafe class Quad : IDisposable
    {
        private readonly List<uint> _buffers = [];
        private readonly List<uint> _textures = [];
        /// <summary>
        /// Keyed by object identity, so two textures with equal content get separate GL textures.
        /// An entry lasts as long as the Quad, and changes made to a texture after its first use
        /// are not uploaded again.
        /// </summary>
        private readonly Dictionary<Texture, uint> _uploaded = new(ReferenceEqualityComparer.Instance);
        private uint _vao;

        /// <summary>
        /// Draws the shader's first pass of the chosen level and returns the centre pixel's red,
        /// green and blue. The mesh is rebuilt on each call because the normal is part of its
        /// vertex data.
        /// </summary>
        public (int r, int g, int b) Draw(Shader shader, Material material, ShaderGlobals globals, ValueBlock draw, Vector3 normal)
        {
            var level = DrawResolver.ChooseLevel(shader, globals)!;
            var pass = level.Passes[0];
            var variant = DrawResolver.ChooseVariant(pass, material, globals);
            var list = new FrameDrawList();
            // The resolved values lie in the list from start on, in the order of pass.Uniforms;
            // the loops below rely on that pairing.
            var (start, count) = DrawResolver.Resolve(list, pass, draw, null, material, globals);

            uint program;
            using (var vs = new Utf8Buffer(ShaderSourceBuilder.Build(pass.VertexSource, variant.Defines)))
            using (var fs = new Utf8Buffer(ShaderSourceBuilder.Build(pass.FragmentSource, variant.Defines)))
                program = Rlgl.LoadShaderCode(vs.AsPointer(), fs.AsPointer());
            Assert.NotEqual(0u, program);
            try
            {
                MakeMesh(normal);
                // Flushes what raylib has batched before the state changes below, so that it is
                // not drawn later with the wrong state.
                Rlgl.DrawRenderBatchActive();
                // With culling, depth test and blending off, the pixel is the fragment output
                // itself, whatever the winding, depth or alpha.
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthTest();
                Rlgl.DisableColorBlend();
                Rlgl.ClearColor(0, 0, 0, 255);
                Rlgl.ClearScreenBuffers();
                // Uploading a texture unbinds the active unit's texture: upload them all before binding any.
                for (int i = 0; i < count; i++)
                    if (pass.Uniforms[i].Type is UniformType.Sampler2D or UniformType.SamplerCube)
                        _ = list.Values[start + i].Value.Texture is { } t ? TextureOf(t) : White(pass.Uniforms[i].Type == UniformType.SamplerCube);
                Rlgl.EnableShader(program);
                int unit = 0;
                for (int i = 0; i < count; i++)
                {
                    var u = pass.Uniforms[i];
                    var v = list.Values[start + i].Value;
                    int loc;
                    using (var n = new Utf8Buffer(u.Name)) loc = Rlgl.GetLocationUniform(program, n.AsPointer());
                    // GLSL compilers drop uniforms that do not affect the output and report -1 for
                    // them; skipping here also keeps them from taking a texture unit.
                    if (loc < 0) continue;
                    Upload(u, v, loc, ref unit);
                }
                Rlgl.EnableVertexArray(_vao);
                Rlgl.DrawVertexArray(0, 6);
                Rlgl.DisableVertexArray();
                Rlgl.DisableShader();
                byte* px = stackalloc byte[4];
                // Reads the middle of the 64 x 64 window before another step can present or clear
                // the frame.
                glReadPixels(32, 32, 1, 1, 0x1908, 0x1401, px);
                return (px[0], px[1], px[2]);
            }
            finally
            {
                // Restores state for raylib's own drawing even when an upload throws. Slot 0
                // becomes active again because Upload leaves the last sampler's slot selected.
                Rlgl.EnableColorBlend();
                Rlgl.EnableBackfaceCulling();
                Rlgl.ActiveTextureSlot(0);
                Rlgl.UnloadShaderProgram(program);
            }
        }

        /// <summary>
        /// Sends one value according to the uniform's declared type. Scalars travel in the vector's
        /// X, and unit counts the texture slots used so far in this draw.
        /// </summary>
        private void Upload(UniformInfo u, ShaderValue v, int loc, ref int unit)
        {
            var vec = v.Vector;
            switch (u.Type)
            {
                case UniformType.Float:
                    float f = vec.X;
                    Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
                    break;
                case UniformType.Int:
                    int i = (int)vec.X;
                    Rlgl.SetUniform(loc, &i, (int)ShaderUniformDataType.Int, 1);
                    break;
                case UniformType.Vec2:
                case UniformType.Vec3:
                case UniformType.Vec4:
                    var type = u.Type == UniformType.Vec2 ? ShaderUniformDataType.Vec2 : u.Type == UniformType.Vec3 ? ShaderUniformDataType.Vec3 : ShaderUniformDataType.Vec4;
                    // The pointer is to four floats in all three cases; the type tells GL how many
                    // of them to read.
                    Rlgl.SetUniform(loc, &vec, (int)type, 1);
                    break;
                case UniformType.Mat4:
                    Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(v.Kind == ShaderValueKind.Matrix ? v.Matrix : default));
                    break;
                case UniformType.Sampler2D:
                case UniformType.SamplerCube:
                    bool cube = u.Type == UniformType.SamplerCube;
                    uint id = v.Texture is { } t ? TextureOf(t) : White(cube);
                    // A sampler uniform holds the slot number, not the texture id, so each sampler
                    // takes the next slot and uploads that number.
                    int slot = unit++;
                    Rlgl.ActiveTextureSlot(slot);
                    if (cube) Rlgl.EnableTextureCubemap(id);
                    else Rlgl.EnableTexture(id);
                    Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
                    break;
            }
        }

        /// <summary>
        /// Stands in for a sampler without a texture: white leaves a multiplied colour unchanged.
        /// </summary>
        private uint White(bool cube) => TextureOf(cube ? WhiteCube : WhiteFlat);

        private static readonly Texture2D WhiteFlat = Pixel(new Color(1, 1, 1));
        private static readonly CubeTexture WhiteCube = MakeWhiteCube();

        private static CubeTexture MakeWhiteCube()
        {
            var c = new CubeTexture(1);
            for (int f = 0; f < 6; f++) c.SetPixel((CubeFace)f, 0, 0, new Color(1, 1, 1));
            return c;
        }

        /// <summary>
        /// Uploads a texture on first use and returns the remembered id afterwards. Draw calls it
        /// for each sampler before binding, so the calls from Upload only look ids up.
        /// </summary>
        private uint TextureOf(Texture t)
        {
            if (_uploaded.TryGetValue(t, out var id)) return id;
            if (t is Texture2D flat)
                fixed (byte* p = flat.GetRawTextureData()) id = Rlgl.LoadTexture(p, flat.width, flat.height, PixelFormat.UncompressedR8G8B8A8, 1);
            else if (t is CubeTexture cube)
            {
                int n = cube.size;
                // Four bytes per texel, with the six faces back to back in CubeFace order as one
                // block.
                var bytes = new byte[n * n * 4 * 6];
                for (int f = 0; f < 6; f++)
                {
                    var face = cube.FacePixels((CubeFace)f);
                    for (int k = 0; k < face.Length; k++)
                    {
                        var (r, g, b, a) = face[k].ToBytes();
                        // For a cube of size 2, face 1 starts at texel 4, so its first texel sits
                        // at byte 16.
                        int o = (f * n * n + k) * 4;
                        (bytes[o], bytes[o + 1], bytes[o + 2], bytes[o + 3]) = (r, g, b, a);
                    }
                }
                fixed (byte* p = bytes) id = Rlgl.LoadTextureCubemap(p, n, PixelFormat.UncompressedR8G8B8A8, 1);
            }
            _textures.Add(id);
            return _uploaded[t] = id;
        }

        private void MakeMesh(Vector3 normal)
        {
            // Frees the previous draw's mesh; clearing the list keeps Dispose from unloading the
            // same buffers twice.
            if (_vao != 0)
            {
                Rlgl.UnloadVertexArray(_vao);
                foreach (var b in _buffers) Rlgl.UnloadVertexBuffer(b);
                _buffers.Clear();
            }
            // Two triangles over clip space at z = 0.5: 10 units from a camera at z = -9.5, and straight ahead for the sky.
            float[] positions = [-1, -1, 0.5f, 1, -1, 0.5f, 1, 1, 0.5f, -1, -1, 0.5f, 1, 1, 0.5f, -1, 1, 0.5f];
            float[] uvs = [0, 0, 1, 0, 1, 1, 0, 0, 1, 1, 0, 1];
            var normals = new float[18];
            var colours = new float[24];
            for (int i = 0; i < 6; i++)
            {
                (normals[i * 3], normals[i * 3 + 1], normals[i * 3 + 2]) = (normal.X, normal.Y, normal.Z);
                // White vertex colours leave a shader that multiplies by them unaffected.
                for (int k = 0; k < 4; k++) colours[i * 4 + k] = 1;
            }
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            Attribute(0, positions, 3);
            Attribute(1, uvs, 2);
            Attribute(2, normals, 3);
            Attribute(3, colours, 4);
            // The second uv set repeats the first.
            Attribute(5, uvs, 2);
            Rlgl.DisableVertexArray();
        }

        /// <summary>
        /// The vertex array must be enabled, and the buffer just loaded must still be bound,
        /// because the attribute pointer records both. Stride 0 means the values are tightly
        /// packed.
        /// </summary>
        private void Attribute(uint location, float[] data, int size)
        {
            fixed (float* p = data) _buffers.Add(Rlgl.LoadVertexBuffer(p, data.Length * sizeof(float), false));
            Rlgl.SetVertexAttribute(location, size, 0x1406, false, 0, 0);
            Rlgl.EnableVertexAttribute(location);
        }

        public void Dispose()
        {
            if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
            foreach (var b in _buffers) Rlgl.UnloadVertexBuffer(b);
            foreach (var t in _textures) Rlgl.UnloadTexture(t);
        }
    }

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glReadPixels(int x, int y, int width, int height, int format, int type, byte* pixels);
}
