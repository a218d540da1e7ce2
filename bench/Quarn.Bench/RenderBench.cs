/*
 * Times the engine's complete host frame against a hand-written raylib loop drawing the same
 * scene, and prints the ratio, the picture difference and the bytes allocated per frame. Run
 * builds the scene inside the open window and steps the host until a recorded frame exists; only
 * then can BareScene be constructed, because it takes its shader variant from that recording. Both
 * sides share one window and GL context, so the bare frame restores winding, depth test and
 * blending before the host draws again. Pictures are compared before timing, since the ratio means
 * little unless both sides draw the same image.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Raylib;
using Quarn.Engine.Rendering;
using Raylib_cs;
using EngineColor = Quarn.Engine.Core.Color;
using EngineMesh = Quarn.Engine.Assets.Mesh;
using Material = Quarn.Engine.Assets.Material;
using MeshShapes = Quarn.Engine.Assets.MeshShapes;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Transform = Quarn.Engine.Core.Transform;

namespace Quarn.Bench;

/// <summary>
/// The 3D frame in a real window: 1,000 cubes and spheres in three colours of the built-in lit shader,
/// one directional light, linear fog, 1334x750. Ours is the whole host frame (events, the world's
/// frame, the recorder, the backend's submission, the swap); the bare side draws the same meshes with
/// the same program and the same uniforms per draw straight through raylib and rlgl, in the same
/// window, in the same front-to-back order. Rounds alternate, every frame ends with glFinish and
/// nothing waits for a frame rate. Also the managed bytes one host frame allocates in steady state.
/// Run under a display: xvfb-run -a -s "-screen 0 1334x750x24" dotnet run -c Release --project bench/Quarn.Bench render
/// </summary>
public static unsafe partial class RenderBench
{
    private const int Width = 1334, Height = 750;
    /// <summary>
    /// 1,000 objects in 40 columns fill exactly 25 rows, numbered row by row.
    /// </summary>
    private const int Objects = 1000, Columns = 40;
    /// <summary>
    /// Each side is timed over 9 x 120 = 1,080 frames; the 600 allocation frames run on our side
    /// only.
    /// </summary>
    private const int Rounds = 9, FramesPerRound = 120, AllocationFrames = 600;
    private const double RatioGoal = 1.3;
    /// <summary>
    /// Bytes per frame, compared with the truncated average computed in Run.
    /// </summary>
    private const long AllocationLimit = 1024;

    private const int GL_CW = 0x0900, GL_CCW = 0x0901, GL_LEQUAL = 0x0203;

    /// <summary>
    /// These two act on the GL context current on the calling thread, so they may be called only
    /// after the window is open.
    /// </summary>
    [LibraryImport("libGL.so.1")] private static partial void glFrontFace(int mode);
    [LibraryImport("libGL.so.1")] private static partial void glDepthFunc(int func);

    public static void Run()
    {
        if (BenchSupport.NoDisplay()) return;
        using var host = BenchSupport.OpenWindow("quarn render bench", Width, Height);
        // Built after the host is open: the host draws these same objects in its frames, and
        // BareScene later copies their transforms, colours and light into its own arrays.
        var scene = BuildScene();
        // The first frames compile the program and upload the meshes; neither side pays for that in the rounds.
        for (int i = 0; i < 10; i++) Ours(host);
        // The draw count is read after the warm-up frames, so it describes a complete frame of the
        // scene. The cast requires the window host to run on the raylib backend.
        var renderer = ((RaylibBackend)host.Backend).Renderer;
        int ourDraws = renderer.DrawCalls;

        // Needs at least one frame already recorded by the host, otherwise the constructor throws.
        // Being declared after host, it is disposed first, while the GL context that owns its
        // meshes, texture and shader still exists.
        using var bare = new BareScene(scene, RenderDevice.FrameOf(host.World));
        for (int i = 0; i < 10; i++) bare.Frame();

        // The count is only printed and decides no PASS or FAIL, so read it before relying on the
        // ratio.
        int differing = ComparePictures(host, bare);

        var (ours, peer, ratios) = BenchSupport.AlternatingRounds(Rounds, () => TimeRound(() => Ours(host)), () => TimeRound(bare.Frame));

        // Steady state: the same frame over and over, counting only what this thread allocates.
        for (int i = 0; i < 60; i++) Ours(host);
        // Read after the 60 settling frames, so buffers that grow or fill during those frames are
        // not charged to the measured ones.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < AllocationFrames; i++) Ours(host);
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        // Integer division drops the remainder: a total of 599 B over 600 frames reports 0 B per
        // frame, and totals up to 614,999 B still pass the 1,024 B limit. The total is printed
        // beside it for that reason.
        long perFrame = total / AllocationFrames;

        // This is the median of the ratios, not the quotient of the two medians printed below, so
        // the figures need not divide exactly.
        double ratio = BenchSupport.Median(ratios);
        Console.WriteLine($"scene: {Objects} cubes and spheres, 3 lit materials, directional light, linear fog, {Width}x{Height}; {Rounds} rounds of {FramesPerRound} frames a side");
        Console.WriteLine($"draw calls per frame: ours {ourDraws}, bare {bare.DrawCount}");
        Console.WriteLine($"pictures: {differing} of {Width * Height} pixels differ by more than 2 levels");
        Console.WriteLine($"ours (host frame):   {BenchSupport.Median(ours),8:F2} ms/frame (rounds {string.Join(" ", ours.Select(x => x.ToString("F2")))})");
        Console.WriteLine($"bare raylib + rlgl:  {BenchSupport.Median(peer),8:F2} ms/frame (rounds {string.Join(" ", peer.Select(x => x.ToString("F2")))})");
        // The test uses the unrounded ratio: 1.304 prints as 1.30x and still fails.
        Console.WriteLine($"ratio ours / bare: {ratio:F2}x (target at most {RatioGoal:F1}x) {(ratio <= RatioGoal ? "PASS" : "FAIL")}");
        Console.WriteLine($"allocated per frame: {perFrame} B ({total} B over {AllocationFrames} frames; target 0, at most {AllocationLimit}) {(perFrame <= AllocationLimit ? "PASS" : "FAIL")}");
    }

    private static void Ours(EngineHost host)
    {
        host.Step();
        // Waiting for the GPU inside the timed call charges the drawing to this frame; without it
        // the stopwatch would mostly see command submission, and leftover work could spill into
        // the other side's round.
        BenchSupport.GpuFinish();
    }

    /// <summary>
    /// Returns the mean milliseconds per frame over one round, so a single slow frame is spread
    /// over 120 rather than discarded.
    /// </summary>
    private static double TimeRound(Action frame)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < FramesPerRound; i++) frame();
        return sw.Elapsed.TotalMilliseconds / FramesPerRound;
    }

    /// <summary>What both sides draw, as the bare side needs it: camera, light, environment and every object.</summary>
    private sealed record Scene(Camera Camera, SceneLight Light, SceneEnvironment Environment, EngineMesh Cube, EngineMesh Sphere,
        Material[] Materials, (Transform Transform, bool IsSphere, int Material)[] Items);

    /// <summary>
    /// Creates the live objects the host draws and returns references to them for BareScene. Items
    /// are stored in creation order; BareScene does its own depth sort.
    /// </summary>
    private static Scene BuildScene()
    {
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.clearFlags = ClearMode.SolidColor;
        cam.backgroundColor = new EngineColor(0.55f, 0.6f, 0.7f, 1);
        cam.farClipPlane = 200;
        cam.fieldOfView = 50;
        // The grid spans x from -25.35 to 25.35 and z from 0 to 45.6, so the camera looks down
        // from in front of it at a point close to the middle row.
        cam.transform.position = new Vector3(0, 30, -26);
        cam.transform.LookAt(new Vector3(0, 0, 24));

        var sun = new GameObject("sun").AddComponent<SceneLight>();
        sun.color = new EngineColor(1, 0.95f, 0.85f);
        sun.intensity = 1.1f;
        sun.transform.LookAt(new Vector3(0.4f, -1, 0.6f));

        // The shared environment is changed in place. Its ambient settings are left as they are,
        // and BareScene reads them from this same object, so both sides light the scene alike.
        var env = SceneEnvironment.Current;
        env.fog = true;
        env.fogMode = FogMode.Linear;
        // Equal to the background colour, so distant objects fade into the cleared picture.
        env.fogColor = new EngineColor(0.55f, 0.6f, 0.7f, 1);
        // Object centres lie roughly 40 to 82 units from the camera, inside the 20 to 90 range, so
        // the fog affects every object without hiding any completely.
        env.fogStartDistance = 20;
        env.fogEndDistance = 90;

        var lit = BuiltInShaders.Find("Quarn/Lit") ?? throw new InvalidOperationException("the built-in lit shader is missing");
        var materials = new[] { new EngineColor(0.9f, 0.3f, 0.2f), new EngineColor(0.3f, 0.8f, 0.3f), new EngineColor(0.25f, 0.4f, 0.95f) }
            .Select((c, i) =>
            {
                var m = new Material(lit) { name = "lit " + i };
                m.SetColor("_Color", c);
                return m;
            }).ToArray();
        var cube = MeshShapes.Cube();
        var sphere = MeshShapes.Sphere();

        var items = new (Transform, bool, int)[Objects];
        for (int i = 0; i < Objects; i++)
        {
            int col = i % Columns, row = i / Columns;
            // Alternates shapes like a chessboard: object 40 (column 0, row 1) is a sphere, object
            // 41 (column 1, row 1) a cube.
            bool isSphere = (col + row) % 2 == 1;
            var go = new GameObject((isSphere ? "sphere " : "cube ") + i);
            // Subtracting 19.5 centres the 40 columns on x = 0: column 0 lands at -25.35 and
            // column 39 at 25.35.
            go.transform.position = new Vector3((col - (Columns - 1) / 2f) * 1.3f, 0, row * 1.9f);
            // Angles grow with the index so that objects differ in rotation as well as position,
            // giving each draw its own matrices to upload.
            go.transform.rotation = Quaternion.CreateFromYawPitchRoll(i * 0.37f, i * 0.11f, 0);
            go.transform.localScale = new Vector3(1.2f);
            go.AddComponent<MeshHolder>().sharedMesh = isSphere ? sphere : cube;
            // Cycles through the three materials, so neighbours along a row, and also along a
            // column (40 % 3 = 1), have different colours.
            int material = i % materials.Length;
            go.AddComponent<MeshDrawer>().sharedMaterial = materials[material];
            items[i] = (go.transform, isSphere, material);
        }
        return new Scene(cam, sun, env, cube, sphere, materials, items);
    }

    /// <summary>Number of pixels whose channels differ by more than 2 between one frame of each side.</summary>
    private static int ComparePictures(EngineHost host, BareScene bare)
    {
        // The process id keeps two benchmarks running at once from sharing a directory, which is
        // deleted whole at the end.
        string dir = Path.Combine(Path.GetTempPath(), "quarn-render-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "ours.png");
            // The request must precede the frame: the picture is written while Ours runs and
            // loaded from disk right after it.
            host.RequestScreenshot(path);
            Ours(host);
            var ours = RL.LoadImage(path);
            var theirs = bare.Frame(capture: true);
            try
            {
                // Sizes that differ cannot be compared pixel by pixel, so all 1,000,500 pixels are
                // reported as different.
                if (ours.Width != theirs.Width || ours.Height != theirs.Height) return Width * Height;
                var a = RL.LoadImageColors(ours);
                var b = RL.LoadImageColors(theirs);
                try
                {
                    int n = 0, count = ours.Width * ours.Height;
                    for (int i = 0; i < count; i++)
                    {
                        var p = a[i];
                        var q = b[i];
                        // Byte channels widen to int before subtracting, so negative differences
                        // survive until Abs. A channel pair of 120 and 122 is accepted, 120 and
                        // 123 counts the pixel once; alpha is ignored.
                        if (Math.Abs(p.R - q.R) > 2 || Math.Abs(p.G - q.G) > 2 || Math.Abs(p.B - q.B) > 2) n++;
                    }
                    return n;
                }
                finally
                {
                    // The colour arrays and images are native memory that the garbage collector
                    // does not manage, hence the explicit frees in both finally blocks.
                    RL.UnloadImageColors(a);
                    RL.UnloadImageColors(b);
                }
            }
            finally
            {
                RL.UnloadImage(ours);
                RL.UnloadImage(theirs);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The bare peer: the meshes uploaded with raylib's UploadMesh, the lit variant the recorder chose
    /// loaded with LoadShaderFromMemory, and per draw the same seventeen uniforms the lit pass declares
    /// (matrices, lightmap values, colour, camera, light, ambient, fog, both samplers) set through rlgl.
    /// </summary>
    private sealed class BareScene : IDisposable
    {
        /// <summary>
        /// Index 0 is the cube and 1 the sphere; the values in _mesh rely on this.
        /// </summary>
        private readonly Raylib_cs.Mesh[] _meshes = new Raylib_cs.Mesh[2];
        private readonly Raylib_cs.Shader _shader;
        /// <summary>
        /// One white pixel bound to both samplers, so a texture read returns 1 in each channel.
        /// </summary>
        private readonly Texture2D _white;
        private readonly RlColor _clear;
        // Per draw, in drawing order: which mesh, and the object's matrices as GL must see them (raylib's layout).
        private readonly int[] _mesh;
        /// <summary>
        /// Indexed by draw position together with _mesh and the two matrix arrays, so the four must
        /// be filled in the same order.
        /// </summary>
        private readonly Vector4[] _color;
        private readonly Matrix4x4[] _objectToWorld, _worldToObject;
        private readonly Matrix4x4 _viewProjection;
        private readonly Vector4 _cameraPos, _lightDir, _lightColor, _sky, _equator, _ground, _fogColor, _fogParams;
        /// <summary>
        /// Held as a float, although it comes from an enum, because it is uploaded as a float
        /// uniform.
        /// </summary>
        private readonly float _ambientMode;
        private readonly int _locO2W, _locW2O, _locVP, _locST, _locColor, _locMainTex, _locCamera, _locLightDir, _locLightColor,
            _locAmbientMode, _locSky, _locEquator, _locGround, _locFogColor, _locFogParams, _locLightmapOn, _locLightmapTex;

        public BareScene(Scene scene, FrameDrawList recorded)
        {
            // The program the recorder drew with: its sources with the variant's defines.
            ShaderVariant? variant = null;
            // The first mesh draw is enough, because the three scene materials share one shader
            // and differ only in colour.
            foreach (var step in recorded.Steps)
                if (step.Kind == RenderStepKind.DrawMesh && step.Variant is { } v) { variant = v; break; }
            if (variant is null) throw new InvalidOperationException("our side recorded no mesh draw");
            var pass = variant.Pass;
            _shader = RL.LoadShaderFromMemory(ShaderSourceBuilder.Build(pass.VertexSource, variant.Defines), ShaderSourceBuilder.Build(pass.FragmentSource, variant.Defines));
            if (!RL.IsShaderValid(_shader)) throw new InvalidOperationException("the lit program did not build for the bare side");
            // A uniform the compiler dropped yields location -1, and GL ignores values set there,
            // so the per-draw calls need no check.
            int Loc(string name) => RL.GetShaderLocation(_shader, name);
            (_locO2W, _locW2O, _locVP, _locST) = (Loc("_ObjectToWorld"), Loc("_WorldToObject"), Loc("_MatrixVP"), Loc("_LightmapST"));
            (_locColor, _locMainTex, _locCamera, _locLightDir, _locLightColor) = (Loc("_Color"), Loc("_MainTex"), Loc("_CameraPos"), Loc("_LightDir"), Loc("_LightColor"));
            (_locAmbientMode, _locSky, _locEquator, _locGround) = (Loc("_AmbientMode"), Loc("_AmbientSky"), Loc("_AmbientEquator"), Loc("_AmbientGround"));
            (_locFogColor, _locFogParams, _locLightmapOn, _locLightmapTex) = (Loc("_FogColor"), Loc("_FogParams"), Loc("_LightmapOn"), Loc("_LightmapTex"));

            _meshes[0] = Upload(scene.Cube);
            _meshes[1] = Upload(scene.Sphere);
            var whiteImage = RL.GenImageColor(1, 1, RlColor.White);
            _white = RL.LoadTextureFromImage(whiteImage);
            // The pixels are on the GPU by now, so the CPU copy can go.
            RL.UnloadImage(whiteImage);

            var cam = scene.Camera;
            var view = cam.worldToCameraMatrix;
            // System.Numerics multiplies row vectors, so view comes first in the product; the
            // transpose then gives the layout raylib uploads.
            _viewProjection = Matrix4x4.Transpose(view * cam.projectionMatrix);
            _clear = RaylibConvert.ToRaylibOpaque(cam.backgroundColor);
            _cameraPos = new Vector4(cam.transform.position, 1);
            // The light's forward is the way it shines; the shader receives the opposite
            // direction, from the surface toward the light, with w = 0.
            var toward = Vector3.Normalize(-scene.Light.transform.forward);
            var lc = scene.Light.color;
            float k = scene.Light.intensity;
            _lightDir = new Vector4(toward, 0);
            // Intensity is multiplied into the colour but not into alpha: (1, 0.95, 0.85) at 1.1
            // becomes (1.1, 1.045, 0.935).
            _lightColor = new Vector4(lc.r * k, lc.g * k, lc.b * k, lc.a);
            var env = scene.Environment;
            float ai = env.ambientIntensity;
            _ambientMode = (int)env.ambientMode;
            _sky = Scaled(env.ambientSkyColor, ai);
            _equator = Scaled(env.ambientEquatorColor, ai);
            _ground = Scaled(env.ambientGroundColor, ai);
            _fogColor = new Vector4(env.fogColor.r, env.fogColor.g, env.fogColor.b, env.fogColor.a);
            // Packed as mode, density, start, end; for this scene the last two are 20 and 90.
            _fogParams = new Vector4((int)env.fogMode, env.fogDensity, env.fogStartDistance, env.fogEndDistance);

            // Front to back by distance along the view axis, as the recorder orders opaque draws; once,
            // since nothing moves.
            var order = Enumerable.Range(0, scene.Items.Length)
                .OrderBy(i => -Vector3.Transform(scene.Items[i].Transform.position, view).Z).ThenBy(i => i).ToArray();
            // The sort key is the negated view-space Z, which grows with distance in front of the
            // camera; equal depths keep item order, making the sequence repeatable.
            int n = order.Length;
            _mesh = new int[n];
            _color = new Vector4[n];
            _objectToWorld = new Matrix4x4[n];
            _worldToObject = new Matrix4x4[n];
            for (int d = 0; d < n; d++)
            {
                var (t, isSphere, material) = scene.Items[order[d]];
                _mesh[d] = isSphere ? 1 : 0;
                var c = scene.Materials[material].GetColor("_Color");
                _color[d] = new Vector4(c.r, c.g, c.b, c.a);
                var m = t.localToWorldMatrix;
                // The result flag can be ignored here: rotation with a uniform scale of 1.2 always
                // has an inverse.
                Matrix4x4.Invert(m, out var inv);
                _objectToWorld[d] = Matrix4x4.Transpose(m);
                _worldToObject[d] = Matrix4x4.Transpose(inv);
            }
        }

        public int DrawCount => _mesh.Length;

        private static Vector4 Scaled(EngineColor c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

        private static Raylib_cs.Mesh Upload(EngineMesh source)
        {
            // The index list holds three entries per triangle, hence the division; Frame
            // multiplies by three again to get the index count.
            var mesh = new Raylib_cs.Mesh(source.vertexCount, source.triangles.Length / 3);
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocNormals();
            mesh.AllocIndices();
            var positions = mesh.VerticesAs<Vector3>();
            var uvs = mesh.TexCoordsAs<Vector2>();
            var normals = mesh.NormalsAs<Vector3>();
            var indices = mesh.IndicesAs<ushort>();
            source.vertices.CopyTo(positions);
            source.uv.CopyTo(uvs);
            source.normals.CopyTo(normals);
            var tris = source.triangles;
            // Indices are 16-bit, so a source mesh may have at most 65,536 vertices; a larger
            // index would wrap in the cast.
            for (int i = 0; i < tris.Length; i++) indices[i] = (ushort)tris[i];
            // Passed by ref because the upload writes the vertex array and buffer ids into the
            // struct, and Frame draws with those. False asks for static buffers.
            RL.UploadMesh(ref mesh, false);
            return mesh;
        }

        /// <summary>
        /// Gives the timing loops a method that fits Action; without capture the image is empty, so
        /// dropping it leaks nothing.
        /// </summary>
        public void Frame() => Frame(capture: false);

        /// <summary>One frame; with <paramref name="capture"/>, the picture read back before the swap (the caller unloads it).</summary>
        public Image Frame(bool capture)
        {
            RL.BeginDrawing();
            RL.ClearBackground(_clear);
            // Flushes anything raylib has queued, so it is not drawn later under the state set
            // below.
            Rlgl.DrawRenderBatchActive();
            // Clockwise triangles count as front faces here, and SetCullFace(1) drops the back
            // ones; with raylib's usual counter-clockwise setting the visible sides would be
            // culled.
            glFrontFace(GL_CW);
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(1);
            Rlgl.EnableDepthTest();
            glDepthFunc(GL_LEQUAL);
            Rlgl.DisableColorBlend();
            Rlgl.EnableShader(_shader.Id);
            // Sampler uniforms take a texture unit number, not a texture id.
            int unit0 = 0, unit1 = 1;
            float off = 0;
            var st = new Vector4(1, 1, 0, 0);
            // Copied to locals because the address of a local can be taken directly, while a field
            // of this object would have to be pinned.
            var vp = _viewProjection;
            var cameraPos = _cameraPos;
            var lightDir = _lightDir;
            var lightColor = _lightColor;
            var sky = _sky;
            var equator = _equator;
            var ground = _ground;
            var fogColor = _fogColor;
            var fogParams = _fogParams;
            float ambientMode = _ambientMode;
            // Values that are the same for each object are still set inside the loop. Moving them
            // out would make the bare side cheaper and raise the reported ratio without any change
            // in the engine.
            for (int d = 0; d < _mesh.Length; d++)
            {
                Rlgl.SetUniformMatrix(_locO2W, _objectToWorld[d]);
                Rlgl.SetUniformMatrix(_locW2O, _worldToObject[d]);
                Rlgl.SetUniformMatrix(_locVP, vp);
                Rlgl.SetUniform(_locST, &st, (int)ShaderUniformDataType.Vec4, 1);
                var color = _color[d];
                Rlgl.SetUniform(_locColor, &color, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(_locCamera, &cameraPos, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(_locLightDir, &lightDir, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(_locLightColor, &lightColor, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(_locAmbientMode, &ambientMode, (int)ShaderUniformDataType.Float, 1);
                Rlgl.SetUniform(_locSky, &sky, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(_locEquator, &equator, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(_locGround, &ground, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(_locFogColor, &fogColor, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(_locFogParams, &fogParams, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(_locLightmapOn, &off, (int)ShaderUniformDataType.Float, 1);
                // EnableTexture binds to whichever unit is active, so the slot must be chosen
                // before each bind.
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(_white.Id);
                Rlgl.SetUniform(_locMainTex, &unit0, (int)ShaderUniformDataType.Int, 1);
                Rlgl.ActiveTextureSlot(1);
                Rlgl.EnableTexture(_white.Id);
                Rlgl.SetUniform(_locLightmapTex, &unit1, (int)ShaderUniformDataType.Int, 1);
                Rlgl.ActiveTextureSlot(0);

                ref var mesh = ref _meshes[_mesh[d]];
                Rlgl.EnableVertexArray(mesh.VaoId);
                // With a null pointer the indices come from the buffer attached to the vertex
                // array, read as the 16-bit values Upload wrote.
                Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
            // What raylib's own drawing expects back.
            glFrontFace(GL_CCW);
            Rlgl.DisableDepthTest();
            Rlgl.EnableColorBlend();
            Image picture = default;
            // Must come before EndDrawing, since the back buffer's content is undefined after the
            // swap.
            if (capture) picture = RL.LoadImageFromScreen();
            RL.EndDrawing();
            // The same wait as in Ours, so both timings end at the same point.
            BenchSupport.GpuFinish();
            return picture;
        }

        /// <summary>
        /// Must run while the window is still open, because each unload talks to its GL context.
        /// </summary>
        public void Dispose()
        {
            for (int i = 0; i < _meshes.Length; i++) RL.UnloadMesh(_meshes[i]);
            RL.UnloadTexture(_white);
            RL.UnloadShader(_shader);
        }
    }
}
