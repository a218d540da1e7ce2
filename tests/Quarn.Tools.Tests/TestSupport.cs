using System.Text;
using Quarn.BundleTool;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using QuarnClient;

namespace Quarn.Tools.Tests;

/// <summary>A fresh folder under the system temp folder, deleted again on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quarn-tools-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public string Write(string relative, byte[] data)
    {
        var file = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
        return file;
    }

    public string WriteText(string relative, string text) => Write(relative, new UTF8Encoding(false).GetBytes(text));

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

public static class Repo
{
    /// <summary>The repository root: the first folder above the test binaries that holds the solution file.</summary>
    public static string Root { get; } = Find();

    public static string Content => Path.Combine(Root, "content");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quarn.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>The sample content built once for the tests that only read it.</summary>
public sealed class BuiltContent : IDisposable
{
    private readonly TempFolder _folder = new();

    public BuiltContent()
    {
        Output = Path.Combine(_folder.Path, "content");
        Result = ContentBuilder.Build(Repo.Content, Output);
    }

    public string Output { get; }

    public ContentBuilder.Result Result { get; }

    public string Android => Path.Combine(Output, "android");

    public void Dispose() => _folder.Dispose();
}

[CollectionDefinition(Name)]
public sealed class BuiltContentCollection : ICollectionFixture<BuiltContent>
{
    public const string Name = "built content";
}

/// <summary>A headless engine for loading bundles; everything loaded is unloaded again on dispose.</summary>
public sealed class Loader : IDisposable
{
    private readonly HeadlessHost _host = new();

    public T Await<T>(T op) where T : Quarn.Engine.Routines.AsyncOperation
    {
        Assert.True(_host.StepUntilReal(() => op.isDone, TimeSpan.FromSeconds(20)), "the load did not finish");
        return op;
    }

    public AssetBundle Open(string path)
    {
        var b = Await(AssetBundle.LoadFromFileAsync(path)).assetBundle;
        Assert.True(b is not null, $"{path} did not load as a bundle");
        return b!;
    }

    public EngineObject? Load(AssetBundle bundle, string asset) => Await(bundle.LoadAssetAsync(asset)).asset;

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
    }
}

public static class Lists
{
    /// <summary>A compressed file list read the way the client reads it: bzip2, then the list parser.</summary>
    public static List<FileListEntry> Read(string path)
    {
        var text = ZipUtility.UnzipData(File.ReadAllBytes(path));
        Assert.NotNull(text);
        return FileListParser.Parse(text!, path);
    }

    /// <summary>The file-list CRC of the bytes: seed 0xFFFFFFFF, no final XOR.</summary>
    public static ulong Crc(byte[] data) => GameTool.GetCRC32(data, data.Length, 0xFFFFFFFF);
}
