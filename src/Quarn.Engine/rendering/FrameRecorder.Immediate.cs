/*
 * Adds work to the frame's step list outside the sorted scene draws: copies, meshes drawn at once,
 * pixel read-back, and quads or lines gathered in a shared immediate state. These paths start
 * recording first, and those that draw or read also bind the active target before their step.
 * Gathered vertices become a step only in FinishVertices, which then empties the state. Instanced
 * draws wait instead: QueueInstances parks them with their matrices in an arena, InstancesInFrame
 * moves the matrices into the frame's list when a draw first needs them, and ClearQueuedInstances
 * recycles the entries.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Rendering;

internal sealed partial class FrameRecorder
{
    private readonly ImmediateState _immediate = new();
    private readonly List<QueuedInstances> _queued = [];
    /// <summary>
    /// Cleared entries wait here for QueueInstances to take again, so a steady number of draws
    /// allocates no new ones.
    /// </summary>
    private readonly List<QueuedInstances> _spareQueued = [];
    /// <summary>
    /// One arena for the matrices of all queued draws, packed end to end. Only the first
    /// _queuedMatrixCount elements are in use.
    /// </summary>
    private Matrix4x4[] _queuedMatrices = new Matrix4x4[1024];
    private int _queuedMatrixCount;

    internal ImmediateState Immediate => _immediate;

    // ---- copies, meshes, read-back ------------------------------------------------------------------

    public void Copy(Texture source, TargetTexture? destination, Material? material, int pass)
    {
        BeginRecording();
        var top = Top;
        // Inside an image effect "no destination" is the camera's final picture; elsewhere the active target.
        var target = destination ?? (top is { InEffects: true } ? top.FinalTarget : _state.ActiveTarget);
        // ViewportFor limits the copy to the camera's own rectangle when the target is its current
        // or final one; any other target is covered whole.
        RecordCopy(_state.CurrentCamera, source, target, ViewportFor(target), material, pass);
    }

    public void DrawMeshNow(Mesh mesh, in Matrix4x4 matrix, Material material, int pass)
    {
        BeginRecording();
        BindActive();
        for (int sub = 0; sub < mesh.subMeshCount; sub++)
            RecordMaterialDraw(_state.CurrentCamera, mesh, sub, matrix, material, pass, _immediate.Clip);
    }

    public bool ReadPixels(RectF source, Texture2D into, int x, int y)
    {
        BeginRecording();
        BindActive();
        ref var step = ref List.AddStep(RenderStepKind.Readback);
        step.Camera = _state.CurrentCamera;
        step.Scissor = source;
        step.ReadInto = into;
        step.ReadX = x;
        step.ReadY = y;
        // The step is already in the list at this point, so it is recorded even when there is no
        // device to run it.
        if (_state.Device is not { } device)
        {
            if (!_warnedReadback)
            {
                _warnedReadback = true;
                Log.Warning("Reading pixels back needs a window; without one nothing is read.");
            }
            return false;
        }
        try
        {
            // Submitting now, rather than at the end of the frame, lets the caller use the pixels
            // as soon as this returns true.
            device.Submit(List);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"Reading pixels back failed: {ex.GetType().Name}: {ex.Message}");
            return false;
        }
    }

    // ---- immediate quads and lines ------------------------------------------------------------------

    /// <summary>Records the vertices gathered since the start call as one DrawVertices step.</summary>
    public void FinishVertices()
    {
        var im = _immediate;
        if (!im.Open) return;
        // Closed before anything can return or throw, so a second call without a new start does
        // nothing.
        im.Open = false;
        var material = im.Material!;
        var pending = im.Pending;
        int per = im.Lines ? 2 : 4;
        // Integer division drops an unfinished shape: 7 vertices gathered as quads give 7 / 4 = 1
        // quad, and the other 3 are discarded.
        int shapes = pending.Count / per;
        try
        {
            if (shapes == 0 || material.IsDestroyed || ShaderOf(material) is not { } shader) return;
            var level = DrawResolver.ChooseLevel(shader, Globals);
            if (level is null) return;
            if (im.Pass < 0 || im.Pass >= level.Passes.Count)
            {
                WarnNoPass(material, level, im.Pass, "The shapes are left out.");
                return;
            }
            var sp = level.Passes[im.Pass];

            BeginRecording();
            BindActive();
            _drawValues.Clear();
            _drawValues.SetMatrix(EngineUniforms.ObjectToWorld, im.Model);
            // A model matrix that can't be inverted, such as one with a zero scale, falls back to
            // identity.
            _drawValues.SetMatrix(EngineUniforms.WorldToObject, Matrix4x4.Invert(im.Model, out var inv) ? inv : Matrix4x4.Identity);
            // The replacement matrices go into this draw's values, not into the globals, so the
            // camera's own matrices stay as they were for later draws.
            if (im.Orthographic)
            {
                var ortho = ImmediateState.OrthographicProjection;
                _drawValues.SetMatrix(EngineUniforms.MatrixV, Matrix4x4.Identity);
                _drawValues.SetMatrix(EngineUniforms.MatrixP, ortho);
                _drawValues.SetMatrix(EngineUniforms.MatrixVP, ortho);
            }
            var list = List;
            var variant = DrawResolver.ChooseVariant(sp, material, Globals);
            var (start, count) = DrawResolver.Resolve(list, sp, _drawValues, null, material, Globals);

            // Read before Reserve adds to the list, so it is the index of this draw's first
            // vertex.
            int first = list.VertexCount;
            // Three quads gather 12 vertices but are written as 18, six for each.
            int n = im.Lines ? shapes * 2 : shapes * 6;
            var verts = list.Reserve(n, out var uv2s);
            int w = 0;
            if (im.Lines)
            {
                for (int i = 0; i < shapes * 2; i++)
                {
                    verts[w] = pending[i].Vertex;
                    uv2s[w++] = pending[i].Uv2;
                }
            }
            else
            {
                // Each quad as two triangles that keep its winding: (0, 1, 2) and (0, 2, 3).
                for (int q = 0; q < shapes; q++)
                {
                    int b = q * 4;
                    foreach (int k in QuadCorners)
                    {
                        verts[w] = pending[b + k].Vertex;
                        uv2s[w++] = pending[b + k].Uv2;
                    }
                }
            }
            ref var step = ref list.AddStep(RenderStepKind.DrawVertices);
            step.Camera = _state.CurrentCamera;
            step.First = first;
            step.Count = n;
            step.Lines = im.Lines;
            step.Variant = variant;
            step.ValuesStart = start;
            step.ValuesCount = count;
            step.InvertCulling = _state.InvertCulling;
            step.Scissor = im.Clip;
        }
        finally
        {
            // Runs on the early returns too, so vertices that could not be drawn don't leak into
            // the next batch.
            pending.Clear();
            im.Material = null;
        }
    }

    private static readonly int[] QuadCorners = [0, 1, 2, 0, 2, 3];

    // ---- instanced draws ----------------------------------------------------------------------------

    public void QueueInstances(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> matrices, ValueBlock? block, int layer, Camera? camera)
    {
        var q = _spareQueued.Count > 0 ? _spareQueued[^1] : new QueuedInstances();
        if (_spareQueued.Count > 0) _spareQueued.RemoveAt(_spareQueued.Count - 1);
        // Grows to double or to the exact need, whichever is larger: with 1000 of 1024 used, 100
        // more give 2048, while 3000 more give 4000.
        if (_queuedMatrixCount + matrices.Length > _queuedMatrices.Length)
            Array.Resize(ref _queuedMatrices, Math.Max(_queuedMatrices.Length * 2, _queuedMatrixCount + matrices.Length));
        matrices.CopyTo(_queuedMatrices.AsSpan(_queuedMatrixCount));
        q.Mesh = mesh;
        q.SubMesh = subMesh;
        q.Material = material;
        // An index, not a span, so it still holds after a later resize replaces the array.
        q.ArenaStart = _queuedMatrixCount;
        q.Count = matrices.Length;
        q.Layer = layer;
        q.Camera = camera;
        q.HasBlock = block is { isEmpty: false };
        if (q.HasBlock) SceneDrawer.CopyBlock(block!, q.Block);
        else q.Block.Clear();
        // Marks the matrices as not yet in any frame's list; a recycled entry would otherwise keep
        // the position from its earlier use.
        q.FrameStart = -1;
        q.FrameNumber = -1;
        _queuedMatrixCount += matrices.Length;
        _queued.Add(q);
    }

    /// <summary>Where a queued draw's matrices are in this frame's instance arena: copied there at its first step.</summary>
    private int InstancesInFrame(QueuedInstances q)
    {
        // Further draws of the same entry in this frame, for another camera say, share the first
        // copy. A new frame number forces a fresh one.
        if (q.FrameStart >= 0 && q.FrameNumber == _state.FrameNumber) return q.FrameStart;
        var span = List.ReserveInstances(q.Count, out int start);
        _queuedMatrices.AsSpan(q.ArenaStart, q.Count).CopyTo(span);
        q.FrameStart = start;
        q.FrameNumber = _state.FrameNumber;
        return start;
    }

    /// <summary>
    /// Entries and matrix count must be reset together, because each ArenaStart points into the
    /// arena that starts again from zero. Dropping the references keeps spare entries from holding
    /// meshes, materials and cameras alive.
    /// </summary>
    private void ClearQueuedInstances()
    {
        foreach (var q in _queued)
        {
            q.Mesh = null!;
            q.Material = null!;
            q.Camera = null;
            q.Block.Clear();
            _spareQueued.Add(q);
        }
        _queued.Clear();
        _queuedMatrixCount = 0;
    }

    /// <summary>Queued instanced draws waiting for the frame's cameras (for tests and statistics).</summary>
    public int QueuedInstanceDraws => _queued.Count;
}
