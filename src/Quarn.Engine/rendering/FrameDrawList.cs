using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Rendering;

/// <summary>
/// Everything one frame draws, recorded headless from the scene by the world's frame recorder and handed
/// to a drawing backend, which only uploads and submits it: the steps in order, and the arenas they
/// point into (values, instance matrices, vertices, UI batches).
/// </summary>
public sealed class FrameDrawList
{
    private DrawVertex[] _vertices = new DrawVertex[4096];
    // A second texture coordinate per vertex, beside the vertices so their layout stays what the UI
    // buffer expects; only immediate draws set it, the rest stay zero.
    private Vector2[] _uv2 = new Vector2[4096];

    public int VertexCount { get; private set; }

    private RenderStep[] _steps = new RenderStep[256];
    private BoundValue[] _values = new BoundValue[1024];
    private Matrix4x4[] _instances = new Matrix4x4[1024];

    public int StepCount { get; private set; }
    public int ValueCount { get; private set; }
    public int InstanceMatrixCount { get; private set; }

    /// <summary>Steps before this index were handed to the backend already (a read-back submits early).</summary>
    public int SubmittedSteps;

    /// <summary>
    /// Camera sequences recorded into this frame, the automatic ones and those rendered on request
    /// (a camera refused as nested too deep or already rendering is not counted): what effects cost in
    /// extra renders shows here.
    /// </summary>
    public int CameraRenders { get; internal set; }

    /// <summary>The frame's steps in the order they run.</summary>
    public ReadOnlySpan<RenderStep> Steps => _steps.AsSpan(0, StepCount);

    public ReadOnlySpan<BoundValue> Values => _values.AsSpan(0, ValueCount);

    public ReadOnlySpan<Matrix4x4> InstanceMatrices => _instances.AsSpan(0, InstanceMatrixCount);

    /// <summary>UI batches that <see cref="RenderStepKind.DrawUI"/> steps draw.</summary>
    public readonly List<DrawBatch> UIBatches = [];

    public ref RenderStep AddStep(RenderStepKind kind)
    {
        if (StepCount == _steps.Length) Array.Resize(ref _steps, _steps.Length * 2);
        ref var step = ref _steps[StepCount++];
        step = default;
        step.Kind = kind;
        return ref step;
    }

    /// <summary>Room for <paramref name="count"/> more values; returns the first index.</summary>
    public Span<BoundValue> ReserveValues(int count, out int start)
    {
        if (ValueCount + count > _values.Length)
            Array.Resize(ref _values, Math.Max(_values.Length * 2, ValueCount + count));
        start = ValueCount;
        ValueCount += count;
        return _values.AsSpan(start, count);
    }

    /// <summary>Gives back the unused tail of the last reservation.</summary>
    public void TrimValues(int newCount) => ValueCount = Math.Clamp(newCount, 0, ValueCount);

    public Span<Matrix4x4> ReserveInstances(int count, out int start)
    {
        if (InstanceMatrixCount + count > _instances.Length)
            Array.Resize(ref _instances, Math.Max(_instances.Length * 2, InstanceMatrixCount + count));
        start = InstanceMatrixCount;
        InstanceMatrixCount += count;
        return _instances.AsSpan(start, count);
    }

    public int ScreenWidth;
    public int ScreenHeight;

    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    /// <summary>The second texture coordinate of each vertex of <see cref="Vertices"/> (zero unless an immediate draw gave one).</summary>
    public ReadOnlySpan<Vector2> SecondUVs => _uv2.AsSpan(0, VertexCount);

    public void Clear()
    {
        VertexCount = 0;
        // Steps hold references (meshes, textures, cameras): drop them so a finished frame keeps nothing alive.
        Array.Clear(_steps, 0, StepCount);
        Array.Clear(_values, 0, ValueCount);
        StepCount = ValueCount = InstanceMatrixCount = SubmittedSteps = 0;
        CameraRenders = 0;
        UIBatches.Clear();
    }

    /// <summary>Room for <paramref name="count"/> more vertices; returns the span to write them into.</summary>
    public Span<DrawVertex> Reserve(int count) => Reserve(count, out _);

    /// <summary>Room for <paramref name="count"/> more vertices and their second texture coordinates (zeroed).</summary>
    public Span<DrawVertex> Reserve(int count, out Span<Vector2> secondUVs)
    {
        if (VertexCount + count > _vertices.Length)
        {
            int size = Math.Max(_vertices.Length * 2, VertexCount + count);
            Array.Resize(ref _vertices, size);
            Array.Resize(ref _uv2, size);
        }
        var span = _vertices.AsSpan(VertexCount, count);
        secondUVs = _uv2.AsSpan(VertexCount, count);
        secondUVs.Clear();
        VertexCount += count;
        return span;
    }

    public void Add(in DrawVertex v)
    {
        Reserve(1)[0] = v;
    }

    /// <summary>UI batches in the frame (for statistics and tests).</summary>
    public int BatchCount => UIBatches.Count;
}
