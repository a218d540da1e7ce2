/*
 * Turns the "properties" and "keywords" parts of a shader description into the lists that
 * ReadShader hands to the new Shader. ReadProperties passes each array entry to ReadProperty,
 * which chooses the value kind from the type and falls back to a fixed value when the default is
 * absent or unreadable. Unusable input is reported through Problem and left out while reading goes
 * on. Texture defaults come from the current world's ShaderRegistry, so the result is tied to that
 * world.
 */
using System.Numerics;
using System.Text.Json;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace Quarn.Engine.Rendering;

public static partial class ShaderReader
{
    private sealed partial class Context
    {
        /// <summary>
        /// Keeps the JSON order. A wrong kind of element gives an empty list, not null, so
        /// ReadShader can pass the result on unchecked.
        /// </summary>
        private List<ShaderPropertyInfo> ReadProperties(JsonElement e)
        {
            var list = new List<ShaderPropertyInfo>();
            if (e.ValueKind != JsonValueKind.Array)
            {
                Problem("properties", "is not an array; the shader declares none");
                return list;
            }
            int i = 0;
            foreach (var p in e.EnumerateArray())
            {
                if (ReadProperty(p, $"properties[{i}]") is { } info)
                {
                    // Compares ids because values are looked up by id. With "_Tint" at entries 0
                    // and 3, entry 0 stays and the warning names properties[3].
                    if (list.Exists(x => x.PropertyId == info.PropertyId)) Problem($"properties[{i}]", $"declares '{info.Name}' again; the first one is kept");
                    else list.Add(info);
                }
                // Counts rejected entries too, so the index in a warning matches the position in
                // the JSON.
                i++;
            }
            return list;
        }

        /// <summary>
        /// Null drops the property: not an object, no usable name or no known type. A bad default
        /// costs just a warning, and the property stays.
        /// </summary>
        private ShaderPropertyInfo? ReadProperty(JsonElement p, string field)
        {
            if (p.ValueKind != JsonValueKind.Object)
            {
                Problem(field, "is not an object; it is left out");
                return null;
            }
            string? name = p.TryGetProperty("name", out var n) ? ReadString(n, field + ".name") : null;
            if (string.IsNullOrEmpty(name))
            {
                Problem(field + ".name", "is missing; the property is left out");
                return null;
            }
            string? type = p.TryGetProperty("type", out var t) ? ReadString(t, field + ".type") : null;
            bool hasDefault = p.TryGetProperty("default", out var d);
            int id = Shader.PropertyToID(name);
            // A missing or non-string type stays null here and ends in the default branch, like an
            // unknown one.
            string? lower = type?.ToLowerInvariant();
            switch (lower)
            {
                case "color":
                {
                    // The fill of 1 makes a colour without alpha opaque: [1, 0, 0] becomes (1, 0,
                    // 0, 1). Without a readable default the colour is white.
                    var v = hasDefault ? ReadVector(d, field + ".default", 1) : null;
                    return new ShaderPropertyInfo(name, id, ShaderValueKind.Color, ShaderValue.FromColor(ToColor(v ?? Vector4.One)));
                }
                case "vector":
                {
                    // Here missing components are 0, so [1, 2] becomes (1, 2, 0, 0).
                    var v = hasDefault ? ReadVector(d, field + ".default", 0) : null;
                    return new ShaderPropertyInfo(name, id, ShaderValueKind.Vector, ShaderValue.FromVector(v ?? Vector4.Zero));
                }
                case "float":
                {
                    var v = hasDefault ? ReadFloat(d, field + ".default") : null;
                    return new ShaderPropertyInfo(name, id, ShaderValueKind.Float, ShaderValue.FromFloat(v ?? 0));
                }
                case "int":
                {
                    // ReadInt accepts 2.0 as 2; 2.5 is reported and the property starts at 0.
                    var v = hasDefault ? ReadInt(d, field + ".default") : null;
                    return new ShaderPropertyInfo(name, id, ShaderValueKind.Int, ShaderValue.FromInt(v ?? 0));
                }
                case "matrix":
                    // Matrices have no default to write: the identity.
                    return new ShaderPropertyInfo(name, id, ShaderValueKind.Matrix, ShaderValue.FromMatrix(Matrix4x4.Identity));
                case "texture":
                case "cube":
                {
                    bool cube = lower == "cube";
                    var kind = DefaultTexture.White;
                    // A default that is not a string is reported by ReadString and skips this
                    // block, which leaves white.
                    if (hasDefault && ReadString(d, field + ".default") is { } s)
                    {
                        if (ParseDefaultTexture(s) is { } k) kind = k;
                        else Problem(field + ".default", $"has the unknown texture '{s}' (white, black, grey, bump); white is used");
                    }
                    // The registry hands out one shared texture per kind and shape, so properties
                    // with the same default hold the same instance.
                    return new ShaderPropertyInfo(name, id, ShaderValueKind.Texture, ShaderValue.FromTexture(ShaderRegistry.Current.Default(kind, cube)));
                }
                default:
                    Problem(field + ".type", $"has the unknown type '{type}' (color, vector, float, int, matrix, texture, cube); the property is left out");
                    return null;
            }
        }

        private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

        /// <summary>
        /// Ignores case; null lets the caller report the text and keep white. "gray" is not
        /// accepted, just "grey".
        /// </summary>
        private static DefaultTexture? ParseDefaultTexture(string s) => s.ToLowerInvariant() switch
        {
            "white" => DefaultTexture.White,
            "black" => DefaultTexture.Black,
            "grey" => DefaultTexture.Grey,
            "bump" => DefaultTexture.Bump,
            _ => null,
        };

        private List<IReadOnlyList<string>> ReadKeywordSets(JsonElement e)
        {
            var sets = new List<IReadOnlyList<string>>();
            if (e.ValueKind != JsonValueKind.Array)
            {
                Problem("keywords", "is not an array of keyword sets; the shader has none");
                return sets;
            }
            int i = 0;
            foreach (var set in e.EnumerateArray())
            {
                // Advances the index here because the continue below would skip an increment at
                // the loop's end.
                string field = $"keywords[{i++}]";
                if (set.ValueKind != JsonValueKind.Array)
                {
                    Problem(field, "is not an array of keywords; the set is left out");
                    continue;
                }
                var entries = new List<string>();
                foreach (var k in set.EnumerateArray())
                {
                    var s = ReadString(k, field);
                    // ReadString has already reported the entry, so it is dropped without a second
                    // warning.
                    if (s is null) continue;
                    // "_" and "" stand for "none of this set's keywords".
                    if (s.Length == 0 || s == "_" || GlslUniformScanner.IsIdentifier(s)) entries.Add(s);
                    else Problem(field, $"has the keyword '{s}', which is not a name a shader can define; it is left out");
                }
                // A variant takes one keyword from each set, and a set with no entries would offer
                // nothing to choose.
                if (entries.Count > 0) sets.Add(entries);
            }
            return sets;
        }
    }
}
