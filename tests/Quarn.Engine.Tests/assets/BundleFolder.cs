/*
 * Builds a bundle source folder in the temp directory and packs it for tests. Add writes a file
 * and records its entry, and Pack lists the recorded entries in bundle.json before it runs the
 * writer, so assets must be added first. Dispose deletes the folder but not the packed file, which
 * by default lies beside it.
 */
using System.Text.Json;
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;

namespace Quarn.Engine.Tests.Assets;

/// <summary>A bundle source folder written by the test, packed by the writer and loaded back.</summary>
public sealed class BundleFolder : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "quarn-bundle-" + Guid.NewGuid().ToString("N"));
    private readonly List<object> _assets = [];

    public BundleFolder(string name, params string[] deps)
    {
        Directory.CreateDirectory(Root);
        Name = name;
        Deps = deps;
    }

    public string Name { get; }
    public string[] Deps { get; }

    public BundleFolder Add(string name, string type, string file, byte[] data)
    {
        // A repeated file name replaces the file but still adds a second entry.
        File.WriteAllBytes(Path.Combine(Root, file), data);
        _assets.Add(new { name, type, file });
        return this;
    }

    public BundleFolder AddJson(string name, string type, object record) =>
        Add(name, type, name + ".json", JsonSerializer.SerializeToUtf8Bytes(record));

    public BundleFolder AddPng(string name, int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return Add(name, "Texture2D", name + ".png", t.EncodeToPNG());
    }

    public string Pack(string? output = null)
    {
        File.WriteAllBytes(Path.Combine(Root, "bundle.json"), JsonSerializer.SerializeToUtf8Bytes(new { name = Name, dependencies = Deps, assets = _assets }));
        output ??= Path.Combine(Root, "..", Path.GetFileName(Root) + ".ab");
        var r = BundleWriter.Pack(Root, output);
        Assert.True(r.Ok, string.Join("\n", r.Errors));
        return output;
    }

    public void Dispose()
    {
        // Only an IOException, such as a file still in use, is ignored.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
