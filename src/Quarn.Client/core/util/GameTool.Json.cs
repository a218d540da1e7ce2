using System.Text.Json;

namespace QuarnClient;

public static partial class GameTool
{
    /// <summary>
    /// One level of a JSON object as key to text: strings as they are, numbers in decimal or shortest
    /// round-trip text, booleans "True"/"False", nested values as the texts "JsonData object" and
    /// "JsonData array". Raises <see cref="JsonException"/> for text that is not JSON, a top level that is
    /// not an object and a null value; the caller decides what a bad payload means. A key given twice keeps
    /// its first position and its last value.
    /// </summary>
    public static Dictionary<string, string> ParseJsonToDic(string jsonStr)
    {
        using var doc = JsonDocument.Parse(JsonConverter.StripBom(jsonStr));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException("JSON top level is " + root.ValueKind + ", not an object");
        var result = new Dictionary<string, string>();
        foreach (var prop in root.EnumerateObject())
        {
            result[prop.Name] = prop.Value.ValueKind switch
            {
                JsonValueKind.String => prop.Value.GetString() ?? "",
                JsonValueKind.Number => JsonConverter.NumberText(System.Text.Encoding.UTF8.GetBytes(prop.Value.GetRawText())),
                JsonValueKind.True => "True",
                JsonValueKind.False => "False",
                JsonValueKind.Object => "JsonData object",
                JsonValueKind.Array => "JsonData array",
                _ => throw new JsonException("JSON value of key " + prop.Name + " is null"),
            };
        }
        return result;
    }
}
