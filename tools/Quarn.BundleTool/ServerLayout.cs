using System.Globalization;
using System.Text;
using QuarnClient;

namespace Quarn.BundleTool;

/// <summary>
/// A resource-server folder for one resource version, made from a packaged-data folder. Below its
/// "android/" folder lie the version text "versionx", the file lists "filelistx2_{version}.db" (and
/// "filelistx2_{lang}_{version}.db" per language), the script list "script_list_{version}.db", and the
/// files themselves under the paths the lists give. The client asks the version address + "android/versionx"
/// and the resource root + "android/" + those names.
/// </summary>
public static class ServerLayout
{
    public const string Marker = ".quarn-server";
    public const string Platform = "android/";
    public const string VersionFile = "versionx";
    public const string LanguageFolder = "muti_lang/";

    public static string FileListName(int version) => string.Format(CultureInfo.InvariantCulture, "filelistx2_{0}.db", version);

    public static string FileListName(string lang, int version) => string.Format(CultureInfo.InvariantCulture, "filelistx2_{0}_{1}.db", lang, version);

    public static string ScriptListName(int version) => string.Format(CultureInfo.InvariantCulture, "script_list_{0}.db", version);

    /// <summary>Files of the packaged folder that describe the package itself and are not served as resources.</summary>
    private static bool IsPackageMeta(string name) => name is ContentBuilder.FileListName or ScriptBundles.PackagedListName;

    /// <summary>
    /// Builds the folder. <paramref name="contentDir"/> is a packaged-data folder (with "android/");
    /// every file of its "android/" folder is served except the packaged file list and script list. The
    /// plain list names every served file; a language's list names the files outside "muti_lang/" and
    /// those under "muti_lang/{lang}/". Returns the names written below "android/".
    /// </summary>
    public static List<string> Build(string contentDir, string outputDir, int version, IEnumerable<string>? languages = null, string? prioritiesFile = null, ToolLog? log = null)
    {
        log ??= ToolLog.Quiet();
        var source = Path.Combine(contentDir, "android");
        if (!Directory.Exists(source)) throw new ToolException($"{contentDir}: no \"android\" folder; give a packaged-data folder (the output of build-content)");
        if (FileTree.IsInside(outputDir, contentDir) || FileTree.IsInside(contentDir, outputDir))
            throw new ToolException($"{outputDir}: the server folder and the content folder may not lie inside each other");
        if (version < 0) throw new ToolException($"version {version}: must be 0 or more");
        var langs = (languages ?? []).Select(l => l.Trim().ToLowerInvariant()).Distinct(StringComparer.Ordinal).ToList();
        foreach (var l in langs)
            if (l.Length == 0 || l.AsSpan().IndexOfAny('/', '\\', '_') >= 0 || l.Contains("..")) throw new ToolException($"'{l}' is not a usable language code");

        var served = FileLists.FilesUnder(source, n => !IsPackageMeta(n));
        var priorities = prioritiesFile is null ? null : FileLists.ReadPriorities(prioritiesFile);
        var all = FileLists.Entries(served, "", priorities);

        FileTree.ResetOutput(outputDir, Marker);
        var root = Path.Combine(outputDir, "android");
        var written = new List<string>();
        void Put(string name, byte[] data)
        {
            FileTree.Write(Path.Combine(root, name), data);
            written.Add(name);
        }

        foreach (var f in served) FileTree.Copy(f.FullPath, Path.Combine(root, f.Name));
        written.AddRange(served.Select(f => f.Name));
        Put(VersionFile, Encoding.ASCII.GetBytes(version.ToString(CultureInfo.InvariantCulture)));
        Put(FileListName(version), FileListParser.WriteCompressed(all));
        foreach (var lang in langs)
        {
            var mine = LanguageFolder + lang + "/";
            var entries = all.Where(e => !e.Name.StartsWith(LanguageFolder, StringComparison.Ordinal) || e.Name.StartsWith(mine, StringComparison.Ordinal));
            Put(FileListName(lang, version), FileListParser.WriteCompressed(entries));
        }
        var packagedScripts = Path.Combine(source, ScriptBundles.PackagedListName);
        if (File.Exists(packagedScripts)) Put(ScriptListName(version), File.ReadAllBytes(packagedScripts));
        else
        {
            log.Warn($"{packagedScripts} is missing; the server gets an empty script list");
            Put(ScriptListName(version), ScriptBundles.List([]));
        }
        written.Sort(StringComparer.Ordinal);
        log.Info($"  server folder for version {version}: {served.Count} file(s), {langs.Count} language list(s) -> {outputDir}");
        return written;
    }
}
