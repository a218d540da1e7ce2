using System.Text.Json.Serialization;

namespace Quarn.Engine.Assets.Bundles;

public sealed class BundleAsset
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>One of <see cref="AssetKinds"/> or the name of a record type.</summary>
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    /// <summary>The archive entry (packed) or source file relative to the folder (source).</summary>
    [JsonPropertyName("entry")] public string? Entry { get; set; }
    [JsonPropertyName("file")] public string? File { get; set; }
    /// <summary>Import settings, for textures: sampleFilter, sampleWrap.</summary>
    [JsonPropertyName("settings")] public Dictionary<string, string>? Settings { get; set; }

    [JsonIgnore] public string Path => Entry ?? File ?? "";
}
