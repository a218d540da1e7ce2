using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Rendering;

/// <summary>
/// One recorded step of a frame, plain data for a backend to submit in order. Which fields count
/// depends on <see cref="Kind"/>. Values, instance matrices and vertices live in the frame's arenas
/// (<see cref="FrameDrawList.Values"/>, <see cref="FrameDrawList.InstanceMatrices"/>,
/// <see cref="FrameDrawList.Vertices"/>) and are referenced by start and count.
/// </summary>
public struct RenderStep
{
    public RenderStepKind Kind;
    /// <summary>The camera recording the step (null outside cameras), for logs and tests.</summary>
    public Camera? Camera;

    /// <summary>SetTarget, Copy and CopyDepth: the target (null: the screen).</summary>
    public TargetTexture? Target;
    /// <summary>SetTarget and Copy: the pixels of the target drawn to, from its lower-left corner (a copy fills just these).</summary>
    public RectF Viewport;
    /// <summary>Draws and Readback: a clip (or read) rectangle in target pixels, when set.</summary>
    public RectF? Scissor;

    /// <summary>Clear: what is cleared.</summary>
    public bool ClearColor, ClearDepth;
    public Color Color;

    /// <summary>DrawMesh: the mesh and sub-mesh.</summary>
    public Mesh? Mesh;
    public int SubMesh;
    /// <summary>Draws and Copy: the program; a Copy without one is a plain copy.</summary>
    public ShaderVariant? Variant;
    /// <summary>The faces culled are swapped (mirrors).</summary>
    public bool InvertCulling;
    public int ValuesStart, ValuesCount;
    public int InstancesStart, InstanceCount;

    /// <summary>
    /// DrawUI: the batch index (Count 1). DrawVertices: the first vertex and the vertex count (second
    /// texture coordinates in <see cref="FrameDrawList.SecondUVs"/>). DrawMesh: with Count above 0, the
    /// range of the sub-mesh's indices drawn (a static batch's visible parts); 0 draws the whole sub-mesh.
    /// </summary>
    public int First, Count;
    /// <summary>DrawVertices: lines instead of triangles.</summary>
    public bool Lines;

    /// <summary>DrawUI: view-projection.</summary>
    public Matrix4x4 Matrix;

    /// <summary>Copy: what is copied.</summary>
    public Texture? Source;

    /// <summary>Readback: where the pixels go, and at which pixel of it.</summary>
    public Texture2D? ReadInto;
    public int ReadX, ReadY;
}
