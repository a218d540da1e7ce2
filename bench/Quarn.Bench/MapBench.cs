using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Quarn.BundleTool;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Raylib;
using Quarn.Engine.Rendering;
using QuarnClient;
using Raylib_cs;
using EngineMesh = Quarn.Engine.Assets.Mesh;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Quarn.Bench;

/// <summary>
/// A big map through the whole map path, in a real window. A description of 2,000 elements (the test
/// map's "cube" and "lod_tree" templates over a 50 x 40 grid: static lightmapped cubes in the "small" and
/// "middle" groups, level-of-detail trees in "big") is generated from the test map's own description and
/// packed into the test bundle; it is loaded through the asset manager, read with GetMapDesc and assembled
/// with the map operations (camera, elements, settings, light, lightmaps, static batches): time per
/// element, best of several assemblies. Then frames of it with and without static batches and with and
/// without cull distances (draws and ms per frame, each frame ending with glFinish), each against bare
/// raylib drawing the meshes that frame drew (the same count, DrawMesh with raylib's default material) in
/// the same window; rounds alternate and the median ratio counts.
/// Run under a display: xvfb-run -a -s "-screen 0 1334x750x24" dotnet run -c Release --project bench/Quarn.Bench map
/// </summary>
public static partial class MapBench
{
    private const int Width = 1334, Height = 750;
    private const int Elements = 2000, Columns = 50;
    private const float Spacing = 4f;
    private const string Bundle = "map/test.ab", Description = "bench_desc";
    private const int AssemblyRounds = 5, Rounds = 7, FramesPerRound = 30;
    private const double PerElementGoalMicroseconds = 100;
    private const double RatioGoal = 2.0;

    private const int GL_CW = 0x0900, GL_CCW = 0x0901;

    [LibraryImport("libGL.so.1")] private static partial void glFrontFace(int mode);

    /// <summary>The element groups the generated map uses, with their parents' layers, as the game's scripts make them.</summary>
    private static readonly (string Name, int Layer)[] Groups = [("big", 12), ("middle", 13), ("small", 14)];

    public static void Run()
    {
        if (BenchSupport.NoDisplay()) return;
        BenchSupport.OnBuiltContent("map", "quarn map bench", Width, Height, BuildContent, Measure);
    }

    private static void Measure(EngineHost host)
    {
        var assets = AssetManager.Instance;
        assets.Start();
        Load(host, [(Bundle, Description)]);
        var desc = assets.GetMapDesc(Bundle, Description) ?? throw new InvalidOperationException("the generated description did not load");
        Load(host, [.. desc._assetList.Select(a => (a._bundleName!, a._assetName!))]);

        var camera = new GameObject("map camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.farClipPlane = 500;
        camera.transform.position = new Vector3(0, 14, -18);
        camera.transform.LookAt(new Vector3(0, 0, 50));
        var light = new GameObject("main light").AddComponent<SceneLight>();

        // Assembling: the best of several rounds; the last batched and an unbatched one stay for the frames.
        var times = new double[AssemblyRounds];
        var batchTimes = new double[AssemblyRounds];
        GameObject? batched = null;
        int made = 0;
        for (int r = 0; r < AssemblyRounds; r++)
        {
            if (batched is not null) EngineObject.DestroyImmediate(batched);
            var sw = Stopwatch.StartNew();
            (batched, made, batchTimes[r]) = Assemble(desc, camera, light, "batched", batch: true);
            times[r] = sw.Elapsed.TotalMilliseconds;
        }
        var (loose, _, _) = Assemble(desc, camera, light, "unbatched", batch: false);
        double best = times.Min();
        double perElement = best * 1000 / made;
        Console.WriteLine($"map: {made} of {Elements} elements from {Bundle}, {Groups.Length} groups; {Rounds} rounds of {FramesPerRound} frames a side, {Width}x{Height}");
        Console.WriteLine($"assembly: {best,8:F1} ms best of {AssemblyRounds} (static batching {batchTimes.Min():F1} ms of it), " +
            $"{perElement:F1} us per element (goal at most {PerElementGoalMicroseconds:F0} us) {(perElement <= PerElementGoalMicroseconds ? "PASS" : "FAIL")}");

        var cullDistances = camera.layerCullDistances;
        var none = new float[32];
        var configs = new (string Name, GameObject Shown, float[] Distances)[]
        {
            ("static batches, cull distances", batched!, cullDistances),
            ("no static batches, cull distances", loose, cullDistances),
            ("static batches, no cull distances", batched!, none),
            ("no static batches, no cull distances", loose, none),
        };
        var renderer = ((RaylibBackend)host.Backend).Renderer;
        var draws = new int[configs.Length];
        foreach (var (config, i) in configs.Select((c, i) => (c, i)))
        {
            batched!.SetActive(config.Shown == batched);
            loose.SetActive(config.Shown == loose);
            camera.layerCullDistances = config.Distances;
            // The first frames build programs and upload meshes; neither side pays for that in the rounds.
            for (int k = 0; k < 5; k++) Ours(host);
            draws[i] = CountDraws(host, camera);
            using var bare = new BareFrame(camera, RenderDevice.FrameOf(host.World));
            for (int k = 0; k < 5; k++) bare.Frame();

            var (ours, peer, ratios) = BenchSupport.AlternatingRounds(Rounds, () => TimeRound(() => Ours(host)), () => TimeRound(bare.Frame));
            double ratio = BenchSupport.Median(ratios);
            Console.WriteLine($"{config.Name,-38} draws {draws[i],5} (GL calls {renderer.DrawCalls,5}, bare {bare.DrawCount,5}): ours {BenchSupport.Median(ours),7:F2} ms, " +
                $"bare {BenchSupport.Median(peer),7:F2} ms, ratio {ratio:F2}x (goal at most {RatioGoal:F1}x) {(ratio <= RatioGoal ? "PASS" : "FAIL")}");
        }
        Console.WriteLine($"static batching: {draws[1]} -> {draws[0]} draws with cull distances, {draws[3]} -> {draws[2]} without (goal fewer) " +
            $"{(draws[0] < draws[1] && draws[2] < draws[3] ? "PASS" : "FAIL")}");
        Console.WriteLine($"cull distances: {draws[3]} -> {draws[1]} draws unbatched, {draws[2]} -> {draws[0]} batched (goal fewer unbatched) " +
            $"{(draws[1] < draws[3] ? "PASS" : "FAIL")}");
    }

    // ---- content ----

    /// <summary>
    /// The sample content's configuration with the test map bundle alone, its source extended by the
    /// generated description, built as the client's content is.
    /// </summary>
    private static string BuildContent(string work)
    {
        var repo = BenchSupport.RepoRoot();
        var source = Path.Combine(work, "source");
        var mapSource = Path.Combine(repo, "content", "bundles", "map", "test");
        var bundleCopy = Path.Combine(source, "bundles", "map", "test");
        Directory.CreateDirectory(bundleCopy);
        foreach (var f in Directory.EnumerateFiles(mapSource)) File.Copy(f, Path.Combine(bundleCopy, Path.GetFileName(f)));
        foreach (var name in ContentBuilder.CopiedFiles) File.Copy(Path.Combine(repo, "content", name), Path.Combine(source, name));

        File.WriteAllText(Path.Combine(bundleCopy, Description + ".json"), GenerateDescription(File.ReadAllText(Path.Combine(mapSource, "map_desc.json"))));
        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(bundleCopy, "bundle.json")))!;
        manifest["assets"]!.AsArray().Add(new JsonObject { ["name"] = Description, ["type"] = "MapDesc", ["file"] = Description + ".json" });
        File.WriteAllText(Path.Combine(bundleCopy, "bundle.json"), manifest.ToJsonString());

        var built = Path.Combine(work, "content");
        ContentBuilder.Build(source, built);
        return built;
    }

    /// <summary>
    /// The test map's description with its element groups replaced by the grid, and without its
    /// colliders, effects and timelines: the same settings, light, lightmaps and cull distances.
    /// </summary>
    private static string GenerateDescription(string testMap)
    {
        var d = JsonNode.Parse(testMap)!.AsObject();
        d["_id"] = "bench";
        d["_mapColliderInfoList"] = new JsonArray();
        d["_mapEffectInfoList"] = new JsonArray();
        d["_mapTimelineInfoList"] = new JsonArray();
        var items = Groups.ToDictionary(g => g.Name, _ => new JsonArray());
        static JsonArray V(params float[] v) => new(v.Select(x => (JsonNode)JsonValue.Create(x)).ToArray());
        static JsonObject Lightmap(int index, float u) => new()
        {
            ["_index"] = index, ["_scaleOffset"] = V(0.5f, 0.5f, u, 0), ["_receiveShadow"] = true, ["_mode"] = 1,
        };
        for (int i = 0; i < Elements; i++)
        {
            int col = i % Columns, row = i / Columns;
            var item = new JsonObject
            {
                ["_groupID"] = 1,
                ["_name"] = "e" + i,
                ["_bundleName"] = Bundle,
                ["_position"] = V((col - (Columns - 1) / 2f) * Spacing, 1, row * Spacing),
                ["_rotation"] = V(0, 0, 0, 1),
                ["_scale"] = V(1, 1, 1),
            };
            string group;
            if ((col + row) % 2 == 0)
            {
                // Static cubes, lit by one of the two lightmaps by the half of the map they stand in.
                item["_assetName"] = "cube";
                item["_isStatic"] = true;
                item["_lightmap"] = Lightmap(col < Columns / 2 ? 0 : 1, (col & 1) * 0.5f);
                group = row % 2 == 0 ? "small" : "middle";
            }
            else
            {
                item["_assetName"] = "lod_tree";
                item["_lightmapList"] = new JsonArray(Lightmap(0, 0), Lightmap(0, 0), Lightmap(0, 0.5f));
                group = "big";
            }
            items[group].Add(item);
        }
        d["_mapElementInfoList"] = new JsonArray([.. Groups.Select(g => (JsonNode)new JsonObject { ["_name"] = g.Name, ["_itemList"] = items[g.Name] })]);
        return d.ToJsonString();
    }

    /// <summary>Loads assets through the asset manager, stepping frames until every request has finished.</summary>
    private static void Load(EngineHost host, (string Bundle, string Asset)[] wanted)
    {
        var assets = AssetManager.Instance;
        var ids = wanted.Distinct().Select(w => assets.LoadAssetAsync(w.Bundle, w.Asset, false)).Where(id => id != 0).ToHashSet();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (ids.Count > 0)
        {
            if (DateTime.UtcNow > until) throw new InvalidOperationException($"{ids.Count} loads did not finish");
            assets.Update();
            host.Step();
            int id;
            while ((id = assets.GetFinishRequest(out bool ok)) != 0)
            {
                if (!ok) throw new InvalidOperationException("a map asset did not load");
                ids.Remove(id);
            }
        }
    }

    // ---- assembly ----

    /// <summary>The map assembled under a root of its own as the game's scripts do it; the elements made and the batching time.</summary>
    private static (GameObject Root, int Made, double BatchMs) Assemble(MapDesc desc, Camera camera, SceneLight light, string name, bool batch)
    {
        var root = new GameObject("map " + name);
        desc.ApplyCamera(camera);
        desc.InitStaticList();
        int made = 0;
        foreach (var (group, layer) in Groups)
        {
            var parent = new GameObject(group) { layer = layer };
            parent.transform.SetParent(root.transform, false);
            int n = desc.GetMapElementNum(group);
            for (int i = 0; i < n; i++)
                if (desc.LoadMapElement(group, i, parent.transform, true) is not null) made++;
        }
        desc.ApplyRenderSettings();
        desc.ApplyMainDirLight(light);
        desc.ApplyLightMap();
        double batchMs = 0;
        if (batch)
        {
            var staticRoot = new GameObject("static_root");
            staticRoot.transform.SetParent(root.transform, false);
            var sw = Stopwatch.StartNew();
            desc.BindStaticBatches(staticRoot);
            batchMs = sw.Elapsed.TotalMilliseconds;
        }
        return (root, made, batchMs);
    }

    // ---- frames ----

    private static void Ours(EngineHost host)
    {
        host.Step();
        BenchSupport.GpuFinish();
    }

    private static int CountDraws(EngineHost host, Camera camera)
    {
        int n = 0;
        foreach (ref readonly var s in RenderDevice.FrameOf(host.World).Steps)
            if (s.Kind == RenderStepKind.DrawMesh && s.Camera == camera) n++;
        return n;
    }

    private static double TimeRound(Action frame)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < FramesPerRound; i++) frame();
        return sw.Elapsed.TotalMilliseconds / FramesPerRound;
    }

    /// <summary>
    /// The bare peer of one recorded frame: every mesh the camera drew, uploaded once with raylib's
    /// UploadMesh, drawn with DrawMesh and raylib's default material at the matrix the frame drew it with,
    /// through the camera's own view and projection.
    /// </summary>
    private sealed class BareFrame : IDisposable
    {
        private readonly Dictionary<(EngineMesh, int), Raylib_cs.Mesh> _uploaded = [];
        private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 Transform)> _draws = [];
        private readonly Raylib_cs.Material _material;
        private readonly Matrix4x4 _view, _projection;
        private readonly RlColor _clear;

        public BareFrame(Camera camera, FrameDrawList recorded)
        {
            _material = RL.LoadMaterialDefault();
            _view = Matrix4x4.Transpose(camera.worldToCameraMatrix);
            _projection = Matrix4x4.Transpose(camera.projectionMatrix);
            _clear = RaylibConvert.ToRaylibOpaque(camera.backgroundColor);
            var values = recorded.Values;
            foreach (var step in recorded.Steps)
            {
                if (step.Kind != RenderStepKind.DrawMesh || step.Camera != camera || step.Mesh is null || step.Variant is null) continue;
                var uniforms = step.Variant.Pass.Uniforms;
                int index = -1;
                for (int u = 0; u < uniforms.Count; u++)
                    if (uniforms[u].Name == "_ObjectToWorld") index = u;
                var objectToWorld = Matrix4x4.Identity;
                foreach (var v in values.Slice(step.ValuesStart, step.ValuesCount))
                    if (v.UniformIndex == index) objectToWorld = v.Value.Matrix;
                var key = (step.Mesh, step.SubMesh);
                if (!_uploaded.TryGetValue(key, out var mesh)) _uploaded[key] = mesh = Upload(step.Mesh, step.SubMesh);
                _draws.Add((mesh, Matrix4x4.Transpose(objectToWorld)));
            }
        }

        public int DrawCount => _draws.Count;

        private static unsafe Raylib_cs.Mesh Upload(EngineMesh source, int subMesh)
        {
            var tris = source.SubMeshes[Math.Min(subMesh, source.subMeshCount - 1)];
            if (source.vertexCount > ushort.MaxValue) throw new InvalidOperationException($"{source.name}: too many vertices for raylib's 16-bit indices");
            var mesh = new Raylib_cs.Mesh(source.vertexCount, tris.Length / 3);
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocNormals();
            mesh.AllocIndices();
            source.vertices.CopyTo(mesh.VerticesAs<Vector3>());
            if (source.uv.Length == source.vertexCount) source.uv.CopyTo(mesh.TexCoordsAs<Vector2>());
            if (source.normals.Length == source.vertexCount) source.normals.CopyTo(mesh.NormalsAs<Vector3>());
            var indices = mesh.IndicesAs<ushort>();
            for (int i = 0; i < tris.Length; i++) indices[i] = (ushort)tris[i];
            RL.UploadMesh(ref mesh, false);
            return mesh;
        }

        public void Frame()
        {
            RL.BeginDrawing();
            RL.ClearBackground(_clear);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(_projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixModelView(_view);
            // Our meshes' front faces wind clockwise, as the recorder's passes draw them.
            glFrontFace(GL_CW);
            Rlgl.EnableDepthTest();
            foreach (var (mesh, transform) in _draws) RL.DrawMesh(mesh, _material, transform);
            Rlgl.DrawRenderBatchActive();
            glFrontFace(GL_CCW);
            Rlgl.DisableDepthTest();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.PopMatrix();
            RL.EndDrawing();
            BenchSupport.GpuFinish();
        }

        public void Dispose()
        {
            foreach (var m in _uploaded.Values) RL.UnloadMesh(m);
            // The default material's shader and texture are raylib's own; only its map array is ours.
            RL.UnloadMaterial(_material);
        }
    }
}
