using System.Text.Json;
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;

namespace Quarn.Client.Tests.RawResources;

/// <summary>
/// A bundle source folder ("bundle.json" and the asset files), as the packer takes it and as the
/// raw-resource mode reads it. Written by the test, packed with <see cref="BundleWriter"/>.
/// </summary>
public sealed class BundleSource
{
    private readonly List<object> _assets = [];

    public BundleSource(string folder, string name, params string[] deps)
    {
        Folder = folder;
        Name = name;
        Deps = deps;
        Directory.CreateDirectory(folder);
    }

    public string Folder { get; }
    public string Name { get; }
    public string[] Deps { get; }

    public BundleSource Add(string name, string type, string file, byte[] data)
    {
        File.WriteAllBytes(Path.Combine(Folder, file), data);
        _assets.Add(new { name, type, file });
        return this;
    }

    public BundleSource AddJson(string name, string type, object record) =>
        Add(name, type, name + ".json", JsonSerializer.SerializeToUtf8Bytes(record));

    public BundleSource AddText(string name, string text) => Add(name, "TextData", name + ".txt", System.Text.Encoding.UTF8.GetBytes(text));

    public BundleSource AddPng(string name, int w = 2, int h = 2)
    {
        var t = new Texture2D(w, h);
        t.Fill(new Color(1, 0, 0, 1));
        return Add(name, "Texture2D", name + ".png", t.EncodeToPNG());
    }

    /// <summary>Writes "bundle.json"; the folder is then a raw-resource folder.</summary>
    public BundleSource WriteManifest()
    {
        File.WriteAllBytes(Path.Combine(Folder, BundleManifest.SourceFileName),
            JsonSerializer.SerializeToUtf8Bytes(new { name = Name, dependencies = Deps, assets = _assets }));
        return this;
    }

    /// <summary>Packs the folder into a bundle file at <paramref name="output"/>.</summary>
    public string Pack(string output)
    {
        WriteManifest();
        var r = BundleWriter.Pack(Folder, output);
        Assert.True(r.Ok, string.Join("\n", r.Errors));
        return output;
    }

    public static Dictionary<string, string> Ref(string asset) => new() { ["$ref"] = asset };
}
