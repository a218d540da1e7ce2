using System.Numerics;
using Quarn.Engine.Assets;

namespace QuarnClient;

/// <summary>
/// What a sun flare draws: the atlas, its rectangles, the quads, the sun's published radius, the layers
/// that can hide the sun and the three shaders (occlusion replacement, the average into one pixel, the quads).
/// </summary>
public sealed class LensFareData : ScriptableAsset
{
    /// <summary>Kept with the description; the flare does not read it.</summary>
    public float sunRange = 0.3f;

    /// <summary>The flare atlas; without it nothing is drawn.</summary>
    public Texture2D? sunTexure;

    /// <summary>Atlas rectangles as (u min, v min, u max, v max).</summary>
    public Vector4[] iconUVs =
    [
        new(0, 0.5f, 1, 1),
        new(0, 0.25f, 0.5f, 0.5f),
        new(0.5f, 0.25f, 1, 0.5f),
        new(0, 0, 0.5f, 0.25f),
        new(0.5f, 0, 1, 0.25f),
    ];

    public LensFareElement[] elements = [new LensFareElement()];

    /// <summary>Published as 1 - radius in the w of "_SunDirect".</summary>
    public float sun_radius = 0.1f;

    /// <summary>The layers the occlusion camera draws (all by default).</summary>
    public int occludieMark = -1;

    /// <summary>Replacement shader of the occlusion render: occluders dark on the white clear.</summary>
    public Shader? shader;

    /// <summary>Averages the occlusion image into the one pixel the quads read.</summary>
    public Shader? shaderAvg;

    /// <summary>Shader of the flare quads.</summary>
    public Shader? shaderSpr;
}
