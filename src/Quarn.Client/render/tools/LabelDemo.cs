/*
 * Sample fields whose attributes tie several settings to a bool field named in a string, so
 * renaming fog01, fog02 or op means changing those strings as well.
 */
using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace QuarnClient;

/// <summary>Shows the inspector attributes on fog-like settings; it does nothing itself.</summary>
public sealed class LabelDemo : FrameBehaviour
{
    [CNEnumAttribute(typeof(TestEnum), "Mode")]
    public TestEnum enum1;

    [Label("Fog 1")]
    public bool fog01 = true;

    [Label("Density", "fog01")]
    public float fogDensity = 0.02f;

    [Label("Height falloff", "fog01")]
    public float fogHeightFalloff = 0.2f;

    [Label("Height", "fog01")]
    public float fogHeight;

    [Label("Fog 2")]
    public bool fog02 = true;

    [Label("Density", "fog02")]
    public float fogDensity2 = 0.02f;

    [Label("Height falloff", "fog02")]
    public float fogHeightFalloff2 = 0.2f;

    /// <summary>
    /// LabelAttribute strips the leading "!" and sets condictionValue to false, so this field goes
    /// with fog02 being false, the opposite of the two above it.
    /// </summary>
    [Label("Height", "!fog02")]
    public float fogHeight2;

    [Label("Inscattering colour", "fog01")]
    public Color fogInscatteringColor = new(0.447f, 0.639f, 1f, 1f);

    [PButton("Option")]
    public bool op = true;

    [LabelRange(0, 10)]
    public float val = 1;

    [VROKFishMap("Fish-eye map", "op")]
    public Texture2D? fishMap;

    protected override void OnEnable() { }

    protected override void Update() { }
}
