/*
 * Lets JSON hold colours as text, read through Rgba.Parse, whose ToolException Recipe.Load catches
 * along with JsonException.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quarn.BundleTool;

internal sealed class RgbaJsonConverter : JsonConverter<Rgba>
{
    public override Rgba Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.String ? Rgba.Parse(reader.GetString()!) : throw new JsonException("a colour is a text \"#RRGGBB\" or \"#RRGGBBAA\"");

    /// <summary>
    /// Writes alpha even when opaque, so Parse gets the same four bytes back.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Rgba value, JsonSerializerOptions options) =>
        writer.WriteStringValue($"#{value.R:X2}{value.G:X2}{value.B:X2}{value.A:X2}");
}
