using Quarn.Engine.Assets;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Rendering;

/// <summary>
/// Chooses what a draw runs and with which values, at the moment it is recorded: the shader level by
/// level of detail, the variant by keywords (the material's before the globals'), and for every uniform
/// of the pass its value from, in this order, the draw's own engine values, the value block, the
/// material, the globals and the shader's default. A source only counts when its value fits the
/// uniform (a texture for a sampler, a matrix for a mat4, and so on) and a texture it names still
/// exists; otherwise the next source is asked.
/// </summary>
public static class DrawResolver
{
    /// <summary>
    /// The first level whose level of detail is at most the smaller of the shader's and the global
    /// maximum; null (logged once per shader) when there is none.
    /// </summary>
    public static ShaderLevel? ChooseLevel(Shader shader, ShaderGlobals globals)
    {
        int max = Math.Min(shader.maximumLOD, globals.MaximumLod);
        // Index loops here and below: these run for every draw, and a foreach over the interface
        // lists would box an enumerator each time.
        var levels = shader.Levels;
        for (int i = 0; i < levels.Count; i++)
            if (levels[i].Lod <= max) return levels[i];
        if (shader.FirstNoLevelReport(max)) Log.Warning($"Shader '{shader.name}' has no level at or below {max}; what it draws is left out.");
        return null;
    }

    /// <summary>The variant of a pass for a material under the current global keywords.</summary>
    public static ShaderVariant ChooseVariant(ShaderPass pass, Material? material, ShaderGlobals globals)
    {
        var sets = pass.Shader?.KeywordSets ?? [];
        long code = 0, place = 1;
        for (int s = 0; s < sets.Count; s++)
        {
            var set = sets[s];
            int pick = Pick(set, material, globals);
            code += pick * place;
            place *= Math.Max(1, set.Count);
        }
        return pass.Variant(code);
    }

    private static int Pick(IReadOnlyList<string> set, Material? material, ShaderGlobals globals)
    {
        if (material is not null)
            for (int i = 0; i < set.Count; i++)
                if (IsKeyword(set[i]) && material.IsKeywordEnabled(set[i])) return i;
        for (int i = 0; i < set.Count; i++)
            if (IsKeyword(set[i]) && globals.IsKeywordEnabled(set[i])) return i;
        // Nothing switched on: the set's "none" entry when it has one, else its first keyword.
        for (int i = 0; i < set.Count; i++)
            if (!IsKeyword(set[i])) return i;
        return 0;
    }

    private static bool IsKeyword(string k) => k.Length > 0 && k != "_";

    /// <summary>
    /// Writes one value per uniform of <paramref name="pass"/> into the frame's value arena and returns
    /// where they are. A uniform nothing gives a value to gets an unset value, which the backend uploads
    /// as zero (a sampler: a white texture), so a program never keeps a previous draw's value.
    /// </summary>
    public static (int start, int count) Resolve(FrameDrawList list, ShaderPass pass, ValueBlock? drawValues, ValueBlock? block,
        Material? material, ShaderGlobals globals)
    {
        var uniforms = pass.Uniforms;
        var span = list.ReserveValues(uniforms.Count, out int start);
        var shader = pass.Shader;
        for (int i = 0; i < uniforms.Count; i++)
        {
            var u = uniforms[i];
            int id = u.PropertyId;
            ShaderValue v;
            if (drawValues is not null && drawValues.TryGet(id, out v) && Usable(u, v, shader)) { }
            else if (block is not null && block.TryGet(id, out v) && Usable(u, v, shader)) { }
            else if (material is not null && material.TryGetValue(id, out v) && Usable(u, v, shader)) { }
            else if (globals.TryGet(id, out v) && Usable(u, v, shader)) { }
            else if (shader?.FindProperty(id)?.Default is { } d && Fits(u, d)) v = d;
            else v = default;
            span[i] = new BoundValue(i, v);
        }
        return (start, uniforms.Count);
    }

    /// <summary>
    /// <see cref="Fits"/>, and a texture that was destroyed while something still hands it to draws is
    /// said once (per texture): the draw goes on with the next source, which hides the mistake otherwise.
    /// </summary>
    private static bool Usable(UniformInfo u, ShaderValue v, Shader? shader)
    {
        if (Fits(u, v)) return true;
        if (v.Kind == ShaderValueKind.Texture && v.Texture is { IsDestroyed: true } gone && !gone.DestroyedUseReported)
        {
            gone.DestroyedUseReported = true;
            Log.Warning($"Texture '{gone.name}' is destroyed but is still given for '{u.Name}' of shader '{shader?.name}'; the next value in line (or the shader's default) is drawn instead.");
        }
        return false;
    }

    /// <summary>
    /// Whether a value can feed a uniform: uploading a value of another kind would either be refused
    /// by GL or, for a sampler, bind whatever texture unit the number names. A texture that was
    /// destroyed (or never given) counts as no value, since its GPU object is gone.
    /// </summary>
    private static bool Fits(UniformInfo u, ShaderValue v)
    {
        bool array = u.ArrayLength > 0;
        return u.Type switch
        {
            UniformType.Sampler2D => v.Kind == ShaderValueKind.Texture && v.Texture is { IsDestroyed: false } t && t is not CubeTexture,
            UniformType.SamplerCube => v.Kind == ShaderValueKind.Texture && v.Texture is CubeTexture { IsDestroyed: false },
            UniformType.Mat4 => v.Kind == ShaderValueKind.Matrix || (array && v.Kind == ShaderValueKind.MatrixArray),
            UniformType.Vec2 or UniformType.Vec3 or UniformType.Vec4 =>
                v.Kind is ShaderValueKind.Vector or ShaderValueKind.Color || (array && v.Kind == ShaderValueKind.VectorArray),
            _ => v.Kind is ShaderValueKind.Int or ShaderValueKind.Float || (array && v.Kind == ShaderValueKind.FloatArray),
        };
    }
}
