using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quarn.Engine.Assets.Bundles;

/// <summary>
/// What a bundle holds. In a packed bundle (a zip archive) it is the first entry, "manifest.json"; in a
/// source folder (the authoring tool's input and the raw-resource mode) it is "bundle.json", where each
/// asset names its source file instead of its archive entry.
/// </summary>
public sealed class BundleManifest
{
    public const string EntryName = "manifest.json";
    public const string SourceFileName = "bundle.json";
    public const int CurrentFormat = 1;

    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;
    /// <summary>Bundles this one refers to; tools write the client's dependency table from it.</summary>
    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = [];
    [JsonPropertyName("assets")] public List<BundleAsset> Assets { get; set; } = [];

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static BundleManifest Parse(ReadOnlySpan<byte> json)
    {
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        var m = JsonSerializer.Deserialize<BundleManifest>(json, Options) ?? throw new InvalidDataException("empty manifest");
        m.Dependencies ??= [];
        m.Assets ??= [];
        return m;
    }

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, Options);

    public BundleAsset? Find(string assetName) => Assets.FirstOrDefault(a => string.Equals(a.Name, assetName, StringComparison.Ordinal));
}
