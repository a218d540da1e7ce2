/*
 * Measures UI and glyph atlas costs without a window, each against a simpler baseline timed in the
 * same run. Run loads the font once and passes its bytes to both parts. Elements builds one
 * canvas, steps a headless host to settle it, then times steps with everything dirty, steps with
 * nothing changed, and plain vertex writes. Atlas times filling a fresh atlas, rasterising the
 * same characters alone, and one repeated request.
 */
using System.Diagnostics;
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;

namespace Quarn.Bench;

/// <summary>
/// UI costs, headless: laying out and filling 1,000 elements (500 labels of eight hanzi, 500 images)
/// and turning them into the frame's draw list, against writing the same number of vertices into a
/// vertex sink by hand; and filling a glyph atlas with 3,000 hanzi against rasterising them alone.
/// </summary>
public static class UIBench
{
    private const string FontPath = "/usr/share/fonts/truetype/arphic-gbsn00lp/gbsn00lp.ttf";

    public static void Run()
    {
        // A missing font skips both measurements with a message instead of failing, so a run over
        // several benchmarks can go on.
        if (!File.Exists(FontPath))
        {
            Console.WriteLine($"skipped: the CJK font {FontPath} is not installed (scripts/ensure-deps.sh installs it)");
            return;
        }
        byte[] ttf = File.ReadAllBytes(FontPath);
        Elements(ttf);
        Atlas(ttf);
    }

    private static void Elements(byte[] ttf)
    {
        using var host = new HeadlessHost(1.0 / 30, new HostOptions { Width = 1334, Height = 750 });
        var font = new Font(ttf, "bench");
        var canvasGo = new GameObject("canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        var face = font.Face!;
        var hanzi = new List<char>();
        // Collects the first 400 characters from U+4E00 upward that the font can draw. The loop
        // stops only on that count, so the font must contain that many.
        for (int cp = 0x4E00; hanzi.Count < 400; cp++)
            if (face.HasGlyph(cp)) hanzi.Add((char)cp);

        var graphics = new List<Graphic>();
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("e" + i, typeof(RectTransform));
            go.transform.SetParent(canvasGo.transform, false);
            var rt = (RectTransform)go.transform;
            rt.sizeDelta = new Vector2(200, 40);
            // Lays out 20 columns by 50 rows, x from -600 to 540 and y from -350 to 336. Steps of
            // 60 and 14 are smaller than the 200 x 40 size, so elements overlap.
            rt.anchoredPosition = new Vector2(i % 20 * 60 - 600, i / 20 * 14 - 350);
            if (i % 2 == 0)
            {
                var t = go.AddComponent<Text>();
                t.font = font;
                t.fontSize = 22;
                // Each label takes eight consecutive hanzi starting at i * 8. Since i is even
                // here, starts repeat after i = 50, giving 25 distinct strings and 200 distinct
                // characters.
                t.text = new string(Enumerable.Range(0, 8).Select(k => hanzi[(i * 8 + k) % hanzi.Count]).ToArray());
                graphics.Add(t);
            }
            else
            {
                var img = go.AddComponent<Image>();
                img.color = new Color(i % 3 / 2f, 0.5f, 1);
                graphics.Add(img);
            }
        }
        // The meshes and draw list must exist before their vertex counts are read below, and
        // first-time costs stay out of the timings.
        host.Step();
        // Each step records the frame: the UI collected and written into the frame's vertices and batches.
        var list = RenderDevice.FrameOf(host.World);
        int vertexCount = graphics.Sum(g => g.GetMesh().vertices.currentVertCount);
        int drawn = list.VertexCount;

        // Layout and fill from scratch: every element dirty, then the frame's draw list.
        double full = Program.TimePerIteration(20, n =>
        {
            for (int k = 0; k < n; k++)
            {
                foreach (var g in graphics)
                {
                    // Text also has its builder invalidated, so its layout is redone; images only
                    // need their vertices marked dirty.
                    if (g is Text t) t.meshBuilder.Invalidate();
                    g.SetVerticesDirty();
                }
                host.Step();
            }
        });
        // Only the frame: nothing changed since the last one.
        double steady = Program.TimePerIteration(20, n =>
        {
            for (int k = 0; k < n; k++) host.Step();
        });
        // The same number of vertices written into a vertex sink directly.
        var vh = new VertexSink();
        // Uses 200 iterations against 20 above. The results stay comparable because
        // TimePerIteration divides by the count.
        double bare = Program.TimePerIteration(200, n =>
        {
            for (int k = 0; k < n; k++)
            {
                // Emptying the sink keeps each iteration at exactly vertexCount vertices instead
                // of growing from one to the next.
                vh.Clear();
                for (int v = 0; v < vertexCount; v++)
                    vh.AddVert(new Vector3(v, v, 0), Color.white, new Vector4(0.5f, 0.5f, 0, 0));
            }
        });

        Console.WriteLine($"1,000 elements: {vertexCount} mesh vertices, {drawn} draw-list vertices, {list.BatchCount} batches");
        Console.WriteLine($"layout + fill + draw list:   {full / 1e6,10:F2} ms/frame");
        Console.WriteLine($"draw list only (no change):  {steady / 1e6,10:F2} ms/frame");
        Console.WriteLine($"bare vertex writes:          {bare / 1e6,10:F2} ms/frame ({vertexCount} vertices)");
        // The floor of 1 ns guards the division against a zero baseline.
        Console.WriteLine($"ratio full / bare:           {full / Math.Max(bare, 1),10:F1}x");
    }

    private static void Atlas(byte[] ttf)
    {
        using var face = FontFace.Load(ttf);
        var sb = new System.Text.StringBuilder();
        // As in Elements, the font must hold enough hanzi from U+4E00 on, here 3,000.
        for (int cp = 0x4E00; sb.Length < 3000; cp++)
            if (face.HasGlyph(cp)) sb.Append((char)cp);
        string text = sb.ToString();

        double fill = double.MaxValue, raster = double.MaxValue;
        GlyphAtlas? last = null;
        for (int round = 0; round < 5; round++)
        {
            // A new font each round starts with an empty atlas; reusing one would time lookups
            // from the second round on. Its construction stays outside the stopwatch.
            var font = new Font(ttf, "atlas bench");
            var sw = Stopwatch.StartNew();
            font.Atlas!.Request(text, 24);
            fill = Math.Min(fill, sw.Elapsed.TotalMilliseconds);
            last = font.Atlas;

            sw.Restart();
            // Uses the separately loaded face and discards each bitmap, so no atlas packing or
            // copying is counted.
            foreach (char c in text) face.Rasterize(c, 24, out _);
            raster = Math.Min(raster, sw.Elapsed.TotalMilliseconds);
        }
        var again = Stopwatch.StartNew();
        // Repeats the request on the last round's filled atlas, timed once rather than as a best
        // of five.
        last!.Request(text, 24);
        double refill = again.Elapsed.TotalMilliseconds;

        Console.WriteLine($"atlas fill, 3,000 hanzi at 24 px: {fill,8:F1} ms ({last.RasterizedCount} drawn, texture {last.Texture.width}x{last.Texture.height}, grew {last.GrowCount} times)");
        Console.WriteLine($"rasterising alone:                {raster,8:F1} ms (ratio {fill / Math.Max(raster, 1e-3):F2}x)");
        Console.WriteLine($"asking again (all present):       {refill,8:F2} ms");
    }
}
