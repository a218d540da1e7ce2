using System.Text;

namespace Quarn.Engine.Rendering;

/// <summary>
/// Makes the source a variant compiles: the pass's source with one <c>#define</c> line per keyword
/// right after the <c>#version</c> line (GLSL wants the version first, and the defines must come
/// before any <c>#ifdef</c> that reads them). The backend and the compile check use the same routine,
/// so what is checked is what is drawn.
/// </summary>
public static class ShaderSourceBuilder
{
    public static string Build(string source, IReadOnlyList<string> defines)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (defines is null || defines.Count == 0) return source;
        var lines = new StringBuilder();
        foreach (var d in defines)
            // Only identifiers: anything else would be a broken (or smuggled) directive.
            if (GlslUniformScanner.IsIdentifier(d)) lines.Append("#define ").Append(d).Append('\n');
        if (lines.Length == 0) return source;

        var (at, needsBreak) = VersionLineEnd(source);
        if (at < 0) return lines + source;
        return source[..at] + (needsBreak ? "\n" : "") + lines + source[at..];
    }

    /// <summary>Where the line after the <c>#version</c> line starts (-1 without one), and whether the version line lacks its line break.</summary>
    private static (int at, bool needsBreak) VersionLineEnd(string source)
    {
        int pos = 0;
        while (pos < source.Length)
        {
            int end = source.IndexOf('\n', pos);
            int next = end < 0 ? source.Length : end + 1;
            var line = source.AsSpan(pos, next - pos).TrimStart('\uFEFF').Trim();
            if (line.StartsWith("#") && line[1..].TrimStart().StartsWith("version", StringComparison.Ordinal))
                return (next, end < 0);
            pos = next;
        }
        return (-1, false);
    }
}
