using System.Text.Json;
using Quarn.Engine.Audio;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Assets.Bundles;

/// <summary>
/// Turns an asset's entry into an engine object in two steps: <see cref="Decode"/> does the heavy work
/// (decompression, image and audio decoding, JSON parsing) on any thread; <see cref="Build"/> makes the
/// engine object on the main thread and resolves its references.
/// </summary>
public static class AssetDecoding
{
    /// <summary>The decoded form of one asset, ready to be built.</summary>
    public sealed class Decoded(BundleAsset asset, object? data, string? error)
    {
        public BundleAsset Asset { get; } = asset;
        public object? Data { get; } = data;
        public string? Error { get; } = error;
    }

    public static Decoded Decode(IBundleSource source, BundleAsset asset)
    {
        try
        {
            var bytes = source.Read(asset);
            object? data = asset.Type switch
            {
                AssetKinds.Texture2D => ImageCodec.Decode(bytes) ?? throw new InvalidDataException("not a PNG or JPG image"),
                // A collection's first face becomes a single font, which every font reader takes.
                AssetKinds.Font => Font.LooksLikeFont(bytes) ? bytes
                    : bytes.AsSpan().StartsWith("ttcf"u8) ? UI.FontFace.FirstFaceOfCollection(bytes)
                    : throw new InvalidDataException("not a TrueType or OpenType font, nor a collection of them"),
                AssetKinds.TextData => bytes,
                AssetKinds.SoundClip => AudioDecoder.Decode(bytes),
                AssetKinds.Mesh => MeshFormat.Read(bytes),
                _ => JsonDocument.Parse(StripBom(bytes), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }),
            };
            return new Decoded(asset, data, null);
        }
        catch (Exception ex)
        {
            return new Decoded(asset, null, ex.Message);
        }
    }

    private static ReadOnlyMemory<byte> StripBom(byte[] b) => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b.AsMemory(3) : b;

    /// <summary>Builds the engine object (main thread). Null, with a warning, for anything that cannot be built.</summary>
    public static EngineObject? Build(Decoded d, IRecordResolver resolver, string bundleName)
    {
        var a = d.Asset;
        if (d.Error is not null)
        {
            Log.Warning($"Asset '{a.Name}' of bundle '{bundleName}' could not be read: {d.Error}");
            return null;
        }
        var report = new RecordMapper.Report();
        EngineObject? result;
        try
        {
            result = a.Type switch
            {
                AssetKinds.Texture2D => BuildTexture(a, (ImageCodec.Decoded)d.Data!),
                AssetKinds.Font => new Font((byte[])d.Data!, a.Name),
                AssetKinds.TextData => new TextData((byte[])d.Data!),
                AssetKinds.SoundClip => BuildClip((AudioDecoder.Decoded)d.Data!),
                AssetKinds.Mesh => (Mesh)d.Data!,
                AssetKinds.Sprite => BuildSprite((JsonDocument)d.Data!, resolver, report),
                AssetKinds.Material => BuildMaterial((JsonDocument)d.Data!, resolver, report),
                AssetKinds.Shader => BuildShader((JsonDocument)d.Data!, a.Name, report),
                AssetKinds.GameObject => TemplateBuilder.Build(((JsonDocument)d.Data!).RootElement, resolver, report),
                _ => BuildRecord(a, (JsonDocument)d.Data!, resolver, report),
            };
        }
        catch (Exception ex)
        {
            Log.Warning($"Asset '{a.Name}' of bundle '{bundleName}' could not be built: {ex.Message}");
            return null;
        }
        finally
        {
            (d.Data as JsonDocument)?.Dispose();
        }
        foreach (var p in report.Problems) Log.Warning($"Asset '{a.Name}' of bundle '{bundleName}': {p}");
        // A shader keeps its own name: materials find it by that name, and a built-in one is shared.
        if (result is not null && result is not GameObject && result is not Shader) result.name = a.Name;
        if (result is GameObject go) go.name = string.IsNullOrEmpty(go.name) ? a.Name : go.name;
        return result;
    }

    private static Texture2D BuildTexture(BundleAsset a, ImageCodec.Decoded img)
    {
        var t = new Texture2D(img.Width, img.Height, img.Pixels);
        if (a.Settings is not null)
        {
            if (a.Settings.TryGetValue("sampleFilter", out var f) && Enum.TryParse<SampleFilter>(f, true, out var fm)) t.sampleFilter = fm;
            if (a.Settings.TryGetValue("sampleWrap", out var w) && Enum.TryParse<SampleWrap>(w, true, out var wm)) t.sampleWrap = wm;
        }
        return t;
    }

    private static SoundClip BuildClip(AudioDecoder.Decoded d) => new() { channels = d.Channels, frequency = d.Frequency, Samples = d.Samples };

    /// <summary>The record form of a sprite.</summary>
    public sealed class SpriteRecord
    {
        public Texture2D? texture;
        public RectF rect;
        /// <summary>Relative to the rectangle, 0..1.</summary>
        public System.Numerics.Vector2 pivot = new(0.5f, 0.5f);
        public System.Numerics.Vector4 border;
        public float pixelsPerUnit = 100f;
    }

    private static Sprite BuildSprite(JsonDocument doc, IRecordResolver resolver, RecordMapper.Report report)
    {
        var r = RecordMapper.Read<SpriteRecord>(doc.RootElement, resolver, report);
        if (r.texture is null) throw new InvalidDataException("sprite without texture");
        var rect = r.rect.width <= 0 || r.rect.height <= 0 ? new RectF(0, 0, r.texture.width, r.texture.height) : r.rect;
        return Sprite.Create(r.texture, rect, r.pivot, r.pixelsPerUnit, r.border);
    }

    /// <summary>The record form of a material.</summary>
    public sealed class MaterialRecord
    {
        public string shader = "";
        public int renderQueue = -1;
        public Dictionary<string, float> floats = [];
        public Dictionary<string, Color> colors = [];
        public Dictionary<string, System.Numerics.Vector4> vectors = [];
        public Dictionary<string, Texture2D?> textures = [];
        public List<string> keywords = [];
    }

    private static Material BuildMaterial(JsonDocument doc, IRecordResolver resolver, RecordMapper.Report report)
    {
        var r = RecordMapper.Read<MaterialRecord>(doc.RootElement, resolver, report);
        var shader = Shader.Find(r.shader);
        if (shader is null)
        {
            // Kept under its name so the material still says what it asked for; with no levels it
            // draws nothing in 3D, and the UI draws it with its default program.
            report.Add("", $"its shader '{r.shader}' is neither built in nor loaded, so its 3D draws are left out");
            shader = new Shader(r.shader);
        }
        var m = new Material(shader) { renderQueue = r.renderQueue };
        foreach (var (k, v) in r.floats) m.SetFloat(k, v);
        foreach (var (k, v) in r.colors) m.SetColor(k, v);
        foreach (var (k, v) in r.vectors) m.SetVector(k, v);
        foreach (var (k, v) in r.textures) m.SetTexture(k, v);
        foreach (var k in r.keywords) m.EnableKeyword(k);
        return m;
    }

    /// <summary>
    /// The old record form of a shader: only a name (of a built-in or loaded shader) and a queue. A
    /// record with "levels" is a full description, read by <see cref="Rendering.ShaderReader"/>.
    /// </summary>
    public sealed class ShaderRecord
    {
        public string name = "";
        public int renderQueue = 2000;
    }

    private static Shader? BuildShader(JsonDocument doc, string assetName, RecordMapper.Report report)
    {
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("levels", out _))
        {
            // The reader has said what was wrong when nothing comes back.
            var read = Rendering.ShaderReader.Read(root, assetName);
            if (read is not null) Rendering.ShaderRegistry.Current.Register(read);
            return read;
        }
        var r = RecordMapper.Read<ShaderRecord>(root, null, report);
        var s = Shader.Find(r.name);
        if (s is null)
        {
            report.Add("", $"shader '{r.name}' is neither built in nor described here (no \"levels\"), so it draws nothing");
            s = new Shader(r.name);
        }
        // Only a queue the record gives: a record without one must not reset a shared built-in's.
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("renderQueue", out _)) s.renderQueue = r.renderQueue;
        return s;
    }

    private static EngineObject BuildRecord(BundleAsset a, JsonDocument doc, IRecordResolver resolver, RecordMapper.Report report)
    {
        var type = TypeRegistry.FindRecord(a.Type) ?? throw new InvalidDataException($"unknown asset type '{a.Type}'");
        var obj = (EngineObject)Activator.CreateInstance(type)!;
        RecordMapper.Populate(obj, doc.RootElement, resolver, report);
        (obj as IRecordLoaded)?.OnRecordLoaded();
        return obj;
    }
}
