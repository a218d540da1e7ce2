namespace Quarn.Engine.Raylib;

/// <summary>
/// What a shader variant's <see cref="Rendering.ShaderVariant.NativeHandle"/> holds: its plain and its
/// instanced program, made on first use in one GL context, and whether building either failed (so the
/// failure is reported once and its draws are skipped).
/// </summary>
internal sealed class GlVariantHandle
{
    public int Context;
    public GlProgram? Plain, Instanced;
    public bool PlainFailed, InstancedFailed;
}
