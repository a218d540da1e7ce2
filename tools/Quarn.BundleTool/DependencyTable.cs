using System.Globalization;
using System.Text;
using Quarn.Engine.Assets.Bundles;

namespace Quarn.BundleTool;

/// <summary>
/// The bundle dependency table for the scripts: a Lua chunk returning { [bundle] = { dep, ... } } made
/// from the "bundle.json" files, which the scripts walk to call AssetManager.InitDependency per bundle.
/// Only bundles with dependencies appear: the asset manager keeps the first list registered for a name,
/// so an empty entry would only shut out a later real one.
/// </summary>
public static class DependencyTable
{
    /// <summary>Every bundle source folder below <paramref name="sourceRoot"/>: (folder, manifest), sorted by folder.</summary>
    public static List<(string Folder, BundleManifest Manifest)> FindBundles(string sourceRoot)
    {
        var list = new List<(string, BundleManifest)>();
        foreach (var (name, full) in FileTree.Files(sourceRoot))
        {
            if (Path.GetFileName(name) != BundleManifest.SourceFileName) continue;
            BundleManifest m;
            try { m = BundleManifest.Parse(File.ReadAllBytes(full)); }
            catch (Exception ex) { throw new ToolException($"{full}: {ex.Message}"); }
            list.Add((Path.GetDirectoryName(full)!, m));
        }
        return list;
    }

    /// <summary>The table's Lua text. Dependencies on bundles that are not among the sources are kept, with a warning.</summary>
    public static string Build(IEnumerable<BundleManifest> manifests, ToolLog log)
    {
        var all = manifests.ToList();
        var known = new HashSet<string>(all.Select(m => m.Name), StringComparer.OrdinalIgnoreCase);
        var sb = new StringBuilder();
        sb.Append("-- Bundle dependencies, generated from the bundle sources by quarn-bundle; edit the bundle.json files instead.\n");
        sb.Append("return {\n");
        foreach (var m in all.OrderBy(m => m.Name, StringComparer.Ordinal))
        {
            if (m.Dependencies.Count == 0) continue;
            foreach (var d in m.Dependencies.Where(d => !known.Contains(d)))
                log.Warn($"{m.Name} depends on {d}, which is not among the bundle sources");
            sb.Append("  [").Append(Quote(m.Name)).Append("] = { ");
            sb.Append(string.Join(", ", m.Dependencies.Select(Quote)));
            sb.Append(" },\n");
        }
        sb.Append("}\n");
        return sb.ToString();
    }

    /// <summary>The deps command: the table of every bundle below <paramref name="sourceRoot"/>, written to <paramref name="output"/>.</summary>
    public static string Write(string sourceRoot, string output, ToolLog log)
    {
        var text = Build(FindBundles(sourceRoot).Select(b => b.Manifest), log);
        FileTree.Write(output, new UTF8Encoding(false).GetBytes(text));
        return text;
    }

    /// <summary>A Lua string literal: quotes, backslashes and control characters escaped, everything else as UTF-8.</summary>
    public static string Quote(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in s)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (c < 0x20 || c == 0x7F) sb.Append('\\').Append(((int)c).ToString("D3", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
