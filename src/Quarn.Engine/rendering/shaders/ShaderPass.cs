namespace Quarn.Engine.Rendering;

/// <summary>
/// One pass of a shader level: its state, its GLSL 330 sources (without the keyword defines, which a
/// variant puts after the version line) and the uniforms those sources declare.
/// </summary>
public sealed class ShaderPass
{
    public ShaderPass(string name, PassState state, string vertexSource, string fragmentSource, IReadOnlyList<UniformInfo> uniforms)
    {
        Name = name;
        State = state;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        Uniforms = uniforms;
    }

    public string Name { get; }
    public PassState State { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }
    public IReadOnlyList<UniformInfo> Uniforms { get; }

    /// <summary>The shader it belongs to (set when the shader is built).</summary>
    public Assets.Shader? Shader { get; internal set; }

    private readonly Dictionary<long, ShaderVariant> _variants = [];

    /// <summary>
    /// The variant for a choice of one keyword per keyword set of the shader: <paramref name="code"/> is the
    /// mixed-radix number of the chosen indices (set 0 in the lowest place). Made once and kept.
    /// </summary>
    public ShaderVariant Variant(long code)
    {
        if (_variants.TryGetValue(code, out var v)) return v;
        var defines = new List<string>();
        var sets = Shader?.KeywordSets ?? [];
        long rest = code;
        foreach (var set in sets)
        {
            int n = Math.Max(1, set.Count);
            int pick = (int)(rest % n);
            rest /= n;
            if (pick < set.Count && set[pick] is { Length: > 0 } k && k != "_") defines.Add(k);
        }
        _variants[code] = v = new ShaderVariant(this, [.. defines], string.Join(' ', defines));
        return v;
    }

    /// <summary>Variants made so far (for tests and statistics).</summary>
    public int VariantCount => _variants.Count;
}
