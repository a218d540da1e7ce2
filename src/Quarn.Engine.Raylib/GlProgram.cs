using Quarn.Engine.Rendering;

namespace Quarn.Engine.Raylib;

/// <summary>
/// One linked GL program of a pass: where each of the pass's uniforms lives in it (by
/// <see cref="ShaderPass.Uniforms"/> index, -1 when the compiler dropped it) and which texture unit
/// each sampler reads from (units handed out in uniform order, -1 for other uniforms).
/// </summary>
internal sealed class GlProgram
{
    public GlProgram(uint id, int[] locations, int[] units, IReadOnlyList<UniformInfo> uniforms)
    {
        Id = id;
        Locations = locations;
        Units = units;
        for (int i = 0; i < uniforms.Count; i++)
        {
            switch (uniforms[i].Name)
            {
                case "_MainTex": MainTex = i; break;
                case "_ObjectToWorld": ObjectToWorld = i; break;
                case "_MatrixVP": MatrixVP = i; break;
            }
        }
    }

    public uint Id { get; set; }
    public int[] Locations { get; }
    public int[] Units { get; }

    /// <summary>Uniform indices a copy overrides: the source texture and the matrices that place its quad (-1: not declared).</summary>
    public int MainTex { get; } = -1;
    public int ObjectToWorld { get; } = -1;
    public int MatrixVP { get; } = -1;
}
