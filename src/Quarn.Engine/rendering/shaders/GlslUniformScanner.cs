using System.Text;
using Quarn.Engine.Assets;

namespace Quarn.Engine.Rendering;

/// <summary>
/// Finds the uniforms a pass's GLSL declares, without a GL context, so a draw's values can be chosen
/// and recorded headless. It reads <c>uniform &lt;type&gt; &lt;name&gt;[N], ...;</c> declarations of
/// the types the engine feeds; comments are skipped, and preprocessor lines are ignored, so a uniform
/// declared under an <c>#ifdef</c> is listed for every variant (a variant that leaves it out simply
/// has no place for it).
/// </summary>
public static class GlslUniformScanner
{
    /// <summary>The uniforms of the given sources in order of first declaration, each name once.</summary>
    public static IReadOnlyList<UniformInfo> Scan(params string[] sources)
    {
        var found = new List<UniformInfo>();
        foreach (var s in sources) Scan(s, found, null);
        return found;
    }

    /// <summary>
    /// Adds the uniforms of <paramref name="source"/> that <paramref name="into"/> does not hold yet.
    /// Declarations the engine cannot feed (other types, sizes that are not plain numbers, a name
    /// declared again with another type) go to <paramref name="problem"/>.
    /// </summary>
    public static void Scan(string source, List<UniformInfo> into, Action<string>? problem)
    {
        foreach (var statement in Statements(StripCommentsAndDirectives(source)))
        {
            var text = statement.Trim();
            if (!StartsWithWord(text, "layout") && !StartsWithWord(text, "uniform")) continue;
            if (StartsWithWord(text, "layout"))
            {
                int close = text.IndexOf(')');
                if (close < 0) continue;
                text = text[(close + 1)..].TrimStart();
            }
            if (!StartsWithWord(text, "uniform")) continue;
            text = text["uniform".Length..].TrimStart();
            string type = NextWord(ref text);
            if (type is "lowp" or "mediump" or "highp") type = NextWord(ref text);
            if (type.Length == 0) continue;
            UniformType? kind = type switch
            {
                "int" => UniformType.Int,
                "float" => UniformType.Float,
                "vec2" => UniformType.Vec2,
                "vec3" => UniformType.Vec3,
                "vec4" => UniformType.Vec4,
                "mat4" => UniformType.Mat4,
                "sampler2D" => UniformType.Sampler2D,
                "samplerCube" => UniformType.SamplerCube,
                _ => null,
            };
            foreach (var declarator in SplitTopLevel(text))
            {
                var d = declarator;
                int eq = d.IndexOf('=');
                if (eq >= 0) d = d[..eq];
                d = d.Trim();
                if (d.Length == 0) continue;
                string name = d;
                int length = 0;
                int open = d.IndexOf('[');
                if (open >= 0)
                {
                    name = d[..open].Trim();
                    int close = d.IndexOf(']', open);
                    var size = close > open ? d[(open + 1)..close].Trim() : "";
                    if (!int.TryParse(size, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out length) || length <= 0)
                    {
                        problem?.Invoke($"uniform '{name}' has the array size '{size}', which is not a plain positive number; it is left unset");
                        continue;
                    }
                }
                if (!IsIdentifier(name)) continue;
                if (kind is null)
                {
                    problem?.Invoke($"uniform '{name}' is of type '{type}', which the engine does not set; it stays zero");
                    continue;
                }
                var existing = into.Find(u => u.Name == name);
                if (existing is not null)
                {
                    if (existing.Type != kind || existing.ArrayLength != length)
                        problem?.Invoke($"uniform '{name}' is declared twice with different types; the first declaration is used");
                    continue;
                }
                into.Add(new UniformInfo(name, Shader.PropertyToID(name), kind.Value, length));
            }
        }
    }

    /// <summary>True for a GLSL identifier (also what a keyword define must be).</summary>
    public static bool IsIdentifier(string s)
    {
        if (string.IsNullOrEmpty(s) || !(char.IsAsciiLetter(s[0]) || s[0] == '_')) return false;
        foreach (var c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }

    private static bool StartsWithWord(string text, string word) =>
        text.StartsWith(word, StringComparison.Ordinal) && (text.Length == word.Length || !(char.IsAsciiLetterOrDigit(text[word.Length]) || text[word.Length] == '_'));

    private static string NextWord(ref string text)
    {
        int i = 0;
        while (i < text.Length && (char.IsAsciiLetterOrDigit(text[i]) || text[i] == '_')) i++;
        var word = text[..i];
        text = text[i..].TrimStart();
        return word;
    }

    // Commas inside brackets or parentheses (an initialiser such as vec4(1, 2, 3, 4)) do not separate names.
    private static IEnumerable<string> SplitTopLevel(string text)
    {
        int depth = 0, start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is '(' or '[') depth++;
            else if (c is ')' or ']') depth--;
            else if (c == ',' && depth == 0)
            {
                yield return text[start..i];
                start = i + 1;
            }
        }
        yield return text[start..];
    }

    // Declarations end at ';'; braces end a function body or a block that came before one.
    private static IEnumerable<string> Statements(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] is ';' or '{' or '}')
            {
                yield return text[start..i];
                start = i + 1;
            }
        }
    }

    private static string StripCommentsAndDirectives(string source)
    {
        var sb = new StringBuilder(source.Length);
        bool lineStart = true;
        for (int i = 0; i < source.Length; i++)
        {
            char c = source[i];
            if (c == '/' && i + 1 < source.Length && source[i + 1] == '/')
            {
                while (i < source.Length && source[i] != '\n') i++;
                sb.Append('\n');
                lineStart = true;
                continue;
            }
            if (c == '/' && i + 1 < source.Length && source[i + 1] == '*')
            {
                int end = source.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? source.Length : end + 1;
                sb.Append(' ');
                continue;
            }
            if (lineStart && c == '#')
            {
                // A directive runs to the end of its line, continued lines included.
                while (i < source.Length && !(source[i] == '\n' && source[i - 1] != '\\')) i++;
                sb.Append('\n');
                lineStart = true;
                continue;
            }
            if (c == '\n') lineStart = true;
            else if (!char.IsWhiteSpace(c)) lineStart = false;
            sb.Append(c);
        }
        return sb.ToString();
    }
}
