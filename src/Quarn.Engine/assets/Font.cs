namespace Quarn.Engine.Assets;

/// <summary>A TrueType font (the file's bytes); text drawing builds glyph atlases from it on demand.</summary>
public sealed partial class Font : Core.AssetObject
{
    public Font(byte[] ttf, string name = "")
    {
        Data = ttf ?? [];
        this.name = name;
    }

    public byte[] Data { get; }

    public int fontSize { get; set; } = 16;

    /// <summary>True when the bytes look like a single TrueType or OpenType font (a collection is not one; see <see cref="UI.FontFace.FirstFaceOfCollection"/>).</summary>
    public static bool LooksLikeFont(byte[] data) =>
        data.Length > 12 && (data.AsSpan(0, 4).SequenceEqual((byte[])[0, 1, 0, 0]) || data.AsSpan(0, 4).SequenceEqual("OTTO"u8) || data.AsSpan(0, 4).SequenceEqual("true"u8));
}
