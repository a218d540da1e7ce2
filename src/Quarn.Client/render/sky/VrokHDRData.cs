using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace QuarnClient;

/// <summary>The description of a baked sky: a three-colour gradient, an optional source cube, a colour grade and the brush stamps.</summary>
public sealed class VrokHDRData : ScriptableAsset
{
    public List<VrokHDRElement> elements = [];
    public Color topColor = new(1, 1, 1, 1);
    public Color midColor = new(1, 1, 1, 1);
    public Color buttomColor = new(1, 1, 1, 1);
    public Color defaultColor = new(0, 0, 0, 1);
    public float brightness = 1;
    public float saturation = 1;
    public float contrast = 1;

    /// <summary>Degrees the source cube is turned about the vertical axis.</summary>
    public float rotation;
    public CubeTexture? skyBox;

    /// <summary>Takes over another description: copies of its stamps and all its other values.</summary>
    public void CopyFrom(VrokHDRData other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var copies = new List<VrokHDRElement>(other.elements.Count);
        foreach (var e in other.elements)
        {
            var copy = new VrokHDRElement();
            copy.CopyFrom(e);
            copies.Add(copy);
        }
        elements = copies;
        topColor = other.topColor;
        midColor = other.midColor;
        buttomColor = other.buttomColor;
        defaultColor = other.defaultColor;
        brightness = other.brightness;
        saturation = other.saturation;
        contrast = other.contrast;
        rotation = other.rotation;
        skyBox = other.skyBox;
    }

    public void Reset() { }
}
