using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.UI;

namespace Quarn.Engine.Rendering;

/// <summary>
/// Records one world's frames into <see cref="RenderDevice.FrameOf"/> as plain steps, with no GPU:
/// the same headless and in a window, where the backend submits them afterwards.
/// <list type="bullet">
/// <item>The list is emptied when the first recording of a new frame starts; on-request camera renders,
/// copies and immediate draws made during the frame's updates record into it where they happen.</item>
/// <item>At the world's render step every enabled camera records its sequence in depth order (see
/// <see cref="RecordFrame"/>), then the overlay canvases draw over the screen in pixels.</item>
/// <item>The temporary target pool is swept once per frame.</item>
/// </list>
/// UI canvases that a camera sees draw after its transparent geometry, in the UI's own order (camera
/// and world canvases by sorting layer and order, then hierarchy), with particles outside canvases
/// before them.
/// </summary>
internal sealed partial class FrameRecorder
{
    /// <summary>Cameras rendered inside cameras, deepest; a deeper request is refused.</summary>
    public const int MaxNesting = 8;

    private static int _atlasMoves;

    static FrameRecorder() => Font.textureRebuilt += _ => Interlocked.Increment(ref _atlasMoves);

    private readonly World _world;
    private readonly RenderState _state;
    private readonly List<CameraPass> _stack = [];
    private readonly List<CameraPass> _spare = [];
    private readonly List<UIDrawCommand> _ui = [];
    private readonly List<Camera> _cameras = [];
    private readonly ValueBlock _drawValues = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly HashSet<Camera> _warnedNoDepth = new(ReferenceEqualityComparer.Instance);
    // Made once: the UI writer is handed it for every graphic of every frame.
    private readonly Action<string> _warnOnce;
    private int _uiFrame = -1;
    private bool _inRenderStep;
    private bool _warnedReadback;

    // What the steps recorded so far leave bound, so a draw binds its target only when it changed.
    private bool _boundKnown;
    private TargetTexture? _boundTarget;
    private RectF _boundViewport;

    public FrameRecorder(World world, RenderState state)
    {
        _world = world;
        _state = state;
        _warnOnce = WarnOnce;
    }

    private FrameDrawList List => _state.Frame;
    private ShaderGlobals Globals => _state.Globals;
    private CameraPass? Top => _stack.Count > 0 ? _stack[^1] : null;

    /// <summary>Times a glyph atlas moved while the UI was being collected, making it collect again.</summary>
    public int Recollections { get; private set; }

    /// <summary>True while a camera's sequence is recording.</summary>
    public bool InCamera => _stack.Count > 0;

    /// <summary>
    /// The world's render step: every enabled camera in depth order (then enabling order), then one
    /// overlay step group (the screen, the overlay canvases in pixels). Instanced draws queued for the
    /// frame are dropped afterwards.
    /// </summary>
    public void RecordFrame()
    {
        try
        {
            BeginRecording();
            _inRenderStep = true;
            CollectUI();
            _cameras.Clear();
            foreach (var c in _state.Cameras)
                if (!c.IsDestroyed && c.isActiveAndEnabled) _cameras.Add(c);
            // Stable: cameras of equal depth keep their enabling order.
            Camera.SortByDepth(_cameras);
            // By index: a camera's hooks may enable or destroy cameras, and the list is the recorder's own.
            for (int i = 0; i < _cameras.Count; i++)
            {
                var cam = _cameras[i];
                if (!cam.IsDestroyed && cam.isActiveAndEnabled) RenderCamera(cam);
            }
            RecordOverlay();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        finally
        {
            _inRenderStep = false;
            _cameras.Clear();
            ClearQueuedInstances();
            _immediate.Reset();
        }
    }

    /// <summary><see cref="Camera.Render"/>: the camera's sequence now, in place.</summary>
    public void RenderOnRequest(Camera camera)
    {
        try
        {
            BeginRecording();
            if (!_inRenderStep && _uiFrame != _state.FrameNumber) CollectUI();
            RenderCamera(camera);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>Starts the frame's list when this is the first recording of a new frame.</summary>
    internal void BeginRecording()
    {
        int frame = _world.TimeState.FrameCount;
        var list = List;
        if (_state.FrameNumber != frame)
        {
            list.Clear();
            _state.FrameNumber = frame;
            _boundKnown = false;
            _state.Pool.Sweep(frame);
            foreach (var d in _state.Drawers) d.isVisible = false;
        }
        list.ScreenWidth = Math.Max(1, _world.ScreenState.Width);
        list.ScreenHeight = Math.Max(1, _world.ScreenState.Height);
    }

    private void CollectUI()
    {
        _uiFrame = _state.FrameNumber;
        if (!_world.HasUI)
        {
            _ui.Clear();
            return;
        }
        // A label that grows its font's atlas moves the glyphs of labels collected before it; they are
        // marked dirty by then, so one more collection rebuilds just those.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int moves = _atlasMoves;
            CanvasDrawList.Collect(_ui);
            if (moves == _atlasMoves) break;
            Recollections++;
        }
    }

    private RectF FullViewport(TargetTexture? target) =>
        target is null
            ? new RectF(0, 0, Math.Max(1, _world.ScreenState.Width), Math.Max(1, _world.ScreenState.Height))
            : new RectF(0, 0, target.width, target.height);

    /// <summary>Records a SetTarget unless the target and viewport are bound already.</summary>
    private void Bind(TargetTexture? target, RectF viewport)
    {
        if (_boundKnown && ReferenceEquals(_boundTarget, target) && _boundViewport == viewport) return;
        if (target is { IsCreated: false, IsDestroyed: false }) target.Create();
        ref var step = ref List.AddStep(RenderStepKind.SetTarget);
        step.Camera = _state.CurrentCamera;
        step.Target = target;
        step.Viewport = viewport;
        _boundKnown = true;
        _boundTarget = target;
        _boundViewport = viewport;
    }

    /// <summary>Binds what immediate draws go to: the active target (within a camera, the part of it the camera draws).</summary>
    private void BindActive()
    {
        var active = _state.ActiveTarget;
        if (active is { IsDestroyed: true })
        {
            active = null;
            _state.ActiveTarget = null;
        }
        var top = Top;
        if (top is not null && ReferenceEquals(active, top.CurrentTarget)) Bind(active, top.CurrentViewport);
        else Bind(active, FullViewport(active));
    }

    /// <summary>The overlay canvases over the whole screen, in pixels, after every camera.</summary>
    private void RecordOverlay()
    {
        var list = List;
        var matrix = Camera.Orthographic(0, list.ScreenWidth, 0, list.ScreenHeight, -100000f, 100000f);
        bool bound = false;
        foreach (var cmd in _ui)
        {
            if (!cmd.rootCanvas.isOverlay) continue;
            if (!bound)
            {
                _state.CurrentCamera = null;
                Bind(null, FullViewport(null));
                bound = true;
            }
            WriteUI(cmd, null, matrix);
        }
    }

    private void WriteUI(in UIDrawCommand cmd, Camera? camera, in Matrix4x4 matrix)
    {
        var list = List;
        if (UIBatchWriter.Write(list, list.UIBatches, cmd, MayJoinUI(matrix), _warnOnce) > 0) AddUIStep(camera, matrix);
    }

    private void WriteUI(UIMesh mesh, Camera? camera, in Matrix4x4 matrix)
    {
        var list = List;
        if (UIBatchWriter.Write(list, list.UIBatches, mesh, StencilOp.None, 0, writesColor: true, MayJoinUI(matrix), _warnOnce) > 0)
            AddUIStep(camera, matrix);
    }

    // A graphic may join the last batch only when that batch's step is the last step, with the same matrix.
    private bool MayJoinUI(in Matrix4x4 matrix)
    {
        var steps = List.Steps;
        if (steps.Length == 0) return false;
        ref readonly var last = ref steps[^1];
        return last.Kind == RenderStepKind.DrawUI && last.First == List.UIBatches.Count - 1 && last.Matrix == matrix;
    }

    private void AddUIStep(Camera? camera, in Matrix4x4 matrix)
    {
        var list = List;
        ref var step = ref list.AddStep(RenderStepKind.DrawUI);
        step.Camera = camera;
        step.First = list.UIBatches.Count - 1;
        step.Count = 1;
        step.Matrix = matrix;
    }

    private void WarnOnce(string message)
    {
        if (_warned.Add(message)) Log.Warning(message);
    }
}
