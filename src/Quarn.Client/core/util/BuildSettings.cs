using System.Globalization;
using System.Text.Json;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>
/// Key material and other values fixed per build. They live in one file, "build_settings.json",
/// compiled into this assembly, so a release build swaps them without touching code.
/// The values are secrets of the build: nothing here (or in any caller) may write them to a log.
/// </summary>
public static class BuildSettings
{
    internal const string ResourceName = "build_settings.json";

    private static readonly Dictionary<string, JsonElement> Values = Load();

    /// <summary>DES key of the packaged configuration file and the script bundles: 8 ASCII characters.</summary>
    public static string DesKey { get; } = Text("DesKey");

    /// <summary>DES initialisation vector of the same files: 8 ASCII characters.</summary>
    public static string DesIv { get; } = Text("DesIv");

    /// <summary>Default request-signing secret: 32 lower-case hexadecimal digits.</summary>
    public static string HttpSecretKey { get; } = Text("HttpSecretKey");

    /// <summary>Seed handed to the scripts for their own deciphering; an unsigned 32-bit value.</summary>
    public static uint ScriptSeed { get; } = UInt("ScriptSeed");

    /// <summary>Access code of the in-game debug console: four groups of lower-case letters and digits joined by "@".</summary>
    public static string DebugConsoleCode { get; } = Text("DebugConsoleCode");

    /// <summary>
    /// AES-256 key of the enciphered bundles, as Base64 text (32 bytes). It must be the key the shipped
    /// enciphered bundles were made with.
    /// </summary>
    public static string AesKey { get; } = Text("AesKey");

    /// <summary>AES initialisation vector of the same files, as Base64 text (16 bytes).</summary>
    public static string AesIv { get; } = Text("AesIv");

    /// <summary>
    /// The six bytes that identify the game to the game server, as twelve hexadecimal digits. The
    /// client configuration key "GameId" overrides it; this is its default.
    /// </summary>
    public static string GameId { get; } = Text("GameId");

    /// <summary>
    /// Raw lookup for settings that have no typed property yet. Empty when the key is missing or not a text.
    /// </summary>
    internal static string GetText(string key) => Text(key);

    /// <summary>Parses the settings document; internal so tests can feed their own text.</summary>
    internal static Dictionary<string, JsonElement> Parse(string json)
    {
        var result = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json.TrimStart('\uFEFF'));
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("build settings must be one JSON object");
        foreach (var prop in doc.RootElement.EnumerateObject())
            result[prop.Name] = prop.Value.Clone();
        return result;
    }

    /// <summary>Reads an unsigned 32-bit setting given as a JSON number or as "0x" hexadecimal text.</summary>
    internal static bool TryReadUInt(JsonElement value, out uint result)
    {
        result = 0;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                return value.TryGetUInt32(out result);
            case JsonValueKind.String:
                var s = value.GetString() ?? "";
                if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
                    return uint.TryParse(s.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out result);
                return uint.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out result);
            default:
                return false;
        }
    }

    private static Dictionary<string, JsonElement> Load()
    {
        try
        {
            using var stream = typeof(BuildSettings).Assembly.GetManifestResourceStream(ResourceName);
            if (stream == null)
            {
                Log.Error("BuildSettings: embedded " + ResourceName + " is missing from the build");
                return new Dictionary<string, JsonElement>();
            }
            using var reader = new StreamReader(stream);
            return Parse(reader.ReadToEnd());
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            // The message names the position only, never the content.
            Log.Error("BuildSettings: " + ResourceName + " is not valid: " + ex.GetType().Name);
            return new Dictionary<string, JsonElement>();
        }
    }

    private static string Text(string key)
    {
        if (Values.TryGetValue(key, out var value) && value.ValueKind == JsonValueKind.String)
            return value.GetString() ?? "";
        Log.Error("BuildSettings: text setting " + key + " is missing");
        return "";
    }

    private static uint UInt(string key)
    {
        if (Values.TryGetValue(key, out var value) && TryReadUInt(value, out var result))
            return result;
        Log.Error("BuildSettings: unsigned setting " + key + " is missing or not a 32-bit unsigned value");
        return 0;
    }
}
