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

public sealed class BundleAsset
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>One of <see cref="AssetKinds"/> or the name of a record type.</summary>
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    /// <summary>The archive entry (packed) or source file relative to the folder (source).</summary>
    [JsonPropertyName("entry")] public string? Entry { get; set; }
    [JsonPropertyName("file")] public string? File { get; set; }
    /// <summary>Import settings, for textures: filterMode, wrapMode.</summary>
    [JsonPropertyName("settings")] public Dictionary<string, string>? Settings { get; set; }

    [JsonIgnore] public string Path => Entry ?? File ?? "";
}

/// <summary>The asset kinds the engine builds itself; any other type name is a record type.</summary>
public static class AssetKinds
{
    public const string Texture2D = "Texture2D";
    public const string Sprite = "Sprite";
    public const string Font = "Font";
    public const string TextAsset = "TextAsset";
    public const string AudioClip = "AudioClip";
    public const string Mesh = "Mesh";
    public const string Material = "Material";
    public const string Shader = "Shader";
    public const string GameObject = "GameObject";

    public static readonly IReadOnlySet<string> Builtin = new HashSet<string>(StringComparer.Ordinal)
    {
        Texture2D, Sprite, Font, TextAsset, AudioClip, Mesh, Material, Shader, GameObject,
    };

    /// <summary>The CLR type a kind produces (records: the registered type), or null when unknown.</summary>
    public static Type? ClrType(string kind) => kind switch
    {
        Texture2D => typeof(Assets.Texture2D),
        Sprite => typeof(Assets.Sprite),
        Font => typeof(Assets.Font),
        TextAsset => typeof(Assets.TextAsset),
        AudioClip => typeof(Audio.AudioClip),
        Mesh => typeof(Assets.Mesh),
        Material => typeof(Assets.Material),
        Shader => typeof(Assets.Shader),
        GameObject => typeof(Core.GameObject),
        _ => TypeRegistry.FindRecord(kind),
    };
}
