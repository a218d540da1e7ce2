using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quarn.Engine.Assets;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Rendering;

/// <summary>
/// Reads a shader description (JSON: name, queue, properties with defaults, keyword sets, levels with
/// tags and passes, each pass with its state and GLSL sources) into a <see cref="Shader"/>. Content
/// comes from bundles, so nothing here throws: every problem is one warning naming the shader and the
/// field, and the field keeps its default. A pass without usable sources is left out, and a level left
/// without passes goes too; a shader with no level left reads as unsupported and draws nothing.
/// </summary>
public static partial class ShaderReader
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Reads a description from its text. <paramref name="origin"/> names it in log lines until its own
    /// name is known (and is the name when it has none); <paramref name="readFile"/> answers the text of a
    /// file beside the description ("vertexFile", "fragmentFile"), or null when there is no such file.
    /// Null, with one warning, when the text is not a JSON object.
    /// </summary>
    public static Shader? Read(string json, string origin, Func<string, string?>? readFile = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json ?? "", Options);
        }
        catch (JsonException ex)
        {
            Log.Warning($"Shader '{origin}': the description is not valid JSON ({ex.Message}); it is not loaded.");
            return null;
        }
        using (doc) return Read(doc.RootElement, origin, readFile);
    }

    /// <summary>Reads a description from parsed JSON (see <see cref="Read(string, string, Func{string, string?}?)"/>).</summary>
    public static Shader? Read(JsonElement root, string origin, Func<string, string?>? readFile = null) =>
        Read(root, origin, readFile, report: null);

    /// <summary>
    /// Reads a description from parsed JSON; every problem goes to <paramref name="report"/> instead of
    /// the log when one is given (the content tool lists them with the asset they belong to).
    /// </summary>
    public static Shader? Read(JsonElement root, string origin, Func<string, string?>? readFile, Action<string>? report)
    {
        report ??= Log.Warning;
        if (root.ValueKind != JsonValueKind.Object)
        {
            report($"Shader '{origin}': the description is not a JSON object; it is not loaded.");
            return null;
        }
        var ctx = new Context(origin, readFile, report);
        try
        {
            return ctx.ReadShader(root);
        }
        catch (Exception ex)
        {
            // A defect of the reader itself must still not reach the frame that loads the asset.
            report($"Shader '{ctx.Name}': the description could not be read ({ex.GetType().Name}: {ex.Message}); it is not loaded.");
            return null;
        }
    }

    /// <summary>
    /// Reads a description file; its "vertexFile" and "fragmentFile" are files in the same folder (or
    /// below it). Null, with one warning, when the file cannot be read.
    /// </summary>
    public static Shader? ReadFile(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Shader file '{path}' could not be read: {ex.Message}");
            return null;
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        return Read(json, Path.GetFileName(path), name => ReadBeside(folder, name));
    }

    /// <summary>
    /// A file named by a description, only inside the description's folder: a name that is rooted,
    /// climbs with "..", or resolves outside the folder is refused (bundled content names these files).
    /// </summary>
    internal static string? ReadBeside(string folder, string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Split('/', '\\').Contains("..")) return null;
        var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
        try
        {
            return File.Exists(full) ? File.ReadAllText(full) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The queue a name such as "Geometry", "Transparent+1" or a plain number stands for; null when it is neither.</summary>
    public static int? ParseQueue(string text)
    {
        text = text.Trim();
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int plain)) return plain;
        int sign = text.IndexOfAny(['+', '-']);
        string baseName = sign < 0 ? text : text[..sign].Trim();
        int offset = 0;
        if (sign >= 0 && !int.TryParse(text[sign..].Replace(" ", ""), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out offset)) return null;
        int? b = baseName.ToLowerInvariant() switch
        {
            "background" => 1000,
            "geometry" => 2000,
            "alphatest" => 2450,
            "transparent" => 3000,
            "overlay" => 4000,
            _ => null,
        };
        return b + offset;
    }

    /// <summary>The reading of one description: its name for log lines and the way to its side files.</summary>
    private sealed partial class Context(string origin, Func<string, string?>? readFile, Action<string> report)
    {
        public string Name { get; private set; } = origin;

        private void Problem(string field, string what) => report($"Shader '{Name}': {field} {what}.");

        public Shader? ReadShader(JsonElement root)
        {
            if (root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } named)
                Name = named;
            else
                Problem("name", $"is missing; the shader is called '{Name}'");

            int? queue = null;
            if (root.TryGetProperty("queue", out var q)) queue = ReadQueue(q, "queue");
            int maximumLod = int.MaxValue;
            if (root.TryGetProperty("maximumLod", out var ml) && ReadInt(ml, "maximumLod") is { } m) maximumLod = m;

            var properties = root.TryGetProperty("properties", out var props) ? ReadProperties(props) : [];
            var sets = root.TryGetProperty("keywords", out var kw) ? ReadKeywordSets(kw) : [];
            var levels = new List<ShaderLevel>();
            if (!root.TryGetProperty("levels", out var lv)) Problem("levels", "are missing; the shader draws nothing");
            else if (lv.ValueKind != JsonValueKind.Array) Problem("levels", "is not an array; the shader draws nothing");
            else
            {
                int i = 0;
                foreach (var level in lv.EnumerateArray())
                {
                    if (ReadLevel(level, $"levels[{i}]") is { } l) levels.Add(l);
                    i++;
                }
            }

            // The first level's "Queue" tag decides, then the description's own queue.
            if (levels.Count > 0 && levels[0].Tags.TryGetValue("Queue", out var tagQueue))
            {
                if (ParseQueue(tagQueue) is { } tq) queue = tq;
                else Problem("levels[0].tags.Queue", $"has the unknown queue '{tagQueue}'");
            }
            return new Shader(Name, properties, sets, levels) { renderQueue = queue ?? 2000, maximumLOD = maximumLod };
        }

        private int? ReadQueue(JsonElement e, string field)
        {
            if (e.ValueKind == JsonValueKind.Number) return ReadInt(e, field);
            if (e.ValueKind == JsonValueKind.String && ParseQueue(e.GetString()!) is { } q) return q;
            Problem(field, $"has the unknown queue {e.GetRawText()}; 2000 is used");
            return null;
        }

        private int? ReadInt(JsonElement e, string field)
        {
            if (e.ValueKind == JsonValueKind.Number)
            {
                if (e.TryGetInt32(out int i)) return i;
                if (e.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
            }
            Problem(field, $"is not a whole number ({e.GetRawText()})");
            return null;
        }

        private float? ReadFloat(JsonElement e, string field)
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d)) return (float)d;
            Problem(field, $"is not a number ({e.GetRawText()})");
            return null;
        }

        private bool? ReadBool(JsonElement e, string field)
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
            Problem(field, $"is not true or false ({e.GetRawText()})");
            return null;
        }

        private string? ReadString(JsonElement e, string field)
        {
            if (e.ValueKind == JsonValueKind.String) return e.GetString();
            Problem(field, $"is not a string ({e.GetRawText()})");
            return null;
        }

        /// <summary>Up to four numbers; missing ones are <paramref name="fill"/>.</summary>
        private Vector4? ReadVector(JsonElement e, string field, float fill)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is 0 or > 4)
            {
                Problem(field, $"is not an array of one to four numbers ({e.GetRawText()})");
                return null;
            }
            Span<float> v = [0, 0, 0, fill];
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out double d) || !double.IsFinite(d))
                {
                    Problem(field, $"is not an array of one to four numbers ({e.GetRawText()})");
                    return null;
                }
                v[i++] = (float)d;
            }
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
    }
}
