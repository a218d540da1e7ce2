using System.Text;
using Quarn.Engine.Assets.Bundles;

namespace Quarn.BundleTool;

/// <summary>
/// Builds the packaged-data folder from the content sources:
/// <list type="bullet">
/// <item>"configx.game" and "string_config.json", copied;</item>
/// <item>the files of the top-level "generate.json" (the splash pictures "splash/{n}.png");</item>
/// <item>every bundle source folder "bundles/x/y/" ("bundle.json" naming the bundle "x/y.ab"): its
///   generated files and atlases made, the result kept unpacked in "raw/x/y/" (the raw-resource mode
///   reads it there) and packed into "android/x/y.ab";</item>
/// <item>the scripts of "scripts/", when that folder exists, packed into the script bundle
///   "android/scripts/game.ab" together with the generated dependency table "bundle_deps.lua", and the
///   same modules copied as plain files into "scripts/" (the raw script mode reads them there);</item>
/// <item>"android/script_list.cfg" naming the script bundles (empty without scripts) and
///   "android/filelistx2.db" listing every bundle of "android/".</item>
/// </list>
/// The output depends only on the sources: fixed order, fixed time stamps, deterministic encoders.
/// </summary>
public static class ContentBuilder
{
    public const string Marker = ".quarn-content";
    public const string FileListName = "filelistx2.db";
    public const string ScriptBundleName = "scripts/game.ab";
    public const string DependencyModule = "bundle_deps.lua";
    public const string RawScriptFolder = "scripts";
    public static readonly string[] CopiedFiles = ["configx.game", "string_config.json"];

    public sealed record Result(List<string> Bundles, List<string> Warnings);

    public static Result Build(string contentRoot, string outputDir, ToolLog? log = null)
    {
        log ??= ToolLog.Quiet();
        BundleCommands.EnsureClientTypes();
        contentRoot = Path.GetFullPath(contentRoot);
        if (!Directory.Exists(contentRoot)) throw new ToolException($"{contentRoot}: no such content folder");
        if (FileTree.IsInside(outputDir, contentRoot) || FileTree.IsInside(contentRoot, outputDir))
            throw new ToolException($"{outputDir}: the output folder and the content folder may not lie inside each other");
        var bundleRoot = Path.Combine(contentRoot, "bundles");
        var sources = Directory.Exists(bundleRoot) ? DependencyTable.FindBundles(bundleRoot) : [];
        CheckSources(bundleRoot, sources);

        FileTree.ResetOutput(outputDir, Marker);
        var android = Path.Combine(outputDir, "android");
        var raw = Path.Combine(outputDir, "raw");

        foreach (var name in CopiedFiles)
        {
            var from = Path.Combine(contentRoot, name);
            if (!File.Exists(from)) throw new ToolException($"{from} is missing; the client cannot start without it");
            FileTree.Copy(from, Path.Combine(outputDir, name));
        }
        var topRecipe = Path.Combine(contentRoot, Recipe.FileName);
        if (File.Exists(topRecipe)) Recipe.Load(topRecipe).Run(contentRoot, outputDir, null, log);

        var bundles = new List<string>();
        foreach (var (folder, manifest) in sources)
        {
            var rel = FileTree.Relative(bundleRoot, folder);
            log.Info($"bundle {manifest.Name}");
            var staged = Path.Combine(raw, rel);
            Stage(folder, staged, manifest.Name, log);
            BundleCommands.PackOrThrow(staged, Path.Combine(android, manifest.Name), log);
            bundles.Add(manifest.Name);
        }

        var scriptBundles = new List<string>();
        var scriptDir = Path.Combine(contentRoot, "scripts");
        if (Directory.Exists(scriptDir))
        {
            var deps = DependencyTable.Build(sources.Select(s => s.Manifest), log);
            var extra = new Dictionary<string, byte[]> { [DependencyModule] = new UTF8Encoding(false).GetBytes(deps) };
            var packed = ScriptBundles.Pack(scriptDir, Path.Combine(android, ScriptBundleName), ScriptBundleName, log, extra);
            // The same modules as plain files, for the client's raw script mode ("ScriptRawMode").
            var plain = Path.Combine(outputDir, RawScriptFolder);
            foreach (var name in packed)
                FileTree.Write(Path.Combine(plain, name), extra.TryGetValue(name, out var generated) ? generated : File.ReadAllBytes(Path.Combine(scriptDir, name)));
            scriptBundles.Add(ScriptBundleName);
            bundles.Add(ScriptBundleName);
            log.Info($"scripts -> {ScriptBundleName}");
        }
        ScriptBundles.WriteList(Path.Combine(android, ScriptBundles.PackagedListName), scriptBundles);
        FileLists.Write(Path.Combine(android, FileListName), FileLists.Entries(FileLists.FilesUnder(android, n => n.EndsWith(".ab", StringComparison.Ordinal))));
        log.Info($"content: {bundles.Count} bundle(s) -> {outputDir}");
        return new Result(bundles, log.Warnings);
    }

    /// <summary>
    /// Every bundle folder "x/y" must name its bundle "x/y.ab": the folder is also the raw-resource path,
    /// which the asset manager derives from the bundle name. Bundle folders may not nest (the outer
    /// bundle's copy would take the inner one's files along).
    /// </summary>
    private static void CheckSources(string bundleRoot, List<(string Folder, BundleManifest Manifest)> sources)
    {
        var problems = new List<string>();
        foreach (var (folder, m) in sources)
        {
            var rel = FileTree.Relative(bundleRoot, folder);
            if (m.Name != rel + ".ab") problems.Add($"{folder}/{BundleManifest.SourceFileName}: the bundle in folder \"{rel}\" must be named \"{rel}.ab\", not \"{m.Name}\"");
            foreach (var (other, _) in sources)
                if (other != folder && FileTree.IsInside(other, folder)) problems.Add($"{other}: a bundle folder inside the bundle folder {folder}");
        }
        if (problems.Count > 0) throw new ToolException("bundle sources refused:\n  " + string.Join("\n  ", problems));
    }

    /// <summary>
    /// Copies the sources into <paramref name="staged"/>, makes what the recipe generates, takes the GLSL
    /// files shader descriptions name into the descriptions, then keeps only "bundle.json" and the files
    /// it names: exactly what gets packed, and what the raw mode reads (it has no side files either).
    /// </summary>
    private static void Stage(string folder, string staged, string bundleName, ToolLog log)
    {
        foreach (var (name, full) in FileTree.Files(folder))
            if (name != Recipe.FileName) FileTree.Copy(full, Path.Combine(staged, name));
        var recipe = Path.Combine(folder, Recipe.FileName);
        if (File.Exists(recipe)) Recipe.Load(recipe).Run(folder, staged, bundleName, log);

        var manifest = BundleManifest.Parse(File.ReadAllBytes(Path.Combine(staged, BundleManifest.SourceFileName)));
        foreach (var a in manifest.Assets)
        {
            if (a.Type != AssetKinds.Shader || a.File is null) continue;
            var description = Path.GetFullPath(Path.Combine(staged, a.File));
            // One outside the folder or not there is left for the pack check to refuse.
            if (!FileTree.IsInside(description, staged) || !File.Exists(description)) continue;
            var bytes = File.ReadAllBytes(description);
            var inlined = BundleWriter.InlineShaderFiles(bytes, Path.GetDirectoryName(description)!);
            if (!ReferenceEquals(inlined, bytes)) File.WriteAllBytes(description, inlined);
        }
        var keep = new HashSet<string>(manifest.Assets.Where(a => a.File is not null).Select(a => Path.GetFullPath(Path.Combine(staged, a.File!))), StringComparer.Ordinal)
        {
            Path.GetFullPath(Path.Combine(staged, BundleManifest.SourceFileName)),
        };
        foreach (var (_, full) in FileTree.Files(staged))
            if (!keep.Contains(Path.GetFullPath(full))) File.Delete(full);
        foreach (var dir in Directory.EnumerateDirectories(staged, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
            if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
    }
}
