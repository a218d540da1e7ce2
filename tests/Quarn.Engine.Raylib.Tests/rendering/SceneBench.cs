using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Raylib.Tests.Rendering;

/// <summary>
/// A real window whose frames are recorded by the engine from a scene (scene objects with drawers,
/// cameras, lights) and submitted by the window, as in the game. Pictures are read back from the
/// cameras' target textures after a frame with <see cref="ImmediateDraw.ReadPixels"/>.
/// </summary>
internal sealed class SceneBench : IDisposable
{
    public readonly EngineHost Host;

    public SceneBench(string title, int width = 320, int height = 180)
    {
        Host = new EngineHost(new RaylibBackend(), new HostOptions { Width = width, Height = height, Title = title, Resizable = false, Audio = false, FixedFrameTime = 1 / 30.0 });
        Host.Step();
    }

    public void Dispose() => Host.Dispose();

    public void Step(int frames = 1) => Host.Run(frames);

    /// <summary>The whole of a target as it stands after the last frame.</summary>
    public static Texture2D Read(TargetTexture target)
    {
        var into = new Texture2D(target.width, target.height);
        var before = TargetTexture.active;
        TargetTexture.active = target;
        try
        {
            Assert.True(ImmediateDraw.ReadPixels(new RectF(0, 0, target.width, target.height), into, 0, 0), "read-back refused");
        }
        finally
        {
            TargetTexture.active = before;
        }
        return into;
    }

    public static Material Material(string shader, Color? colour = null)
    {
        var s = BuiltInShaders.Find(shader) ?? throw new ArgumentException("no built-in shader " + shader);
        var m = new Material(s) { name = shader + " material" };
        if (colour is { } c) m.SetColor("_Color", c);
        return m;
    }

    public static MeshDrawer Drawn(string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.transform.localScale = scale ?? Vector3.One;
        go.AddComponent<MeshHolder>().sharedMesh = mesh;
        var drawer = go.AddComponent<MeshDrawer>();
        drawer.sharedMaterial = material;
        return drawer;
    }

    public static Camera Camera(string name, TargetTexture? target, Vector3 position, Vector3 lookAt, Color background, float depth = 0)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.targetTexture = target;
        cam.clearFlags = ClearMode.SolidColor;
        cam.backgroundColor = background;
        cam.depth = depth;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 100;
        return cam;
    }

    /// <summary>A shader read from a description written in the test.</summary>
    public static Shader ReadShader(string json)
    {
        var shader = ShaderReader.Read(json, "test shader");
        Assert.NotNull(shader);
        Assert.True(shader!.isSupported, "the test shader has no level");
        return shader;
    }

    /// <summary>A vertex stage for copies: the quad's positions are clip-space corners already.</summary>
    public const string ClipVertex = """
        #version 330
        layout(location = 0) in vec3 inPosition;
        layout(location = 1) in vec2 inUV;
        out vec2 vUV;
        void main()
        {
            vUV = inUV;
            gl_Position = vec4(inPosition.xy, 0.0, 1.0);
        }
        """;

    /// <summary>A vertex stage that places a mesh through the engine's object and camera matrices.</summary>
    public const string MeshVertex = """
        #version 330
        layout(location = 0) in vec3 inPosition;
        layout(location = 1) in vec2 inUV;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _MatrixVP;
        out vec2 vUV;
        void main()
        {
            vUV = inUV;
            gl_Position = _MatrixVP * _ObjectToWorld * vec4(inPosition, 1.0);
        }
        """;

    /// <summary>What a copy pass needs: no culling, no depth.</summary>
    public const string CopyState = "\"cull\": \"off\", \"depthTest\": \"always\", \"depthWrite\": false";

    /// <summary>
    /// A one-level, one-pass shader described in JSON as content describes it; <paramref name="top"/>
    /// adds fields of the description (properties, keywords), each followed by a comma.
    /// </summary>
    public static Shader OnePass(string name, string vertex, string fragment, string state = CopyState, string top = "", int lod = 100) =>
        ReadShader($$"""
            { "name": {{Json(name)}}, {{top}}
              "levels": [ { "lod": {{lod}}, "passes": [ { "name": "MAIN", {{state}}, "vertex": {{Json(vertex)}}, "fragment": {{Json(fragment)}} } ] } ] }
            """);

    /// <summary>A copy shader whose fragment stage is <paramref name="body"/> over "_MainTex" at vUV.</summary>
    public static Shader CopyShader(string name, string body) =>
        OnePass(name, ClipVertex, $$"""
            #version 330
            in vec2 vUV;
            uniform sampler2D _MainTex;
            out vec4 fragColor;
            void main()
            {
                {{body}}
            }
            """, top: "\"properties\": [ { \"name\": \"_MainTex\", \"type\": \"texture\", \"default\": \"white\" } ],");

    public static string Json(string text) => System.Text.Json.JsonSerializer.Serialize(text);

    /// <summary>The pixel (column, row from the bottom) a world point lands in, through a view and projection.</summary>
    public static (int x, int y) PixelOf(in Matrix4x4 viewProjection, Vector3 world, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
        float x = (clip.X / clip.W + 1) / 2 * width, y = (clip.Y / clip.W + 1) / 2 * height;
        return ((int)MathF.Floor(x), (int)MathF.Floor(y));
    }

    /// <summary>The ray from the near plane through the centre of a pixel, for a view and projection.</summary>
    public static Ray RayThrough(in Matrix4x4 viewProjection, int px, int py, int width, int height) =>
        RayThrough(viewProjection, px + 0.5f, py + 0.5f, width, height);

    public static Ray RayThrough(in Matrix4x4 viewProjection, float x, float y, int width, int height)
    {
        Assert.True(Matrix4x4.Invert(viewProjection, out var inverse));
        float nx = x / width * 2 - 1, ny = y / height * 2 - 1;
        var near = Unproject(new Vector4(nx, ny, -1, 1), inverse);
        var far = Unproject(new Vector4(nx, ny, 1, 1), inverse);
        return new Ray(near, Vector3.Normalize(far - near));
    }

    private static Vector3 Unproject(Vector4 ndc, in Matrix4x4 inverse)
    {
        var p = Vector4.Transform(ndc, inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    /// <summary>
    /// Where a ray enters an axis-aligned box (in front of its origin): the distance along it, the
    /// face it enters through (axis times two, plus one for the positive side) and that face's normal.
    /// </summary>
    public static (float t, int face, Vector3 normal)? EnterBox(Ray ray, Vector3 centre, float half)
    {
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int face = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = Component(ray.origin - centre, axis), d = Component(ray.direction, axis);
            if (MathF.Abs(d) < 1e-9f)
            {
                if (MathF.Abs(o) > half) return null;
                continue;
            }
            float t0 = (-half - o) / d, t1 = (half - o) / d;
            int entering = axis * 2 + (t0 < t1 ? 0 : 1);
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > tNear) { tNear = t0; face = entering; }
            tFar = MathF.Min(tFar, t1);
        }
        if (tNear > tFar || tNear <= 0) return null;
        var normal = Vector3.Zero;
        float side = face % 2 == 0 ? -1 : 1;
        normal = face / 2 == 0 ? new Vector3(side, 0, 0) : face / 2 == 1 ? new Vector3(0, side, 0) : new Vector3(0, 0, side);
        return (tNear, face, normal);
    }

    /// <summary>Where a ray meets the ground plane y = 0 within a square of half-size <paramref name="half"/> round the origin.</summary>
    public static float? HitGround(Ray ray, float half)
    {
        if (MathF.Abs(ray.direction.Y) < 1e-6f) return null;
        float t = -ray.origin.Y / ray.direction.Y;
        var p = ray.GetPoint(t);
        return t > 0 && MathF.Abs(p.X) <= half && MathF.Abs(p.Z) <= half ? t : null;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>A colour as the bytes an 8-bit target stores for it.</summary>
    public static (int r, int g, int b) Bytes(Vector3 c) =>
        ((int)MathF.Round(Math.Clamp(c.X, 0, 1) * 255), (int)MathF.Round(Math.Clamp(c.Y, 0, 1) * 255), (int)MathF.Round(Math.Clamp(c.Z, 0, 1) * 255));

    public static (int r, int g, int b) Bytes(Color c) => Bytes(new Vector3(c.r, c.g, c.b));

    public static bool Near(Texture2D t, int x, int y, (int r, int g, int b) want, int tolerance, out (int r, int g, int b) got)
    {
        var (r, g, b, _) = StepBench.Bytes(t, x, y);
        got = (r, g, b);
        return Math.Abs(r - want.r) <= tolerance && Math.Abs(g - want.g) <= tolerance && Math.Abs(b - want.b) <= tolerance;
    }

    /// <summary>Writes a picture to the folder QUARN_TEST_ARTIFACTS names, when it names one.</summary>
    public static void KeepArtifact(Texture2D picture, string fileName)
    {
        string? folder = Environment.GetEnvironmentVariable("QUARN_TEST_ARTIFACTS");
        if (string.IsNullOrWhiteSpace(folder)) return;
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, fileName), picture.EncodeToPNG());
    }
}
