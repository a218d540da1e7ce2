using System.Text;

namespace Quarn.Engine.Assets;

/// <summary>Raw bytes with a text view (UTF-8; a leading byte-order mark is dropped from the text).</summary>
public sealed class TextAsset : Core.AssetObject
{
    public TextAsset(byte[] bytes) => this.bytes = bytes ?? [];

    public TextAsset(string text) => bytes = Encoding.UTF8.GetBytes(text ?? "");

    public byte[] bytes { get; }

    public string text
    {
        get
        {
            var span = bytes.AsSpan();
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            return Encoding.UTF8.GetString(span);
        }
    }

    public override string ToString() => text;
}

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

/// <summary>Base of description records made by tools and loaded from bundles.</summary>
public abstract class ScriptableAsset : Core.AssetObject
{
}
