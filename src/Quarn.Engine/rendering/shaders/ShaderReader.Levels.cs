/*
 * Turns one entry of a JSON shader description's levels into a ShaderLevel with its tags and
 * passes. ReadLevel calls ReadPass for each pass, which takes both GLSL sources, lists their
 * uniforms through GlslUniformScanner and then has ReadState build the fixed-function state.
 * Faults go to Problem with the JSON path of the field, and reading carries on: a bad state value
 * falls back to a default, a missing source drops its pass, and a level left with no pass is
 * dropped as well. Null from ReadLevel, ReadPass or ReadSource therefore means "left out".
 */
using System.Text.Json;

namespace Quarn.Engine.Rendering;

public static partial class ShaderReader
{
    /// <summary>
    /// The name tables ignore case, so "Back" and "back" are the same. Each must contain every
    /// value that is handed to Named as a fallback, because Named looks up the fallback's name for
    /// its message.
    /// </summary>
    private static readonly Dictionary<string, CullSide> CullNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["back"] = CullSide.Back, ["front"] = CullSide.Front, ["off"] = CullSide.Off,
    };

    private static readonly Dictionary<string, DepthCompare> DepthNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["less"] = DepthCompare.Less, ["lequal"] = DepthCompare.LessEqual, ["equal"] = DepthCompare.Equal,
        ["gequal"] = DepthCompare.GreaterEqual, ["greater"] = DepthCompare.Greater, ["notequal"] = DepthCompare.NotEqual,
        ["always"] = DepthCompare.Always, ["never"] = DepthCompare.Never,
    };

    private static readonly Dictionary<string, BlendFactor> FactorNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["one"] = BlendFactor.One, ["zero"] = BlendFactor.Zero,
        ["srccolor"] = BlendFactor.SrcColor, ["oneminussrccolor"] = BlendFactor.OneMinusSrcColor,
        ["srcalpha"] = BlendFactor.SrcAlpha, ["oneminussrcalpha"] = BlendFactor.OneMinusSrcAlpha,
        ["dstcolor"] = BlendFactor.DstColor, ["oneminusdstcolor"] = BlendFactor.OneMinusDstColor,
        ["dstalpha"] = BlendFactor.DstAlpha, ["oneminusdstalpha"] = BlendFactor.OneMinusDstAlpha,
    };

    private static readonly Dictionary<string, BlendOp> OpNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["add"] = BlendOp.Add, ["sub"] = BlendOp.Subtract, ["revsub"] = BlendOp.ReverseSubtract,
        ["min"] = BlendOp.Min, ["max"] = BlendOp.Max,
    };

    private sealed partial class Context
    {
        /// <summary>
        /// The kind checks come before any property access, because TryGetProperty, EnumerateObject
        /// and GetArrayLength throw on an element of the wrong kind.
        /// </summary>
        private ShaderLevel? ReadLevel(JsonElement e, string field)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Problem(field, "is not an object; the level is left out");
                return null;
            }
            // A level without a readable "lod" gets 0. DrawResolver takes the first level at or
            // below the maximum, so under any non-negative maximum such a level hides those listed
            // after it.
            int lod = 0;
            if (e.TryGetProperty("lod", out var l) && ReadInt(l, field + ".lod") is { } v) lod = v;

            // Tag names are case-sensitive, unlike the state names in the tables above. A tag
            // given twice keeps its last readable value.
            var tags = new Dictionary<string, string>(StringComparer.Ordinal);
            if (e.TryGetProperty("tags", out var t))
            {
                if (t.ValueKind != JsonValueKind.Object) Problem(field + ".tags", "is not an object; the level has no tags");
                else
                    foreach (var tag in t.EnumerateObject())
                        if (ReadString(tag.Value, $"{field}.tags.{tag.Name}") is { } value) tags[tag.Name] = value;
            }

            var passes = new List<ShaderPass>();
            if (!e.TryGetProperty("passes", out var ps) || ps.ValueKind != JsonValueKind.Array || ps.GetArrayLength() == 0)
            {
                Problem(field + ".passes", "are missing; the level is left out");
                return null;
            }
            // The index counts the left-out passes too, so messages point at the place in the
            // description. It can differ from the place in the level: if passes[0] is dropped,
            // passes[1] becomes Passes[0].
            int i = 0;
            foreach (var p in ps.EnumerateArray())
            {
                if (ReadPass(p, $"{field}.passes[{i}]") is { } pass) passes.Add(pass);
                i++;
            }
            // Each pass that was left out has said why; a level without any goes quietly.
            return passes.Count == 0 ? null : new ShaderLevel(lod, tags, passes);
        }

        private ShaderPass? ReadPass(JsonElement e, string field)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Problem(field, "is not an object; the pass is left out");
                return null;
            }
            string name = e.TryGetProperty("name", out var n) ? ReadString(n, field + ".name") ?? "" : "";
            // One line per pass left out: a missing vertex source is reason enough.
            var vertex = ReadSource(e, field, "vertex");
            if (vertex is null) return null;
            var fragment = ReadSource(e, field, "fragment");
            if (fragment is null) return null;

            // Both stages fill one list, vertex first. A uniform declared in both gets one entry,
            // and a fragment declaration that disagrees in type or array length is reported while
            // the vertex one stays. DrawResolver binds values by position in this list, so its
            // order must not change once the pass is built.
            var uniforms = new List<UniformInfo>();
            GlslUniformScanner.Scan(vertex, uniforms, what => Problem(field + ".vertex", what));
            GlslUniformScanner.Scan(fragment, uniforms, what => Problem(field + ".fragment", what));
            // The state is read only once both sources are there, so a pass that is left out does
            // not also report its state values. ReadState itself never drops a pass.
            return new ShaderPass(name, ReadState(e, field), vertex, fragment, uniforms);
        }

        /// <summary>A stage's source, inline ("vertex") or from a file beside the description ("vertexFile").</summary>
        private string? ReadSource(JsonElement e, string field, string stage)
        {
            // Being present is what counts, not having text: an empty inline source drops the pass
            // even when a file is named beside it.
            bool inline = e.TryGetProperty(stage, out var text);
            bool fromFile = e.TryGetProperty(stage + "File", out var file);
            if (inline)
            {
                if (fromFile) Problem($"{field}.{stage}File", $"is given beside an inline {stage} source; the inline one is used");
                var s = ReadString(text, $"{field}.{stage}");
                if (string.IsNullOrWhiteSpace(s))
                {
                    Problem($"{field}.{stage}", "is empty; the pass is left out");
                    return null;
                }
                return s;
            }
            if (fromFile)
            {
                var name = ReadString(file, $"{field}.{stage}File");
                if (name is null) return null;
                var s = readFile?.Invoke(name);
                if (s is null)
                {
                    Problem($"{field}.{stage}File", readFile is null
                        ? $"names '{name}', but this description has no files beside it (give the source inline); the pass is left out"
                        : $"names '{name}', which is not a file beside the description; the pass is left out");
                    return null;
                }
                return s;
            }
            Problem($"{field}.{stage}", "is missing; the pass is left out");
            return null;
        }

        /// <summary>
        /// Starts from the PassState defaults and replaces only what the description gives, so an
        /// empty pass state is opaque: back faces culled, depth tested with LessEqual and written.
        /// </summary>
        private PassState ReadState(JsonElement e, string field)
        {
            var state = new PassState();
            if (e.TryGetProperty("cull", out var cull)) state = state with { Cull = Named(cull, field + ".cull", CullNames, state.Cull) };
            if (e.TryGetProperty("depthTest", out var dt)) state = state with { DepthTest = Named(dt, field + ".depthTest", DepthNames, state.DepthTest) };
            if (e.TryGetProperty("depthWrite", out var dw) && ReadBool(dw, field + ".depthWrite") is { } write) state = state with { DepthWrite = write };
            if (e.TryGetProperty("blend", out var blend))
            {
                if (blend.ValueKind != JsonValueKind.Array || blend.GetArrayLength() is not (2 or 4))
                    Problem(field + ".blend", $"is not two or four factors ({blend.GetRawText()}); blending stays off");
                else
                {
                    // An unknown factor falls back by position, even places (source) to One and
                    // odd places (destination) to Zero. For example, ["srcalpha", "bogus"] becomes
                    // SrcAlpha/Zero, which still counts as blending; only a wrong shape leaves all
                    // factors at their defaults.
                    var f = blend.EnumerateArray().Select((x, i) => Named(x, $"{field}.blend[{i}]", FactorNames, i % 2 == 0 ? BlendFactor.One : BlendFactor.Zero)).ToArray();
                    // Two factors serve colour and alpha alike.
                    state = f.Length == 2
                        ? state with { SrcColor = f[0], DstColor = f[1], SrcAlpha = f[0], DstAlpha = f[1] }
                        : state with { SrcColor = f[0], DstColor = f[1], SrcAlpha = f[2], DstAlpha = f[3] };
                }
            }
            // An operation other than add makes PassState.Blends true even without "blend", with
            // the factors then at One/Zero.
            if (e.TryGetProperty("blendOp", out var op))
            {
                if (op.ValueKind == JsonValueKind.String)
                {
                    var o = Named(op, field + ".blendOp", OpNames, BlendOp.Add);
                    state = state with { ColorOp = o, AlphaOp = o };
                }
                else if (op.ValueKind != JsonValueKind.Array || op.GetArrayLength() is not (1 or 2))
                    Problem(field + ".blendOp", $"is not one or two operations ({op.GetRawText()}); add is used");
                else
                {
                    var o = op.EnumerateArray().Select((x, i) => Named(x, $"{field}.blendOp[{i}]", OpNames, BlendOp.Add)).ToArray();
                    // With a single entry, o[^1] is o[0], so it serves alpha too; with two, the
                    // second is alpha's.
                    state = state with { ColorOp = o[0], AlphaOp = o[^1] };
                }
            }
            if (e.TryGetProperty("colorMask", out var mask) && ReadString(mask, field + ".colorMask") is { } m)
                state = state with { ColorMask = ReadMask(m, field + ".colorMask") };
            return state;
        }

        /// <summary>
        /// Letters may come in any order and case, and repeats change nothing: "bgr" gives 4 | 2 |
        /// 1 = 7, leaving alpha unwritten. One foreign letter discards the whole mask, so "rgx"
        /// writes all channels, not just R and G.
        /// </summary>
        private ColorChannels ReadMask(string m, string field)
        {
            if (m == "0") return ColorChannels.None;
            var channels = ColorChannels.None;
            foreach (var c in m)
            {
                switch (char.ToUpperInvariant(c))
                {
                    case 'R': channels |= ColorChannels.R; break;
                    case 'G': channels |= ColorChannels.G; break;
                    case 'B': channels |= ColorChannels.B; break;
                    case 'A': channels |= ColorChannels.A; break;
                    default:
                        Problem(field, $"has '{m}', which is not made of R, G, B and A (or \"0\"); all channels are written");
                        return ColorChannels.All;
                }
            }
            return channels;
        }

        /// <summary>
        /// Looks a JSON string up in a name table, or reports it with the accepted names and
        /// returns the fallback. The kind is tested first because GetString throws on numbers,
        /// objects and arrays.
        /// </summary>
        private T Named<T>(JsonElement e, string field, Dictionary<string, T> names, T fallback)
        {
            if (e.ValueKind == JsonValueKind.String && names.TryGetValue(e.GetString()!, out var v)) return v;
            // First throws when no entry has the fallback's value, so a new caller must pass a
            // fallback that its table can name.
            Problem(field, $"has the unknown value {e.GetRawText()} ({string.Join(", ", names.Keys)}); {names.First(p => EqualityComparer<T>.Default.Equals(p.Value, fallback)).Key} is used");
            return fallback;
        }
    }
}
