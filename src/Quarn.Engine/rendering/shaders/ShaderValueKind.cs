namespace Quarn.Engine.Rendering;

/// <summary>What a shader value holds.</summary>
public enum ShaderValueKind : byte
{
    None,
    Int,
    Float,
    Vector,
    Color,
    Matrix,
    Texture,
    FloatArray,
    VectorArray,
    MatrixArray,
}
