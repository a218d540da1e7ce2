using System.Text;

namespace Quarn.Engine.Assets;

/// <summary>Raw bytes with a text view (UTF-8; a leading byte-order mark is dropped from the text).</summary>
public sealed class TextData : Core.AssetObject
{
    public TextData(byte[] bytes) => this.bytes = bytes ?? [];

    public TextData(string text) => bytes = Encoding.UTF8.GetBytes(text ?? "");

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
