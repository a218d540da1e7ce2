using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;

namespace Quarn.Engine.Assets;

/// <summary>The font's glyph atlas (every size and weight in one texture), made and filled when text asks.</summary>
public sealed partial class Font
{
    private FontFace? _face;
    private bool _faceFailed;
    private GlyphAtlas? _atlas;
    private Material? _material;

    /// <summary>A font's glyph atlas grew or started over: texts laid out with it must lay out again.</summary>
    public static event Action<Font>? textureRebuilt;

    /// <summary>Moves whenever the atlas changed its texture coordinates (grew or started over).</summary>
    public int AtlasEpoch { get; private set; }

    /// <summary>The largest side of the atlas texture; set before the first text uses the font.</summary>
    public int MaxAtlasSize { get; set; } = 4096;

    /// <summary>The parsed face, or null (logged once) when the bytes are no usable font.</summary>
    public FontFace? Face
    {
        get
        {
            if (_face is not null || _faceFailed) return _face;
            try
            {
                _face = FontFace.Load(Data);
                if (_face.FromCollection) Log.Info($"Font '{name}' is a collection; its first face is used.");
            }
            catch (InvalidDataException ex)
            {
                _faceFailed = true;
                Log.Error($"Font '{name}' cannot be used: {ex.Message}");
            }
            return _face;
        }
    }

    /// <summary>The glyph atlas (made on first use); null when the font is unusable.</summary>
    public GlyphAtlas? Atlas
    {
        get
        {
            if (_atlas is not null || IsDestroyed) return _atlas;
            var face = Face;
            if (face is null) return null;
            _atlas = new GlyphAtlas(face, MaxAtlasSize);
            _atlas.Texture.name = $"{name} glyphs";
            _atlas.Rebuilt += _ =>
            {
                AtlasEpoch++;
                textureRebuilt?.Invoke(this);
            };
            return _atlas;
        }
    }

    /// <summary>The atlas texture (null when the font is unusable).</summary>
    public Texture2D? texture => Atlas?.Texture;

    /// <summary>A UI material showing the atlas texture, for graphics that draw the font's glyph page itself.</summary>
    public Material? material
    {
        get
        {
            if (_material is null && Atlas is { } atlas)
                _material = new Material(BuiltInShaders.Get("UI/Default")) { name = name + " material", mainTexture = atlas.Texture };
            return _material;
        }
    }

    /// <summary>Draws the glyphs of the characters into the atlas at that size and style ahead of use (0: the font's own size).</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(characters)) return;
        Atlas?.Request(characters, size <= 0 ? fontSize : size, style is FontStyle.Bold or FontStyle.BoldAndItalic);
    }

    /// <summary>True when the font has a glyph of its own for the character.</summary>
    public bool HasCharacter(char c) => Face?.HasGlyph(c) ?? false;

    /// <summary>Distance between baselines at the font's own size, in pixels.</summary>
    public int lineHeight => Face is { } f ? (int)MathF.Round(f.LineHeightPixels(fontSize)) : 0;

    protected override void OnDestroyAsset()
    {
        if (_atlas is not null) DestroyImmediate(_atlas.Texture);
        _atlas = null;
        _face?.Dispose();
        _face = null;
    }
}
