namespace Quarn.Engine.Rendering;

/// <summary>A resolved value for one uniform of a draw's pass (an index into <see cref="ShaderPass.Uniforms"/>).</summary>
public readonly record struct BoundValue(int UniformIndex, ShaderValue Value);
