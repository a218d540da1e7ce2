using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace Quarn.Engine.Rendering;

/// <summary>
/// One value a shader reads: a number, a vector or colour, a matrix, a texture or an array. Ints and
/// floats sit in <see cref="Vector"/>.X; a colour sits in <see cref="Vector"/> as (r, g, b, a).
/// Arrays are held by reference: whoever sets one must not change it while a frame may still read it.
/// </summary>
public readonly struct ShaderValue
{
    public readonly ShaderValueKind Kind;
    public readonly Vector4 Vector;
    public readonly Matrix4x4 Matrix;
    public readonly Texture? Texture;
    public readonly float[]? Floats;
    public readonly Vector4[]? Vectors;
    public readonly Matrix4x4[]? Matrices;

    private ShaderValue(ShaderValueKind kind, Vector4 vector = default, Matrix4x4 matrix = default, Texture? texture = null,
        float[]? floats = null, Vector4[]? vectors = null, Matrix4x4[]? matrices = null)
    {
        Kind = kind;
        Vector = vector;
        Matrix = matrix;
        Texture = texture;
        Floats = floats;
        Vectors = vectors;
        Matrices = matrices;
    }

    public bool IsSet => Kind != ShaderValueKind.None;
    public int Int => (int)Vector.X;
    public float Float => Vector.X;
    public Color Color => new(Vector.X, Vector.Y, Vector.Z, Vector.W);

    public static ShaderValue FromInt(int v) => new(ShaderValueKind.Int, new Vector4(v, 0, 0, 0));
    public static ShaderValue FromFloat(float v) => new(ShaderValueKind.Float, new Vector4(v, 0, 0, 0));
    public static ShaderValue FromVector(Vector4 v) => new(ShaderValueKind.Vector, v);
    public static ShaderValue FromColor(Color c) => new(ShaderValueKind.Color, new Vector4(c.r, c.g, c.b, c.a));
    public static ShaderValue FromMatrix(Matrix4x4 m) => new(ShaderValueKind.Matrix, matrix: m);
    public static ShaderValue FromTexture(Texture? t) => new(ShaderValueKind.Texture, texture: t);
    public static ShaderValue FromFloats(float[] v) => new(ShaderValueKind.FloatArray, floats: v);
    public static ShaderValue FromVectors(Vector4[] v) => new(ShaderValueKind.VectorArray, vectors: v);
    public static ShaderValue FromMatrices(Matrix4x4[] v) => new(ShaderValueKind.MatrixArray, matrices: v);
}
