using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Raylib;
using Quarn.Engine.Rendering;
using vrok_grass;
using EngineColor = Quarn.Engine.Core.Color;

namespace Quarn.Bench;

/// <summary>
/// The instanced grass in a real window: 120,000 tufts scattered over a 240 x 240 map, drawn by the grass
/// component while the camera walks a loop across the map, 1334x750. Reports the instances and draws a
/// frame makes, the host frame (query, draws, submission, swap; glFinish at the end of each), the octree
/// query alone against a walk that tests every node holding instances without pruning (the same
/// planes, the same box test, the same results, in alternating rounds), and the managed bytes a frame
/// allocates once warm. Run under a display:
/// xvfb-run -a -s "-screen 0 1334x750x24" dotnet run -c Release --project bench/Quarn.Bench grass
/// </summary>
public static partial class GrassBench
{
    private const int Width = 1334, Height = 750;
    private const int Instances = 120_000;
    private const float MapHalf = 120;
    private const int Rounds = 9, FramesPerRound = 60, AllocationFrames = 300, PathSteps = 240;
    private const double FrameGoalMs = 33.3, QueryGoalMs = 1.0, QueryRatioGoal = 2.0;
    private const long AllocationLimit = 1024;

    public static void Run()
    {
        if (BenchSupport.NoDisplay()) return;
        using var host = BenchSupport.OpenWindow("quarn grass bench", Width, Height);
        var (camera, grass, blade) = BuildScene();
        var tree = grass.data!.tree!;
        int step = 0;
        void Frame()
        {
            Walk(camera.transform, step++);
            host.Step();
            BenchSupport.GpuFinish();
        }

        // A whole lap first: programs compiled, meshes uploaded, the query array grown to its largest.
        for (int i = 0; i < PathSteps; i++) Frame();

        // What the frames draw, over one lap.
        long instances = 0, draws = 0;
        int wrongDraws = 0;
        for (int i = 0; i < PathSteps; i++)
        {
            Frame();
            int n = grass.drawnCount, d = 0;
            foreach (var s in RenderDevice.FrameOf(host.World).Steps)
                if (s.Kind == RenderStepKind.DrawMesh && ReferenceEquals(s.Mesh, blade) && s.InstanceCount > 0) d++;
            instances += n;
            draws += d;
            if (d != (n + ImmediateDraw.MaxInstances - 1) / ImmediateDraw.MaxInstances) wrongDraws++;
        }
        double instancesPerFrame = instances / (double)PathSteps, drawsPerFrame = draws / (double)PathSteps;

        var frames = new double[Rounds];
        for (int r = 0; r < Rounds; r++) frames[r] = TimeRound(Frame, FramesPerRound);

        // The query alone, for the same camera places the frames used, octree against the unpruned walk.
        var planeSets = new Vector4[PathSteps][];
        for (int i = 0; i < PathSteps; i++)
        {
            Walk(camera.transform, i);
            float far = camera.farClipPlane;
            camera.farClipPlane = grass.farClipPlane;
            planeSets[i] = new Vector4[ViewVolume.PlaneCount];
            ViewVolume.Planes(camera, planeSets[i]);
            camera.farClipPlane = far;
        }
        Matrix4x4[]? octreeArray = null, bruteArray = null;
        int agree = 0;
        for (int i = 0; i < PathSteps; i++)
        {
            int a = 0, b = 0;
            tree.GetInBounds(true, planeSets[i], ref octreeArray, ref a);
            Unpruned(tree.root!, planeSets[i], ref bruteArray, ref b);
            if (a == b && octreeArray.AsSpan(0, a).SequenceEqual(bruteArray.AsSpan(0, b))) agree++;
        }
        var octree = new double[Rounds];
        var brute = new double[Rounds];
        var ratios = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            void Octree() { foreach (var p in planeSets) { int c = 0; tree.GetInBounds(true, p, ref octreeArray, ref c); } }
            void Brute() { foreach (var p in planeSets) { int c = 0; Unpruned(tree.root!, p, ref bruteArray, ref c); } }
            // Alternate which goes first, so neither always runs on the other's warm caches.
            if (r % 2 == 0)
            {
                octree[r] = TimeRound(Octree, 1) / PathSteps;
                brute[r] = TimeRound(Brute, 1) / PathSteps;
            }
            else
            {
                brute[r] = TimeRound(Brute, 1) / PathSteps;
                octree[r] = TimeRound(Octree, 1) / PathSteps;
            }
            ratios[r] = brute[r] / octree[r];
        }

        // Steady state while walking, counting only what this thread allocates.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < AllocationFrames; i++) Frame();
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        long perFrame = total / AllocationFrames;

        double frameMs = BenchSupport.Median(frames), queryMs = BenchSupport.Median(octree), ratio = BenchSupport.Median(ratios);
        Console.WriteLine($"scene: {Instances} grass tufts over {2 * MapHalf}x{2 * MapHalf} units, far cut {grass.farClipPlane}, camera walking a loop, {Width}x{Height}; {Rounds} rounds");
        Console.WriteLine($"grass instances per frame: {instancesPerFrame:F0} of {Instances} (goal: some, far fewer than all) {(instancesPerFrame > 0 && instancesPerFrame < Instances / 4 ? "PASS" : "FAIL")}");
        Console.WriteLine($"draws per frame: {drawsPerFrame:F2} (goal: one per 1023 instances; {wrongDraws} of {PathSteps} frames off) {(wrongDraws == 0 ? "PASS" : "FAIL")}");
        Console.WriteLine($"host frame (query + draws + submission): {frameMs:F2} ms/frame (rounds {List(frames)}; goal at most {FrameGoalMs}) {(frameMs <= FrameGoalMs ? "PASS" : "FAIL")}");
        Console.WriteLine($"draw (host frame less the query): {frameMs - queryMs:F2} ms/frame");
        Console.WriteLine($"octree query: {queryMs * 1000:F1} us/frame (rounds {List(octree, 1000)} us; goal at most {QueryGoalMs} ms) {(queryMs <= QueryGoalMs ? "PASS" : "FAIL")}");
        Console.WriteLine($"unpruned walk: {BenchSupport.Median(brute) * 1000:F1} us/frame (rounds {List(brute, 1000)} us); same results in {agree} of {PathSteps} places {(agree == PathSteps ? "PASS" : "FAIL")}");
        Console.WriteLine($"query ratio brute/octree: {ratio:F2}x (goal at least {QueryRatioGoal:F1}x) {(ratio >= QueryRatioGoal ? "PASS" : "FAIL")}");
        Console.WriteLine($"allocated per frame: {perFrame} B ({total} B over {AllocationFrames} frames; target 0, at most {AllocationLimit}) {(perFrame <= AllocationLimit ? "PASS" : "FAIL")}");
    }

    private static string List(double[] values, double scale = 1) => string.Join(" ", values.Select(x => (x * scale).ToString("F2")));

    private static (Camera camera, VrokGrasses grass, Mesh blade) BuildScene()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.gameObject.tag = "MainCamera";
        camera.clearFlags = ClearMode.SolidColor;
        camera.backgroundColor = new EngineColor(0.55f, 0.6f, 0.7f, 1);
        camera.farClipPlane = 300;
        camera.fieldOfView = 60;

        var sun = new GameObject("sun").AddComponent<SceneLight>();
        sun.intensity = 1;
        sun.transform.LookAt(new Vector3(0.4f, -1, 0.6f));
        var env = SceneEnvironment.Current;
        env.ambientMode = AmbientSource.Flat;
        env.ambientLight = new EngineColor(0.4f, 0.4f, 0.4f);

        var shaderPath = Path.Combine(BenchSupport.RepoRoot(), "content", "bundles", "shader", "default", "grass.json");
        var shader = ShaderReader.ReadFile(shaderPath) ?? throw new InvalidOperationException($"{shaderPath} does not read");
        var material = new Material(shader) { name = "grass" };
        material.SetColor("_Color", new EngineColor(0.35f, 0.8f, 0.25f));
        var blade = GrassBladeMesh.Make();
        var template = new GameObject("blade");
        template.SetActive(false);
        template.AddComponent<MeshHolder>().sharedMesh = blade;
        var drawer = template.AddComponent<MeshDrawer>();
        drawer.sharedMaterial = material;

        var tree = new VrokOcTree();
        var random = new Random(15);
        for (int i = 0; i < Instances; i++)
        {
            var at = new Vector3((float)(random.NextDouble() * 2 - 1) * MapHalf, 0, (float)(random.NextDouble() * 2 - 1) * MapHalf);
            tree.AddObj(new VrokOcTreeObj(at, Vector3.UnitY, (float)random.NextDouble() * 360, 0.4f + (float)random.NextDouble() * 0.4f));
        }
        var grass = new GameObject("grass").AddComponent<VrokGrasses>();
        grass.grassPrefab = drawer;
        grass.data = new VrokGrassesData { tree = tree };
        // As the map assembly does for every grass element it makes.
        grass.targetCamera = camera;
        return (camera, grass, blade);
    }

    /// <summary>Place <paramref name="step"/> of a loop of radius 80 round the map's centre, at eye height, looking ahead and a little down.</summary>
    private static void Walk(Transform t, int step)
    {
        float a = step * MathF.Tau / PathSteps;
        var at = new Vector3(MathF.Cos(a) * 80, 1.8f, MathF.Sin(a) * 80);
        var ahead = new Vector3(-MathF.Sin(a), -0.15f, MathF.Cos(a));
        t.position = at;
        t.LookAt(at + ahead);
    }

    /// <summary>The query without pruning: every node holding instances is tested on its own, in the tree's order.</summary>
    private static void Unpruned(VrokOcTreeNode node, Vector4[] planes, ref Matrix4x4[]? array, ref int count)
    {
        array ??= new Matrix4x4[500];
        int n = node.objs.Count + node.objsheight.Count;
        if (n > 0 && ViewVolume.TouchesBox(planes, node.bounds))
        {
            if (count + n > array.Length) Array.Resize(ref array, Math.Max(array.Length * 2, count + n));
            foreach (var o in node.objs) array[count++] = o.mat;
            foreach (var o in node.objsheight) array[count++] = o.mat;
        }
        foreach (var c in node.childs)
            if (c is not null) Unpruned(c, planes, ref array, ref count);
    }

    private static double TimeRound(Action body, int times)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < times; i++) body();
        return sw.Elapsed.TotalMilliseconds / times;
    }

}
