using System.Numerics;
using Quarn.Engine.Animation;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using QuarnClient;

namespace Quarn.Client.Tests.Render.Font;

/// <summary>
/// A glyph atlas made in code: one strip with every glyph a solid colour of its own (digits 16 x 24,
/// plus and minus 12 x 24, header 20 24 x 24, and header 30 of custom width 10, advance 14, offset 30),
/// and number clips made the way the content authors them.
/// </summary>
public static class FontFixtures
{
    public const int Set = 1;
    public const int Header = 20;
    public const int CustomHeader = 30;

    /// <summary>Each digit's colour: far apart in hue, so a picture tells them apart.</summary>
    public static readonly Color[] DigitColors =
    [
        new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 0), new(1, 0, 1),
        new(0, 1, 1), new(1, 0.5f, 0), new(0.5f, 0, 1), new(0, 0.5f, 0), new(0.5f, 0.5f, 0.5f),
    ];

    public static AtlasData Atlas()
    {
        var glyphs = new List<(int id, int w, Color c)>();
        for (int d = 0; d < 10; d++) glyphs.Add((d, 16, DigitColors[d]));
        glyphs.Add((11, 12, Color.white));
        glyphs.Add((12, 12, new Color(0.3f, 0.3f, 0.3f)));
        glyphs.Add((Header, 24, new Color(1, 1, 1)));
        glyphs.Add((CustomHeader, 20, new Color(0.9f, 0.9f, 0.9f)));
        int width = glyphs.Sum(g => g.w);
        var tex = new Texture2D(width, 24) { name = "test glyphs" };
        var atlas = new AtlasData();
        int x = 0;
        foreach (var (id, w, c) in glyphs)
        {
            for (int py = 0; py < 24; py++)
                for (int px = 0; px < w; px++) tex.SetPixel(x + px, py, c);
            var g = new AtlasData.AtlaData { type = Set, id = id, name = "g" + id, sprite = Sprite.Create(tex, new RectF(x, 0, w, 24), new Vector2(0.5f, 0.5f)) };
            if (id == CustomHeader)
            {
                g.customWidthEnable = true;
                g.CustomWidth = 10;
                g.OffsetX = 14;
                g.OffsetY = 30;
            }
            atlas.atlas.Add(g);
            x += w;
        }
        tex.Apply();
        return atlas;
    }

    private static MotionCurve Curve(string component, string property, params (float t, float v)[] keys) => new()
    {
        path = "Font2d", component = component, property = property, keys = keys.Select(k => new MotionKey(k.t, k.v)).ToList(),
    };

    /// <summary>Rises 2 units and fades over its length, hides at the end.</summary>
    public static MotionController RiseAndFade(float length)
    {
        var clip = new MotionClip
        {
            name = "rise",
            length = length,
            curves =
            [
                Curve("GPUFont", "hide", (0, 0), (length, 1)),
                Curve("GPUFont", "alpha", (0, 1), (length * 0.5f, 1), (length, 0)),
                Curve("Transform", "localPosition.y", (0, 0), (length, 2)),
            ],
        };
        return new MotionController { name = "rise", states = [new MotionState { name = "rise", clip = clip }] };
    }

    /// <summary>Drifts 3 units along x, grows to twice its size and fades out over its length, hides at the end.</summary>
    public static MotionController Drift(float length)
    {
        var clip = new MotionClip
        {
            name = "drift",
            length = length,
            curves =
            [
                Curve("GPUFont", "hide", (0, 0), (length, 1)),
                Curve("GPUFont", "alpha", (0, 1), (length, 0)),
                Curve("Transform", "localPosition.x", (0, 0), (length, 3)),
                Curve("Transform", "localScale.x", (0, 1), (length, 2)),
                Curve("Transform", "localScale.y", (0, 1), (length, 2)),
            ],
        };
        return new MotionController { name = "drift", states = [new MotionState { name = "drift", clip = clip }] };
    }

    /// <summary>Shows the number at full alpha where it is put, for a long time.</summary>
    public static MotionController Stay() => new()
    {
        name = "stay",
        states = [new MotionState { name = "stay", clip = new MotionClip { name = "stay", length = 1000, curves = [Curve("GPUFont", "hide", (0, 0), (1000, 1))] } }],
    };

    /// <summary>A spawner with a 2D manager on one object, the atlas and the controllers given.</summary>
    public static GpuFont2d Spawner(params MotionController[] controllers)
    {
        var go = new GameObject("spawner");
        go.SetActive(false);
        var mgr = go.AddComponent<VrokFont2DManager>();
        mgr.atlasData = Atlas();
        var spawner = go.AddComponent<GpuFont2d>();
        spawner.controllers = controllers.ToList();
        go.SetActive(true);
        return spawner;
    }
}
