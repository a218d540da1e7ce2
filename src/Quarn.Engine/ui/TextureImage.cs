using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace Quarn.Engine.UI;

/// <summary>Draws a texture over the rectangle, showing the part <see cref="uvRect"/> names (0..1 of the texture).</summary>
public class TextureImage : ClippableGraphic
{
    private Texture? _texture;
    private RectF _uvRect = new(0, 0, 1, 1);

    public Texture? texture
    {
        get => _texture;
        set { if (!ReferenceEquals(_texture, value)) { _texture = value; SetVerticesDirty(); SetMaterialDirty(); } }
    }

    public RectF uvRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } }
    }

    public override Texture mainTexture => _texture.Alive() ? _texture! : base.mainTexture;

    protected override void FillVertices(VertexSink vh)
    {
        var r = GetPixelAdjustedRect();
        var u = _uvRect;
        Image.Quad(vh, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), new Vector2(u.xMin, u.yMin), new Vector2(u.xMax, u.yMax), color);
    }

    /// <summary>Sizes the rectangle to the shown part of the texture, in pixels.</summary>
    public override void SetNativeSize()
    {
        var t = mainTexture;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(MathF.Round(t.width * _uvRect.width), MathF.Round(t.height * _uvRect.height));
        SetAllDirty();
    }
}
