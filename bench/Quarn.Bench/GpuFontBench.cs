using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Raylib;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Bench;

/// <summary>
/// Floating numbers in a real window, 1334x750: 1,000 one-glyph numbers, then 1,000 numbers of header,
/// sign and four digits (6,000 glyphs), each drawn by the 2D manager (one instanced draw per 1,023
/// glyphs) and naively (every glyph its own draw with the same mesh, material and per-glyph values) in
/// the same run, in alternating rounds, every frame ended with glFinish. Glyphs never overlap, so the
/// two pictures must be equal whatever order the draws go in. Also the managed bytes a warm frame allocates.
/// Run under a display: xvfb-run -a -s "-screen 0 1334x750x24" dotnet run -c Release --project bench/Quarn.Bench gpufont
/// </summary>
public static partial class GpuFontBench
{
    private const int Width = 1334, Height = 750;
    private const int Numbers = 1000, Columns = 40, Rows = 25;
    private const int Rounds = 7, FramesPerRound = 60, AllocationFrames = 300;
    private const double RatioGoal = 2.0;

    public static void Run()
    {
        if (BenchSupport.NoDisplay()) return;
        using var host = BenchSupport.OpenWindow("quarn gpufont bench", Width, Height);
        var cameraGo = new GameObject("main") { tag = "MainCamera" };
        var camera = cameraGo.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = Height / 200f;
        camera.clearFlags = ClearMode.SolidColor;
        camera.backgroundColor = Color.black;
        cameraGo.transform.position = new Vector3(0, 0, -10);

        Case(host, "1,000 one-glyph numbers", header: false, sign: false, value: i => 1 + i % 9, scale: 1f, expectedDraws: 1);
        Case(host, "1,000 numbers of header, sign and four digits (6,000 glyphs)", header: true, sign: true, value: i => 1000 + i % 9000, scale: 0.3f, expectedDraws: 6);
    }

    private static void Case(EngineHost host, string title, bool header, bool sign, Func<int, int> value, float scale, int expectedDraws)
    {
        var go = new GameObject("numbers");
        go.SetActive(false);
        var mgr = go.AddComponent<VrokFont2DManager>();
        mgr.atlasData = Atlas();
        var naive = go.AddComponent<NaiveGlyphs>();
        naive.mgr = mgr;
        go.SetActive(true);
        host.Step();
        for (int i = 0; i < Numbers; i++)
        {
            // One number per cell, at the cell's centre.
            float px = (i % Columns + 0.5f) * Width / Columns, py = (i / Columns + 0.5f) * Height / Rows;
            var font = mgr.CreateFont(new Vector3((px - Width / 2f) / 100f, (py - Height / 2f) / 100f, 0), 1, header ? 20 : 99, value(i), sign);
            font.scale = new Vector3(scale, scale, 1);
        }
        int glyphs = mgr.activedFonts.Sum(f => f.datas.Count);
        var renderer = ((RaylibBackend)host.Backend).Renderer;

        void Mode(bool instanced)
        {
            mgr.enabled = instanced;
            naive.enabled = !instanced;
        }
        double Frames(bool instanced, int frames)
        {
            Mode(instanced);
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                host.Step();
                BenchSupport.GpuFinish();
            }
            return sw.Elapsed.TotalMilliseconds / frames;
        }

        // Warm both sides: programs compiled, arrays grown.
        Frames(true, 10);
        int instancedDraws = renderer.DrawCalls;
        Frames(false, 10);
        int naiveDraws = renderer.DrawCalls;
        int differing = Compare(host, () => Mode(true), () => Mode(false));

        var ours = new double[Rounds];
        var peer = new double[Rounds];
        var ratios = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            if (r % 2 == 0)
            {
                ours[r] = Frames(true, FramesPerRound);
                peer[r] = Frames(false, FramesPerRound);
            }
            else
            {
                peer[r] = Frames(false, FramesPerRound);
                ours[r] = Frames(true, FramesPerRound);
            }
            ratios[r] = peer[r] / ours[r];
        }

        long Allocated(bool instanced)
        {
            Frames(instanced, 30);
            Mode(instanced);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < AllocationFrames; f++) host.Step();
            return (GC.GetAllocatedBytesForCurrentThread() - before) / AllocationFrames;
        }
        long instancedBytes = Allocated(true);
        long naiveBytes = Allocated(false);
        // The frame's own draws only: one camera clear and the glyph draws are counted by the renderer.
        int instancedSubmissions = mgr.LastDrawCount;

        double ratio = BenchSupport.Median(ratios);
        Console.WriteLine($"case: {title}, {glyphs} glyphs, {Width}x{Height}; {Rounds} rounds of {FramesPerRound} frames a side");
        Console.WriteLine($"instanced submissions per frame: {instancedSubmissions} (expected {expectedDraws}) {(instancedSubmissions == expectedDraws ? "PASS" : "FAIL")}");
        Console.WriteLine($"draw calls per frame: instanced {instancedDraws}, naive {naiveDraws}");
        Console.WriteLine($"pictures: {differing} of {Width * Height} pixels differ by more than 2 levels {(differing == 0 ? "PASS" : "FAIL")}");
        Console.WriteLine($"instanced: {BenchSupport.Median(ours),8:F2} ms/frame (rounds {string.Join(" ", ours.Select(x => x.ToString("F2")))})");
        Console.WriteLine($"naive:     {BenchSupport.Median(peer),8:F2} ms/frame (rounds {string.Join(" ", peer.Select(x => x.ToString("F2")))})");
        Console.WriteLine($"managed bytes per frame: instanced {instancedBytes} B, naive {naiveBytes} B (target 0 once warm) {(instancedBytes == 0 ? "PASS" : "FAIL")}");
        Console.WriteLine($"instanced vs naive: {ratio:F2}x faster (goal at least {RatioGoal:F2}x) {(ratio >= RatioGoal ? "PASS" : "FAIL")}");
        EngineObject.Destroy(go);
        host.Step();
    }

    /// <summary>Pixels that differ by more than 2 levels between a frame of each mode.</summary>
    private static int Compare(EngineHost host, Action instanced, Action naive)
    {
        string dir = Path.Combine(Path.GetTempPath(), "quarn-gpufont-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            ImageCodec.Decoded Shot(Action mode, string name)
            {
                mode();
                host.Step();
                string path = Path.Combine(dir, name);
                host.RequestScreenshot(path);
                host.Step();
                return ImageCodec.Decode(File.ReadAllBytes(path))!.Value;
            }
            var a = Shot(instanced, "instanced.png");
            var b = Shot(naive, "naive.png");
            if (a.Width != b.Width || a.Height != b.Height) return Width * Height;
            int differing = 0;
            for (int i = 0; i < a.Pixels.Length; i += 4)
                if (Math.Abs(a.Pixels[i] - b.Pixels[i]) > 2 || Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) > 2 || Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]) > 2)
                    differing++;
            return differing;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Digits 16 x 24 in ten colours, plus and minus 12 x 24, header 20 24 x 24; no extra advance, so glyphs never overlap.</summary>
    private static AtlasData Atlas()
    {
        var widths = new List<(int id, int w, Color c)>();
        for (int d = 0; d < 10; d++) widths.Add((d, 16, new Color((d * 37 % 10) / 10f + 0.1f, (d * 53 % 10) / 10f, 1 - d / 10f)));
        widths.Add((11, 12, Color.white));
        widths.Add((12, 12, new Color(0.5f, 0.5f, 0.5f)));
        widths.Add((20, 24, new Color(1, 0.8f, 0.2f)));
        var tex = new Texture2D(widths.Sum(w => w.w), 24) { sampleFilter = SampleFilter.Point };
        var atlas = new AtlasData { fontDelta = 0, icomDelta = 0 };
        int x = 0;
        foreach (var (id, w, c) in widths)
        {
            for (int py = 0; py < 24; py++)
                for (int px = 0; px < w; px++) tex.SetPixel(x + px, py, c);
            atlas.atlas.Add(new AtlasData.AtlaData { type = 1, id = id, sprite = Sprite.Create(tex, new RectF(x, 0, w, 24), new Vector2(0.5f, 0.5f)) });
            x += w;
        }
        tex.Apply();
        return atlas;
    }

    /// <summary>
    /// The naive side: every glyph of the manager's numbers on its own draw, with the manager's mesh and
    /// material and the glyph's own values (arrays of one element made once, so the frame allocates nothing).
    /// </summary>
    private sealed class NaiveGlyphs : FrameBehaviour
    {
        public VrokFont2DManager? mgr;
        private readonly List<(Matrix4x4[] m, Vector4[] st, Vector4[] data, Vector4[] data2)> _glyphs = [];
        private readonly ValueBlock _block = new();

        protected override void LateUpdate()
        {
            var camera = Camera.main;
            if (mgr?.mesh is null || mgr.mat is null || camera is null) return;
            int k = 0;
            foreach (var f in mgr.activedFonts)
            {
                foreach (var d in f.datas)
                {
                    if (k == _glyphs.Count) _glyphs.Add((new Matrix4x4[1], new Vector4[1], new Vector4[1], new Vector4[1]));
                    var g = _glyphs[k++];
                    g.m[0] = Matrix4x4.CreateTranslation(f.position);
                    g.st[0] = d.st;
                    g.data[0] = d.data;
                    g.data2[0] = new Vector4(f.scale, f.alpha);
                    _block.Clear();
                    _block.SetVectorArray(VrokFontManager._ST, g.st);
                    _block.SetVectorArray(VrokFontManager._Data, g.data);
                    _block.SetVectorArray(VrokFontManager._Data2, g.data2);
                    ImmediateDraw.DrawInstanced(mgr.mesh, 0, mgr.mat, g.m, 1, _block, 0, camera);
                }
            }
        }
    }
}
