/*
 * Turns the recorded steps of a FrameDrawList into GL calls for RaylibRenderer, which calls Submit
 * once or several times per frame. Submit uploads the frame's vertices, binds the current target
 * again, passes each unsubmitted step to Run and then hands the GL state back to raylib. Drawing
 * steps share one path: checks first, then Prepare gathers uniform values and textures,
 * ApplyPassState and ApplyScissor set the state, the program is bound and UploadUniforms fills it.
 * SetTarget and BindCurrent keep the current target and viewport that draws, clears, depth copies
 * and read-backs work on. The per-draw arrays are shared by all draws and hold valid data only
 * between Prepare and the end of UploadUniforms.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quarn.Engine.Raylib;

/// <summary>
/// Runs the recorded steps of a frame in GL, in order. The current target and viewport live here
/// between submissions of one frame (a read-back submits the steps so far at once; the rest follow
/// later). Every draw sets the whole fixed-function state of its pass; raylib's state is put back at
/// the end of each submission. A step that cannot run (missing mesh, program that did not build,
/// destroyed target) is skipped, and what went wrong is said once.
/// </summary>
internal sealed unsafe class StepSubmitter : IDisposable
{
    /// <summary>
    /// First of four consecutive attribute locations that carry the instance matrix. BindInstances
    /// enables them and DrawMesh disables the same four, so both loops must cover the same range.
    /// </summary>
    private const int InstanceLocation = 6;
    /// <summary>
    /// Sixteen floats of four bytes: both the size of one Matrix4x4 and the stride from one
    /// instance to the next.
    /// </summary>
    private const int MatrixBytes = 64;

    /// <summary>A plain copy overwrites whatever is there: no culling, no depth, no blending.</summary>
    private static readonly PassState PlainCopyState = new() { Cull = CullSide.Off, DepthTest = DepthCompare.Always, DepthWrite = false };

    /// <summary>
    /// Uniform list of the built-in copy program. Its order must match that program's Locations and
    /// Units, which are read by the same index.
    /// </summary>
    private static readonly UniformInfo[] CopyUniforms = [new("_MainTex", 0, UniformType.Sampler2D, 0)];

    private readonly RaylibRenderer _r;
    /// <summary>
    /// Keys of the problems already logged. They last as long as this object, so a fault that
    /// returns every frame is written once and not once per frame.
    /// </summary>
    private readonly HashSet<string> _reported = [];
    private readonly int _maxUnits;

    // Where drawing goes, kept across the submissions of one frame.
    private TargetTexture? _target;
    /// <summary>
    /// Null for the screen and also for a target that could not be had; _targetMissing tells the
    /// two apart, so test it before taking null to mean the screen.
    /// </summary>
    private GlTarget? _gpuTarget;
    private bool _targetMissing;
    /// <summary>
    /// Viewport in pixels of the current target. BindCurrent overwrites it with the full size while
    /// _wholeTarget is set.
    /// </summary>
    private int _viewX, _viewY, _viewW, _viewH;
    private bool _wholeTarget = true;
    private int _screenW, _screenH;

    private int _drawCalls;
    /// <summary>
    /// Highest texture unit used in this submission plus one; the restore at the end of Submit is
    /// given this count.
    /// </summary>
    private int _unitsUsed;
    private uint _instanceVbo;
    /// <summary>
    /// Size of the instance buffer in bytes, not in matrices.
    /// </summary>
    private int _instanceCapacity;
    private uint _quadVao, _quadVbo;
    /// <summary>
    /// Kept between read-backs and only ever enlarged, so it may be longer than the pixels of the
    /// current read.
    /// </summary>
    private byte[] _readBuffer = [];

    // Per draw: the value of each uniform of the pass and the texture each sampler reads.
    private ShaderValue[] _slots = new ShaderValue[32];
    /// <summary>
    /// Says which entries of _slots belong to the current draw. Entries of earlier draws stay in
    /// _slots and are ignored while their flag is false.
    /// </summary>
    private bool[] _has = new bool[32];
    private uint[] _texIds = new uint[32];
    private bool[] _texCube = new bool[32];
    /// <summary>
    /// Padding and packing space for array uniforms; its contents mean nothing after the upload
    /// that filled it.
    /// </summary>
    private float[] _scratch = new float[256];

    /// <summary>
    /// Asks GL for a limit, so the context must exist and the entry points must be loaded;
    /// RaylibRenderer.Init creates this object after both.
    /// </summary>
    public StepSubmitter(RaylibRenderer renderer)
    {
        _r = renderer;
        _maxUnits = Math.Max(1, GlNative.GetInteger(GlNative.GL_MAX_TEXTURE_IMAGE_UNITS));
    }

    /// <summary>Runs the unsubmitted steps of the list; returns the draw calls made.</summary>
    public int Submit(FrameDrawList list)
    {
        int start = list.SubmittedSteps;
        var steps = list.Steps;
        // Nothing new was recorded since the last submission, so no GL state is touched and no
        // target is finished again.
        if (start >= steps.Length)
        {
            list.SubmittedSteps = steps.Length;
            return 0;
        }
        // Kept at one pixel or more, so a window that reports no size still gives a valid
        // viewport.
        _screenW = Math.Max(1, RL.GetRenderWidth());
        _screenH = Math.Max(1, RL.GetRenderHeight());
        if (start <= 0)
        {
            // A new frame starts on the whole screen.
            start = 0;
            _target = null;
            _wholeTarget = true;
        }
        // Counts this submission only; RaylibRenderer adds the returned number to its total for
        // the frame.
        _drawCalls = 0;
        _unitsUsed = 0;

        // Whatever raylib batched so far goes first; from here the GL state is ours until the end.
        Rlgl.DrawRenderBatchActive();
        // Objects of destroyed resources are freed before any step runs, so no step of this
        // submission can have one of them bound.
        _r.Textures!.FreeReleased();
        _r.Meshes!.FreeGone();
        _r.Targets!.FreeReleased();
        // Steps name vertices by their index in the whole frame, so the upload must come before
        // the first step that draws from them.
        _r.UploadVertices(list.Vertices);
        // Needed on a continued frame too: the previous submission ended by restoring raylib's
        // state, and the target's GPU object may have changed or gone since.
        BindCurrent();

        for (int i = start; i < steps.Length; i++)
        {
            ref readonly var step = ref steps[i];
            try
            {
                Run(list, in step);
            }
            catch (Exception ex)
            {
                // A step that throws is a fault of ours or of the recorder; the frame goes on without it.
                ReportOnce("throw " + step.Kind + " " + ex.GetType().Name, $"A {step.Kind} step failed and was skipped: {ex}");
            }
        }
        // Moves past skipped and failed steps as well, so a later submission of the same frame
        // does not try them again.
        list.SubmittedSteps = steps.Length;
        // The last draw's values hold textures and arrays; a finished submission keeps none of them alive.
        Array.Clear(_slots);

        // The target is finished at the end of each submission, even when the frame goes on; the
        // next submission binds it again through BindCurrent.
        if (_gpuTarget is not null) GlTargets.FinishDrawing(_gpuTarget, _target?.autoGenerateMips ?? false);
        _r.RestoreRaylibState(_screenW, _screenH, Math.Max(_unitsUsed, 2));
        return _drawCalls;
    }

    private void Run(FrameDrawList list, in RenderStep step)
    {
        // Several step fields change meaning with the kind: First is an index offset for a mesh, a
        // vertex for a vertex draw and a batch number for UI. A kind without a case does nothing.
        switch (step.Kind)
        {
            case RenderStepKind.SetTarget:
                SetTarget(step.Target, step.Viewport);
                break;
            case RenderStepKind.Clear:
                Clear(in step);
                break;
            case RenderStepKind.DrawMesh:
                DrawMesh(list, in step);
                break;
            case RenderStepKind.DrawUI:
                DrawUI(list, in step);
                break;
            case RenderStepKind.DrawVertices:
                DrawVertices(list, in step);
                break;
            case RenderStepKind.Copy:
                Copy(list, in step);
                break;
            case RenderStepKind.CopyDepth:
                CopyDepth(in step);
                break;
            case RenderStepKind.Readback:
                Readback(in step);
                break;
        }
    }

    // ---- targets ----

    private void SetTarget(TargetTexture? target, RectF viewport)
    {
        // Must run before the fields below change, because finishing needs the old GPU target
        // together with the mipmap setting of the old texture.
        LeaveTarget();
        _target = target;
        // A viewport without area is taken as the whole target: nothing sensible draws into none.
        _wholeTarget = viewport.width <= 0 || viewport.height <= 0;
        // Position and size are rounded separately and the size is kept at one or more: x 10.4
        // with width 0.3 gives column 10, one pixel wide.
        if (!_wholeTarget)
        {
            _viewX = (int)MathF.Round(viewport.x);
            _viewY = (int)MathF.Round(viewport.y);
            _viewW = Math.Max(1, (int)MathF.Round(viewport.width));
            _viewH = Math.Max(1, (int)MathF.Round(viewport.height));
        }
        BindCurrent();
    }

    /// <summary>Drawing into the current target is over for now: its mipmaps are made again when it has them.</summary>
    private void LeaveTarget()
    {
        if (_gpuTarget is not null) GlTargets.FinishDrawing(_gpuTarget, _target?.autoGenerateMips ?? false);
    }

    private void BindCurrent()
    {
        // Framebuffer 0 is the window's own.
        if (_target is null)
        {
            _gpuTarget = null;
            _targetMissing = false;
            GlNative.glBindFramebuffer(GlNative.GL_FRAMEBUFFER, 0);
        }
        else
        {
            // Looked up on each bind and not kept from an earlier one, so a destroyed or remade
            // target is noticed here.
            _gpuTarget = _r.Targets!.Get(_target);
            _targetMissing = _gpuTarget is null;
            if (_targetMissing)
            {
                // Drawing meant for it must not land on whatever is bound instead.
                ReportOnce("target " + _target.GetHashCode(), $"Target texture '{_target.name}' is destroyed or could not be made; drawing into it is skipped.");
                // The previous framebuffer and viewport stay bound. That is harmless only as long
                // as each step that draws, clears, copies or reads tests _targetMissing first.
                return;
            }
            GlNative.glBindFramebuffer(GlNative.GL_FRAMEBUFFER, _gpuTarget!.Fbo);
        }
        // Taken from the current size at each bind, so a whole-target viewport follows a window
        // that changed size between submissions.
        if (_wholeTarget)
        {
            var (w, h) = CurrentSize();
            (_viewX, _viewY, _viewW, _viewH) = (0, 0, w, h);
        }
        Rlgl.Viewport(_viewX, _viewY, _viewW, _viewH);
    }

    /// <summary>
    /// Also gives the screen's size when the target is missing, so callers must have ruled that
    /// case out before.
    /// </summary>
    private (int w, int h) CurrentSize() => _gpuTarget is { } g ? (g.Width, g.Height) : (_screenW, _screenH);

    private void MarkDrawn()
    {
        _drawCalls++;
        // The screen has no GlTarget and so no flag to set. Clear sets the same flag itself,
        // because a clear is not counted as a draw call.
        if (_gpuTarget is not null) _gpuTarget.Dirty = true;
    }

    // ---- clear ----

    private void Clear(in RenderStep step)
    {
        // A step that clears neither colour nor depth ends here and leaves the GL state alone.
        if (_targetMissing || !(step.ClearColor || step.ClearDepth)) return;
        // Only the viewport is cleared, as a camera with a smaller rectangle expects; every channel and
        // the depth are written whatever the last draw's masks were.
        Rlgl.EnableScissorTest();
        // glClear ignores the viewport but obeys the scissor rectangle, so the scissor is what
        // confines the clear.
        GlNative.glScissor(_viewX, _viewY, _viewW, _viewH);
        GlNative.glColorMask(true, true, true, true);
        GlNative.glDepthMask(true);
        GlNative.glStencilMask(0xFF);
        // A step that clears only depth yields the depth and stencil bits and keeps the colours;
        // one that clears only colour keeps depth and stencil.
        int bits = 0;
        if (step.ClearColor)
        {
            var c = step.Color;
            GlNative.glClearColor(c.r, c.g, c.b, c.a);
            bits |= GlNative.GL_COLOR_BUFFER_BIT;
        }
        // Stencil masks start from nothing wherever depth starts again.
        if (step.ClearDepth) bits |= GlNative.GL_DEPTH_BUFFER_BIT | GlNative.GL_STENCIL_BUFFER_BIT;
        GlNative.glClearStencil(0);
        GlNative.glClear(bits);
        Rlgl.DisableScissorTest();
        if (_gpuTarget is not null) _gpuTarget.Dirty = true;
    }

    // ---- draws ----

    private void DrawMesh(FrameDrawList list, in RenderStep step)
    {
        // Each check that can skip the draw comes before Prepare, so a skipped draw leaves the
        // shared uniform arrays and the pass state as they were.
        if (_targetMissing) return;
        if (step.Variant is not { } variant || step.Mesh is not { } mesh || mesh.IsDestroyed) return;
        // The count also picks the program: with zero instances the mesh is drawn once with the
        // plain build of the variant.
        bool instanced = step.InstanceCount > 0;
        var program = _r.Programs!.Get(variant, instanced);
        if (program is null) return;
        var gm = _r.Meshes!.Get(mesh);
        if (gm is null) return;
        // The unsigned comparison catches negative numbers too: -1 becomes 4294967295, which is
        // beyond any array length.
        if ((uint)step.SubMesh >= (uint)gm.SubMeshes.Length)
        {
            ReportOnce("submesh " + mesh.GetHashCode() + " " + step.SubMesh, $"Mesh '{mesh.name}' has no sub-mesh {step.SubMesh} ({gm.SubMeshes.Length} in all); the draw is skipped.");
            return;
        }
        var (first, count) = gm.SubMeshes[step.SubMesh];
        // First is relative to the sub-mesh. With a sub-mesh of 120 indices starting at 300, a
        // step with First 30 and Count 60 draws indices 330 to 389. Without a positive Count the
        // whole sub-mesh is drawn and First is ignored.
        if (step.Count > 0)
        {
            // Both numbers must be multiples of three, or the draw would start or end in the
            // middle of a triangle.
            if (step.First < 0 || step.First % 3 != 0 || step.Count % 3 != 0 || step.First + step.Count > count)
            {
                ReportOnce("range " + mesh.GetHashCode() + " " + step.SubMesh, $"A draw of '{mesh.name}' names indices {step.First}+{step.Count} outside its sub-mesh {step.SubMesh} ({count}); it is skipped.");
                return;
            }
            first += step.First;
            count = step.Count;
        }
        if (count == 0) return;
        // Checked here because BindInstances slices the frame's matrices without a check of its
        // own.
        if (instanced && (step.InstancesStart < 0 || step.InstancesStart + step.InstanceCount > list.InstanceMatrixCount))
        {
            ReportOnce("instances", $"An instanced draw of '{mesh.name}' names matrices the frame does not have; it is skipped.");
            return;
        }
        if (!ValuesOf(list, step.ValuesStart, step.ValuesCount, out var values)) return;

        Prepare(program, variant.Pass.Uniforms, values, null, placeQuad: false);
        ApplyPassState(variant.Pass.State, step.InvertCulling);
        ApplyScissor(step.Scissor);
        // glUniform calls write to the program in use, so the program is enabled before
        // UploadUniforms.
        Rlgl.EnableShader(program.Id);
        UploadUniforms(program, variant.Pass.Uniforms);

        Rlgl.EnableVertexArray(gm.Vao);
        // An attribute without an enabled array reads a constant that belongs to the context and
        // not to the vertex array, so an earlier draw's constants would show through if they were
        // not set for each draw.
        GlMeshes.SetMissingDefaults(gm.HasUv, gm.HasNormals, gm.HasColors, gm.HasUv2);
        if (instanced)
        {
            BindInstances(list.InstanceMatrices.Slice(step.InstancesStart, step.InstanceCount), step.InstancesStart);
            // Enabled attributes are stored in the mesh's vertex array and outlast this draw; the
            // flag lets a later plain draw of the mesh find and remove them.
            gm.InstanceAttributes = true;
            // The raylib call draws 16-bit indices and takes its offset in indices. The direct GL
            // call takes bytes, so index 330 becomes 1320; widening to nint first keeps the
            // product from overflowing an int.
            if (gm.ShortIndices) Rlgl.DrawVertexArrayElementsInstanced(first, count, null, step.InstanceCount);
            else GlNative.glDrawElementsInstanced(GlNative.GL_TRIANGLES, count, GlNative.GL_UNSIGNED_INT, (void*)((nint)first * 4), step.InstanceCount);
        }
        else
        {
            // Left enabled, these attributes would still point into an instance buffer that may
            // have been replaced since, and GL would fetch from it.
            if (gm.InstanceAttributes)
            {
                for (uint k = 0; k < 4; k++) Rlgl.DisableVertexAttribute(InstanceLocation + k);
                gm.InstanceAttributes = false;
            }
            if (gm.ShortIndices) Rlgl.DrawVertexArrayElements(first, count, null);
            else GlNative.glDrawElements(GlNative.GL_TRIANGLES, count, GlNative.GL_UNSIGNED_INT, (void*)((nint)first * 4));
        }
        Rlgl.DisableVertexArray();
        MarkDrawn();
    }

    /// <summary>
    /// The draw's instance matrices into the streaming buffer at their place in the frame's arena, as
    /// attributes 6..9 (one column of four floats each, advancing once per instance).
    /// </summary>
    private void BindInstances(ReadOnlySpan<Matrix4x4> matrices, int start)
    {
        // Measured from the start of the arena, not from this draw: 50 matrices from index 100
        // need 150 * 64 = 9600 bytes, of which the last 3200 are written, at offset 6400.
        int needed = (start + matrices.Length) * MatrixBytes;
        if (_instanceVbo == 0 || needed > _instanceCapacity)
        {
            if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
            // At least doubles, so a growing frame reallocates rarely: 65536 bytes with 70000
            // needed become 131072. Old contents are not carried over, which works because each
            // draw uploads its own matrices just before it is issued.
            _instanceCapacity = Math.Max(needed, Math.Max(_instanceCapacity * 2, 1024 * MatrixBytes));
            _instanceVbo = Rlgl.LoadVertexBuffer(null, _instanceCapacity, true);
        }
        fixed (Matrix4x4* p = matrices) Rlgl.UpdateVertexBuffer(_instanceVbo, p, matrices.Length * MatrixBytes, start * MatrixBytes);
        Rlgl.EnableVertexBuffer(_instanceVbo);
        for (uint k = 0; k < 4; k++)
        {
            // The pointers are set again for each draw since the offset moves with start: for
            // start 100, column 2 begins at 6400 + 32 = 6432. They are stored in the mesh's vertex
            // array, which the caller must have bound.
            Rlgl.SetVertexAttribute(InstanceLocation + k, 4, GlNative.GL_FLOAT, false, MatrixBytes, start * MatrixBytes + (int)k * 16);
            Rlgl.EnableVertexAttribute(InstanceLocation + k);
            Rlgl.SetVertexAttributeDivisor(InstanceLocation + k, 1);
        }
        // Unbinding here does not undo the pointers above; the vertex array remembers the buffer
        // each of them was set with.
        Rlgl.DisableVertexBuffer();
    }

    private void DrawVertices(FrameDrawList list, in RenderStep step)
    {
        if (_targetMissing || step.Variant is not { } variant || step.Count <= 0) return;
        // First and Count are checked against the frame's vertices, since glDrawArrays would read
        // past the buffer without complaint.
        if (step.First < 0 || step.First + step.Count > list.VertexCount)
        {
            ReportOnce("vertices", "A vertex draw names vertices the frame does not have; it is skipped.");
            return;
        }
        var program = _r.Programs!.Get(variant, instanced: false);
        if (program is null || !ValuesOf(list, step.ValuesStart, step.ValuesCount, out var values)) return;

        Prepare(program, variant.Pass.Uniforms, values, null, placeQuad: false);
        ApplyPassState(variant.Pass.State, step.InvertCulling);
        ApplyScissor(step.Scissor);
        Rlgl.EnableShader(program.Id);
        UploadUniforms(program, variant.Pass.Uniforms);
        // This array reads the vertices uploaded at the start of Submit, so First can be used
        // directly as a position in the frame's list.
        Rlgl.EnableVertexArray(_r.FrameVertexArray);
        GlMeshes.SetMissingDefaults(hasUv: true, hasNormals: false, hasColors: true, hasUv2: false);
        // Line draws take vertices in pairs and triangle draws in threes.
        GlNative.glDrawArrays(step.Lines ? GlNative.GL_LINES : GlNative.GL_TRIANGLES, step.First, step.Count);
        Rlgl.DisableVertexArray();
        MarkDrawn();
    }

    private void DrawUI(FrameDrawList list, in RenderStep step)
    {
        if (_targetMissing) return;
        // First is a batch number here; the unsigned comparison also turns away negative ones.
        if ((uint)step.First >= (uint)list.UIBatches.Count)
        {
            ReportOnce("ui batch", $"A UI step names batch {step.First} of {list.UIBatches.Count}; it is skipped.");
            return;
        }
        var batch = list.UIBatches[step.First];
        // GL leaves sampling a texture that is being drawn into undefined. Here the whole batch is
        // dropped, while Prepare puts white in place of the texture for the other draws.
        if (_target is not null && (ReferenceEquals(batch.Texture, _target) || ReferenceEquals(batch.AlphaTexture, _target)))
        {
            ReportOnce("ui self " + _target.GetHashCode(), $"A UI batch samples target texture '{_target.name}' while drawing into it; it is skipped.");
            return;
        }
        _r.BeginUIState();
        // Starts empty for each step, because steps in between may have bound another program.
        UIShaders.Program? bound = null;
        // Only a batch that reports a draw is counted and marks the target.
        if (_r.DrawUIBatch(batch, step.Matrix, ref bound)) MarkDrawn();
        Rlgl.DisableVertexArray();
        // A batch can bring two textures, Texture and AlphaTexture, so two units are counted as
        // used.
        _unitsUsed = Math.Max(_unitsUsed, 2);
    }

    // ---- copies and reads ----

    private void Copy(FrameDrawList list, in RenderStep step)
    {
        // The source checks come before SetTarget, so a copy they skip leaves the current target
        // unchanged. A copy that fails later, for lack of a program or values, has already made
        // its destination current.
        if (step.Source is not { } source || source.IsDestroyed)
        {
            ReportOnce("copy source", "A copy has no source texture (or a destroyed one); it is skipped.");
            return;
        }
        if (ReferenceEquals(source, step.Target))
        {
            ReportOnce("copy self", $"A copy of '{source.name}' onto itself is skipped.");
            return;
        }
        // The copy fills its viewport of the destination (all of it without one): a camera that draws a
        // part of a shared target keeps to that part through its effects. That stays current after it.
        SetTarget(step.Target, step.Viewport);
        if (_targetMissing) return;

        GlProgram? program;
        IReadOnlyList<UniformInfo> uniforms;
        ReadOnlySpan<BoundValue> values = default;
        // With a variant the copy runs through that shader and its recorded values; without one
        // the built-in program just samples the source, and values stays empty.
        if (step.Variant is { } variant)
        {
            program = _r.Programs!.Get(variant, instanced: false);
            if (program is null || !ValuesOf(list, step.ValuesStart, step.ValuesCount, out values)) return;
            uniforms = variant.Pass.Uniforms;
            Prepare(program, uniforms, values, source, placeQuad: true);
            ApplyPassState(variant.Pass.State, step.InvertCulling);
        }
        else
        {
            program = _r.Programs!.Copy;
            if (program is null) return;
            uniforms = CopyUniforms;
            Prepare(program, uniforms, values, source, placeQuad: true);
            ApplyPassState(PlainCopyState, invert: false);
        }
        // The quad covers clip space and so exactly the viewport; a scissor left by an earlier
        // draw would cut it.
        ApplyScissor(null);
        Rlgl.EnableShader(program.Id);
        UploadUniforms(program, uniforms);
        DrawQuad();
        MarkDrawn();
    }

    /// <summary>Two triangles over the whole of clip space, clockwise on the screen, texture coordinates 0..1.</summary>
    private void DrawQuad()
    {
        // Made at the first copy and kept until Dispose. A vertex is five floats, three for
        // position and two for texture coordinates: 20 bytes, with the coordinates at byte 12.
        if (_quadVao == 0)
        {
            float* v = stackalloc float[]
            {
                -1, -1, 0, 0, 0,   -1, 1, 0, 0, 1,   1, 1, 0, 1, 1,
                -1, -1, 0, 0, 0,    1, 1, 0, 1, 1,   1, -1, 0, 1, 0,
            };
            // The vertex array must be bound before the attributes are set, because it records
            // them along with the buffer bound at that time.
            _quadVao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_quadVao);
            _quadVbo = Rlgl.LoadVertexBuffer(v, 30 * sizeof(float), false);
            Rlgl.SetVertexAttribute(GlMeshes.PositionLocation, 3, GlNative.GL_FLOAT, false, 20, 0);
            Rlgl.EnableVertexAttribute(GlMeshes.PositionLocation);
            Rlgl.SetVertexAttribute(GlMeshes.UvLocation, 2, GlNative.GL_FLOAT, false, 20, 12);
            Rlgl.EnableVertexAttribute(GlMeshes.UvLocation);
        }
        Rlgl.EnableVertexArray(_quadVao);
        GlMeshes.SetMissingDefaults(hasUv: true, hasNormals: false, hasColors: false, hasUv2: false);
        GlNative.glDrawArrays(GlNative.GL_TRIANGLES, 0, 6);
        Rlgl.DisableVertexArray();
    }

    private void CopyDepth(in RenderStep step)
    {
        if (_targetMissing) return;
        // The direction differs from Copy: the current target is the source here, step.Target
        // receives the depth, and the current target stays current.
        if (step.Target is not { } into)
        {
            ReportOnce("depth no target", "A depth copy has no target texture; it is skipped.");
            return;
        }
        if (ReferenceEquals(into, _target))
        {
            ReportOnce("depth self", $"A depth copy of '{into.name}' onto itself is skipped.");
            return;
        }
        var g = _r.Targets!.Get(into);
        if (g is null) return;
        if (g.Depth == 0)
        {
            ReportOnce("depth none " + into.GetHashCode(), $"Target texture '{into.name}' has no depth bits; a depth copy into it is skipped.");
            return;
        }
        uint from = _gpuTarget?.Fbo ?? 0;
        var (w, h) = CurrentSize();
        // A blit, not a draw: the depth texture is never sampled while it is attached to the bound framebuffer.
        Rlgl.DisableScissorTest();
        GlNative.glDepthMask(true);
        // Older errors are taken out first, so that the code read after the blit can only come
        // from the calls in between.
        GlNative.DrainErrors();
        GlNative.glBindFramebuffer(GlNative.GL_READ_FRAMEBUFFER, from);
        GlNative.glBindFramebuffer(GlNative.GL_DRAW_FRAMEBUFFER, g.Fbo);
        // Copies whole to whole, so targets of different sizes are scaled. GL accepts only nearest
        // filtering for depth.
        GlNative.glBlitFramebuffer(0, 0, w, h, 0, 0, g.Width, g.Height, GlNative.GL_DEPTH_BUFFER_BIT, GlNative.GL_NEAREST);
        int error = GlNative.glGetError();
        // Binds reading and drawing back to the current target, also after a failed blit; the
        // steps that follow rely on it.
        GlNative.glBindFramebuffer(GlNative.GL_FRAMEBUFFER, from);
        if (error != GlNative.GL_NO_ERROR)
            ReportOnce("depth blit " + into.GetHashCode(), $"The depth copy into '{into.name}' failed (GL error 0x{error:X}; the depth formats of source and target differ?).");
        else _drawCalls++;
    }

    private void Readback(in RenderStep step)
    {
        // Reads from the current target. The step's Scissor serves as the source rectangle here
        // and the viewport stands in when there is none.
        if (_targetMissing || step.ReadInto is not { } into || into.IsDestroyed) return;
        var (tw, th) = CurrentSize();
        var rect = step.Scissor ?? new RectF(_viewX, _viewY, _viewW, _viewH);
        int rx = (int)MathF.Floor(rect.x), ry = (int)MathF.Floor(rect.y);
        int rw = (int)MathF.Round(rect.width), rh = (int)MathF.Round(rect.height);
        // Clips the rectangle to the target. With x -5 and width 20 on a target 100 wide, x0 is 0,
        // x1 is 15 and 15 columns are read.
        int x0 = Math.Max(rx, 0), y0 = Math.Max(ry, 0);
        int x1 = Math.Min(rx + rw, tw), y1 = Math.Min(ry + rh, th);
        int w = x1 - x0, h = y1 - y0;
        // Nothing of the rectangle lies on the target: the texture keeps its pixels and Apply is
        // not called.
        if (w <= 0 || h <= 0) return;

        int bytes = w * h * 4;
        if (_readBuffer.Length < bytes) _readBuffer = new byte[bytes];
        // Rows arrive without padding, which the row * w * 4 offsets below rely on.
        GlNative.glPixelStorei(GlNative.GL_PACK_ALIGNMENT, 1);
        fixed (byte* p = _readBuffer) GlNative.glReadPixels(x0, y0, w, h, GlNative.GL_RGBA, GlNative.GL_UNSIGNED_BYTE, p);

        // Both keep the bottom row first. Pixels that fall outside the texture are dropped.
        var dest = into.GetRawTextureData();
        // Shifts the destination by what was clipped off the source. In the example above with
        // ReadX 0, dx0 is 5; for a texture 16 wide cx1 is min(15, 11) = 11, so columns 0 to 10
        // land in 5 to 15.
        int dx0 = step.ReadX + (x0 - rx), dy0 = step.ReadY + (y0 - ry);
        int cx0 = Math.Max(0, -dx0), cx1 = Math.Min(w, into.width - dx0);
        if (cx1 > cx0)
        {
            for (int row = 0; row < h; row++)
            {
                int dy = dy0 + row;
                // Rows are clipped one by one, columns once for all rows through cx0 and cx1.
                if (dy < 0 || dy >= into.height) continue;
                _readBuffer.AsSpan((row * w + cx0) * 4, (cx1 - cx0) * 4).CopyTo(dest.AsSpan((dy * into.width + dx0 + cx0) * 4));
            }
        }
        into.Apply();
    }

    // ---- state ----

    private static void ApplyPassState(PassState s, bool invert)
    {
        // Our front faces are the clockwise ones; a mirrored draw swaps which side goes.
        GlNative.glFrontFace(GlNative.GL_CW);
        // Sets everything a pass can ask for and does not compare with the previous draw, since
        // raylib calls, clears and UI batches change the same state in between.
        if (s.Cull == CullSide.Off) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            // The side flips when invert is set: Back with invert culls front faces, Front with
            // invert culls back faces. Off is not affected.
            bool back = (s.Cull == CullSide.Back) != invert;
            Rlgl.SetCullFace(back ? 1 : 0);
        }
        // The test stays on even for "always": GL writes no depth with it off.
        Rlgl.EnableDepthTest();
        GlNative.glDepthFunc(s.DepthTest switch
        {
            DepthCompare.Less => GlNative.GL_LESS,
            DepthCompare.Equal => GlNative.GL_EQUAL,
            DepthCompare.GreaterEqual => GlNative.GL_GEQUAL,
            DepthCompare.Greater => GlNative.GL_GREATER,
            DepthCompare.NotEqual => GlNative.GL_NOTEQUAL,
            DepthCompare.Always => GlNative.GL_ALWAYS,
            DepthCompare.Never => GlNative.GL_NEVER,
            _ => GlNative.GL_LEQUAL,
        });
        GlNative.glDepthMask(s.DepthWrite);
        if (s.Blends)
        {
            Rlgl.EnableColorBlend();
            // The factors are only stored by this call; SetBlendMode below sends them to GL, so
            // the order matters.
            Rlgl.SetBlendFactorsSeparate(Factor(s.SrcColor), Factor(s.DstColor), Factor(s.SrcAlpha), Factor(s.DstAlpha), Equation(s.ColorOp), Equation(s.AlphaOp));
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        }
        else Rlgl.DisableColorBlend();
        var m = s.ColorMask;
        GlNative.glColorMask((m & ColorChannels.R) != 0, (m & ColorChannels.G) != 0, (m & ColorChannels.B) != 0, (m & ColorChannels.A) != 0);
        // UI batches use the stencil for their masks; passes drawn here do not, and a test left on
        // would hide parts of them.
        GlNative.glDisable(GlNative.GL_STENCIL_TEST);
    }

    /// <summary>
    /// Values without a case count as One.
    /// </summary>
    private static int Factor(BlendFactor f) => f switch
    {
        BlendFactor.One => 1,
        BlendFactor.Zero => 0,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        _ => 1,
    };

    /// <summary>
    /// Values without a case blend by adding.
    /// </summary>
    private static int Equation(BlendOp op) => op switch
    {
        BlendOp.Subtract => GlNative.GL_FUNC_SUBTRACT,
        BlendOp.ReverseSubtract => GlNative.GL_FUNC_REVERSE_SUBTRACT,
        BlendOp.Min => GlNative.GL_MIN,
        BlendOp.Max => GlNative.GL_MAX,
        _ => GlNative.GL_FUNC_ADD,
    };

    /// <summary>
    /// Null means no clipping, whereas a rectangle without area gives a scissor of zero size that
    /// hides the whole draw.
    /// </summary>
    private static void ApplyScissor(RectF? rect)
    {
        if (rect is not { } r)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        // Rounds outward so that partly covered pixels are kept: from 10.2 to 20.5 gives columns
        // 10 to 20, a width of 11. Negative sizes become zero, as GL rejects them.
        int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
        int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        Rlgl.EnableScissorTest();
        GlNative.glScissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---- values ----

    private bool ValuesOf(FrameDrawList list, int start, int count, out ReadOnlySpan<BoundValue> values)
    {
        values = default;
        // A draw without values is valid whatever its start is; its uniforms then take their unset
        // values. False tells the caller to skip the draw.
        if (count == 0) return true;
        if (start < 0 || count < 0 || start + count > list.ValueCount)
        {
            ReportOnce("values", "A draw names shader values the frame does not have; it is skipped.");
            return false;
        }
        values = list.Values.Slice(start, count);
        return true;
    }

    /// <summary>
    /// Gathers the draw's value for each uniform (missing ones count as unset) and makes every texture
    /// it samples exist on the GPU. Uploads and new targets bind objects of their own, so this comes
    /// before the draw binds anything. A copy samples its source as "_MainTex" and places its quad
    /// directly in clip space (identity "_ObjectToWorld" and "_MatrixVP").
    /// </summary>
    private void Prepare(GlProgram program, IReadOnlyList<UniformInfo> uniforms, ReadOnlySpan<BoundValue> values, Texture? mainTex, bool placeQuad)
    {
        int n = uniforms.Count;
        // The four arrays share one index and must grow together. Old contents can be dropped
        // because the flags are cleared and the values gathered anew below; 40 uniforms with room
        // for 32 give 64.
        if (_slots.Length < n)
        {
            int size = Math.Max(n, _slots.Length * 2);
            _slots = new ShaderValue[size];
            _has = new bool[size];
            _texIds = new uint[size];
            _texCube = new bool[size];
        }
        Array.Clear(_has, 0, n);
        foreach (var v in values)
        {
            // A value for an index the pass does not have is ignored, and when an index appears
            // twice the later value wins.
            if ((uint)v.UniformIndex >= (uint)n) continue;
            _slots[v.UniformIndex] = v.Value;
            _has[v.UniformIndex] = true;
        }
        // Applied after the recorded values, so the copy's source replaces a "_MainTex" among
        // them. MainTex is a position in the uniform list, not a GL location.
        if (mainTex is not null && program.MainTex >= 0) Set(program.MainTex, ShaderValue.FromTexture(mainTex));
        if (placeQuad)
        {
            if (program.ObjectToWorld >= 0) Set(program.ObjectToWorld, ShaderValue.FromMatrix(Matrix4x4.Identity));
            if (program.MatrixVP >= 0) Set(program.MatrixVP, ShaderValue.FromMatrix(Matrix4x4.Identity));
        }

        for (int i = 0; i < n; i++)
        {
            var type = uniforms[i].Type;
            // A negative location means that the built program has no such uniform, so its texture
            // need not be uploaded.
            if (type is not (UniformType.Sampler2D or UniformType.SamplerCube) || program.Locations[i] < 0) continue;
            // An unset sampler, or one given a value that is no texture, ends up with null and so
            // with the white texture or white cube.
            var tex = _has[i] ? _slots[i].Texture : null;
            bool cube = type == UniformType.SamplerCube;
            _texCube[i] = cube;
            if (cube)
            {
                _texIds[i] = _r.Textures!.GetCube(tex);
                continue;
            }
            if (tex is TargetTexture target && ReferenceEquals(target, _target))
            {
                // Reading the texture being drawn into gives undefined pixels: white instead, and a word.
                ReportOnce("sample self " + target.GetHashCode(), $"A draw samples target texture '{target.name}' while drawing into it; it reads white instead.");
                _texIds[i] = _r.Textures!.White;
                continue;
            }
            _texIds[i] = _r.TextureId(tex);
        }
    }

    private void Set(int index, ShaderValue value)
    {
        _slots[index] = value;
        _has[index] = true;
    }

    /// <summary>
    /// True for the kinds whose value is read from Vector. A texture, matrix or array given to a
    /// plain number uniform therefore counts as zero.
    /// </summary>
    private static bool IsNumber(in ShaderValue v) => v.Kind is ShaderValueKind.Int or ShaderValueKind.Float or ShaderValueKind.Vector or ShaderValueKind.Color;

    /// <summary>Uploads every uniform of the bound program: the gathered value, or zero (white for a sampler) when unset.</summary>
    private void UploadUniforms(GlProgram program, IReadOnlyList<UniformInfo> uniforms)
    {
        // Each uniform is written on every draw, unset ones too, because a GL program keeps its
        // uniforms and would otherwise show values of an earlier draw.
        for (int i = 0; i < uniforms.Count; i++)
        {
            int loc = program.Locations[i];
            if (loc < 0) continue;
            var u = uniforms[i];
            var v = _has[i] ? _slots[i] : default;
            // Uniforms that are not arrays may carry a length of zero; they are uploaded as one
            // element.
            int length = Math.Max(1, u.ArrayLength);
            switch (u.Type)
            {
                case UniformType.Int:
                {
                    // Drops the fraction: 2.7 becomes 2.
                    int x = IsNumber(v) ? (int)v.Vector.X : 0;
                    GlNative.glUniform1iv(loc, 1, &x);
                    break;
                }
                case UniformType.Float:
                    if (v.Kind == ShaderValueKind.FloatArray && v.Floats is { } floats) UploadFloats(loc, 1, length, floats);
                    else
                    {
                        float x = IsNumber(v) ? v.Vector.X : 0;
                        // One number for an array uniform fills the first element only;
                        // UploadFloats sets the others to zero.
                        UploadFloats(loc, 1, length, new ReadOnlySpan<float>(&x, 1));
                    }
                    break;
                case UniformType.Vec2:
                case UniformType.Vec3:
                case UniformType.Vec4:
                {
                    int components = u.Type == UniformType.Vec2 ? 2 : u.Type == UniformType.Vec3 ? 3 : 4;
                    if (v.Kind == ShaderValueKind.VectorArray && v.Vectors is { } vectors)
                    {
                        var raw = System.Runtime.InteropServices.MemoryMarshal.Cast<Vector4, float>(vectors.AsSpan());
                        if (components == 4) UploadFloats(loc, 4, length, raw);
                        else
                        {
                            // Narrower vectors are packed: each element keeps its first components.
                            int count = Math.Min(vectors.Length, length);
                            // For a vec3 array of 4 with 2 vectors given, 12 floats are cleared,
                            // raw 0 to 2 go to 0 to 2, raw 4 to 6 go to 3 to 5, and the last two
                            // elements stay zero.
                            EnsureScratch(length * components);
                            Array.Clear(_scratch, 0, length * components);
                            for (int k = 0; k < count; k++)
                                for (int c = 0; c < components; c++) _scratch[k * components + c] = raw[k * 4 + c];
                            fixed (float* p = _scratch) Upload(loc, components, length, p);
                        }
                    }
                    else
                    {
                        var x = IsNumber(v) ? v.Vector : Vector4.Zero;
                        UploadFloats(loc, components, length, new ReadOnlySpan<float>(&x, components));
                    }
                    break;
                }
                case UniformType.Mat4:
                    // The raw System.Numerics memory, not transposed: GLSL sees the transpose and multiplies matrix * vector.
                    if (v.Kind == ShaderValueKind.MatrixArray && v.Matrices is { } matrices)
                        UploadFloats(loc, 16, length, System.Runtime.InteropServices.MemoryMarshal.Cast<Matrix4x4, float>(matrices.AsSpan()));
                    else
                    {
                        // An unset matrix is all zeros, not the identity.
                        var m = v.Kind == ShaderValueKind.Matrix ? v.Matrix : default;
                        UploadFloats(loc, 16, length, new ReadOnlySpan<float>(&m, 16));
                    }
                    break;
                case UniformType.Sampler2D:
                case UniformType.SamplerCube:
                {
                    int unit = program.Units[i];
                    // The check prevents selecting a unit GL does not have. Only this sampler is
                    // passed over; the loop goes on with the remaining uniforms.
                    if (unit >= _maxUnits)
                    {
                        ReportOnce("units", $"A shader samples more textures than GL's {_maxUnits} units; the rest read nothing.");
                        break;
                    }
                    // Binding acts on the active unit, so the unit is chosen before the texture is
                    // bound.
                    Rlgl.ActiveTextureSlot(unit);
                    if (_texCube[i]) Rlgl.EnableTextureCubemap(_texIds[i]);
                    else Rlgl.EnableTexture(_texIds[i]);
                    GlNative.glUniform1iv(loc, 1, &unit);
                    _unitsUsed = Math.Max(_unitsUsed, unit + 1);
                    break;
                }
            }
        }
        // Back to unit 0, so that code which binds a texture without choosing a unit does not
        // replace one of this draw's later units.
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Uploads <paramref name="length"/> elements of <paramref name="components"/> floats from the
    /// start of the uniform: what <paramref name="data"/> has, zeros for the rest of an array.
    /// </summary>
    private void UploadFloats(int loc, int components, int length, ReadOnlySpan<float> data)
    {
        int needed = length * components;
        // Surplus data is cut off at the declared length.
        if (data.Length >= needed)
        {
            fixed (float* p = data) Upload(loc, components, length, p);
            return;
        }
        EnsureScratch(needed);
        // Keeps whole elements only: of 10 floats for vec4s, 8 are used, and the rest of the array
        // is zero.
        int have = data.Length - data.Length % components;
        data[..have].CopyTo(_scratch);
        Array.Clear(_scratch, have, needed - have);
        fixed (float* p = _scratch) Upload(loc, components, length, p);
    }

    private static void Upload(int loc, int components, int count, float* p)
    {
        // count is in elements, not floats. UploadFloats passes 16 components for matrices, which
        // is what the default case handles.
        switch (components)
        {
            case 1: GlNative.glUniform1fv(loc, count, p); break;
            case 2: GlNative.glUniform2fv(loc, count, p); break;
            case 3: GlNative.glUniform3fv(loc, count, p); break;
            case 4: GlNative.glUniform4fv(loc, count, p); break;
            default: GlNative.glUniformMatrix4fv(loc, count, 0, p); break;
        }
    }

    private void EnsureScratch(int floats)
    {
        // Growing discards the contents, so callers fill the buffer after this call. A request for
        // 300 floats with room for 256 gives 512.
        if (_scratch.Length < floats) _scratch = new float[Math.Max(floats, _scratch.Length * 2)];
    }

    private void ReportOnce(string key, string message)
    {
        // The key decides and not the message: draws that share a key such as "instances" are
        // logged only for the first mesh that meets the problem.
        if (_reported.Add(key)) Log.Warning(message);
    }

    public void Dispose()
    {
        // Deleting GL objects needs the context, so this must run before the window closes. The
        // ids are zeroed afterwards, which makes a second call do nothing.
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        if (_quadVbo != 0) Rlgl.UnloadVertexBuffer(_quadVbo);
        if (_quadVao != 0) Rlgl.UnloadVertexArray(_quadVao);
        _instanceVbo = _quadVbo = _quadVao = 0;
    }
}
