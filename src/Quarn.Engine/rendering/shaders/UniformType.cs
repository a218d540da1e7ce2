namespace Quarn.Engine.Rendering;

/// <summary>The GLSL type of a uniform a pass declares.</summary>
public enum UniformType : byte
{
    Int,
    Float,
    Vec2,
    Vec3,
    Vec4,
    Mat4,
    Sampler2D,
    SamplerCube,
}
