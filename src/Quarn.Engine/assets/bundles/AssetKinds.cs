using System.Text.Json.Serialization;

namespace Quarn.Engine.Assets.Bundles;

/// <summary>The asset kinds the engine builds itself; any other type name is a record type.</summary>
public static class AssetKinds
{
    public const string Texture2D = "Texture2D";
    public const string Sprite = "Sprite";
    public const string Font = "Font";
    public const string TextData = "TextData";
    public const string SoundClip = "SoundClip";
    public const string Mesh = "Mesh";
    public const string Material = "Material";
    public const string Shader = "Shader";
    public const string GameObject = "GameObject";

    public static readonly IReadOnlySet<string> Builtin = new HashSet<string>(StringComparer.Ordinal)
    {
        Texture2D, Sprite, Font, TextData, SoundClip, Mesh, Material, Shader, GameObject,
    };

    /// <summary>The CLR type a kind produces (records: the registered type), or null when unknown.</summary>
    public static Type? ClrType(string kind) => kind switch
    {
        Texture2D => typeof(Assets.Texture2D),
        Sprite => typeof(Assets.Sprite),
        Font => typeof(Assets.Font),
        TextData => typeof(Assets.TextData),
        SoundClip => typeof(Audio.SoundClip),
        Mesh => typeof(Assets.Mesh),
        Material => typeof(Assets.Material),
        Shader => typeof(Assets.Shader),
        GameObject => typeof(Core.GameObject),
        _ => TypeRegistry.FindRecord(kind),
    };
}
