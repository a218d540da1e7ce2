using System.Numerics;
using Quarn.Engine.Assets;

namespace Quarn.Engine.Rendering;

/// <summary>
/// One recorded command of a <see cref="RenderCommandList"/>. Which fields count depends on
/// <see cref="Kind"/>: the keyword; the property id and value; the mesh, sub-mesh, matrix, material and
/// pass of a draw (-1: every pass); the source, destination (null: the camera's current target),
/// material and pass of a copy (no material: a plain copy).
/// </summary>
public sealed record CommandOp
{
    public CommandOpKind Kind { get; init; }
    public string? Keyword { get; init; }
    public int PropertyId { get; init; }
    public ShaderValue Value { get; init; }
    public Mesh? Mesh { get; init; }
    public int SubMesh { get; init; }
    public Matrix4x4 Matrix { get; init; } = Matrix4x4.Identity;
    public Material? Material { get; init; }
    public int Pass { get; init; } = -1;
    public Texture? Source { get; init; }
    public TargetTexture? Destination { get; init; }
}
