using System.Globalization;
using System.Numerics;
using System.Text;
using vrok_grass;

namespace Quarn.BundleTool;

/// <summary>
/// Builds a map's grass tree in its XML form. The input is either an instance list, one instance a line as
/// "x y z" or "x y z angle scale" (invariant numbers, up axis Y; blank lines and lines starting with "#"
/// are skipped), or a grass tree XML file (legacy "mat" instances included), whose instances are routed
/// into a fresh tree again. With thinning every leaf is split into its evenly spread and crowded halves.
/// </summary>
public static class GrassTrees
{
    public sealed record Result(int Instances, int Leaves, int ThinnedOut);

    /// <summary>Reads <paramref name="input"/>, builds the tree and writes its XML text to <paramref name="output"/>.</summary>
    public static Result Build(string input, string output, bool thin, ToolLog log)
    {
        var (xml, result) = Make(input, thin);
        FileTree.Write(output, new UTF8Encoding(false).GetBytes(xml));
        log.Info($"  grass tree: {result.Instances} instance(s) in {result.Leaves} leaf block(s), {result.ThinnedOut} thinned out -> {output}");
        return result;
    }

    /// <summary>The XML text of the tree <paramref name="input"/> describes, thinned when asked, and what it holds.</summary>
    public static (string Xml, Result Counts) Make(string input, bool thin)
    {
        var tree = Read(input);
        if (thin) tree.ComputeLowLevel();
        return (tree.SaveToXml(), Count(tree));
    }

    /// <summary>The tree of an instance list or of a grass tree XML file.</summary>
    public static VrokOcTree Read(string input)
    {
        var text = File.ReadAllText(input);
        if (text.AsSpan().TrimStart().StartsWith("<")) return Rebuild(input, text);
        var tree = new VrokOcTree();
        int lineNumber = 0;
        foreach (var line in text.Split('\n'))
        {
            lineNumber++;
            var t = line.Trim();
            if (t.Length == 0 || t.StartsWith('#')) continue;
            var obj = ParseInstance(t) ?? throw new ToolException($"{input}:{lineNumber}: expected \"x y z\" or \"x y z angle scale\" in invariant numbers, got \"{t}\"");
            Add(tree, obj, input, lineNumber);
        }
        return tree;
    }

    /// <summary>
    /// Routes every instance of the tree <paramref name="xml"/> holds into a fresh tree, in the order the
    /// file lists them. Thinned-out instances stay thinned out: a later thinning recomputes the split.
    /// </summary>
    private static VrokOcTree Rebuild(string input, string xml)
    {
        var loaded = new VrokOcTree();
        try { loaded.LoadFromXML(xml); }
        catch (InvalidDataException ex) { throw new ToolException($"{input}: {ex.Message}"); }

        var tree = new VrokOcTree { IdCount = loaded.IdCount };
        var dense = new HashSet<VrokOcTreeObj>(ReferenceEqualityComparer.Instance);
        foreach (var node in Nodes(loaded.root))
        {
            foreach (var o in node.objs) Add(tree, o, input, 0);
            foreach (var o in node.objsheight)
            {
                Add(tree, o, input, 0);
                dense.Add(o);
            }
        }
        if (dense.Count > 0)
        {
            foreach (var node in Nodes(tree.root))
            {
                // Kept in the order they were added, after the leaf's spread instances, as a thinning leaves them.
                node.objsheight.AddRange(node.objs.Where(dense.Contains));
                node.objs.RemoveAll(dense.Contains);
            }
        }
        return tree;
    }

    private static void Add(VrokOcTree tree, VrokOcTreeObj obj, string input, int line)
    {
        try { tree.AddObj(obj); }
        catch (ArgumentOutOfRangeException)
        {
            var p = obj.GetPositon();
            var where = line > 0 ? $"{input}:{line}" : input;
            throw new ToolException(string.Create(CultureInfo.InvariantCulture, $"{where}: an instance at ({p.X}, {p.Y}, {p.Z}) is not at finite coordinates within ±{VrokOcTree.MaxCoordinate}"));
        }
    }

    private static VrokOcTreeObj? ParseInstance(string line)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is not (3 or 5)) return null;
        var v = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i])) return null;
        var position = new Vector3(v[0], v[1], v[2]);
        return parts.Length == 3
            ? new VrokOcTreeObj(position, Vector3.UnitY, 0, 1)
            : new VrokOcTreeObj(position, Vector3.UnitY, v[3], v[4]);
    }

    private static IEnumerable<VrokOcTreeNode> Nodes(VrokOcTreeNode? root)
    {
        if (root is null) yield break;
        var stack = new Stack<VrokOcTreeNode>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node;
            for (int i = node.childs.Length - 1; i >= 0; i--)
                if (node.childs[i] is { } child) stack.Push(child);
        }
    }

    private static Result Count(VrokOcTree tree)
    {
        int instances = 0, leaves = 0, thinned = 0;
        foreach (var node in Nodes(tree.root))
        {
            if (node.size == VrokOcTree.MIN_BLOCK_SIZW) leaves++;
            instances += node.objs.Count + node.objsheight.Count;
            thinned += node.objsheight.Count;
        }
        return new Result(instances, leaves, thinned);
    }
}
