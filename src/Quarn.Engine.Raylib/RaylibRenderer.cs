using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Quarn.Engine.Raylib;

/// <summary>
/// Draws one frame of a world into the current raylib window. Called between BeginDrawing and
/// EndDrawing by <see cref="RaylibBackend"/>. The scene is recorded into a <see cref="FrameDrawList"/>
/// by engine code (no GL there); this class only uploads textures, meshes and the frame's vertices
/// (one dynamic vertex buffer) and submits the recorded steps through <see cref="Submit"/> (targets,
/// clears, meshes, UI batches with their scissor rectangles and stencil masks, copies, read-backs; see
/// <see cref="StepSubmitter"/>).
/// </summary>
public sealed partial class RaylibRenderer : IDisposable, IRenderDevice
{
    /// <summary>What the frame is cleared to when no camera clears it.</summary>
    public static readonly RlColor NoCameraColor = new(0, 0, 0, 255);

    /// <summary>Three vec4[1023] per-instance arrays in one vertex stage need this many uniform components.</summary>
    public const int InstanceArrayComponents = 3 * 1023 * 4;

    private RaylibTextures? _textures;
    private UIShaders? _shaders;
    private GlPrograms? _programs;
    private GlMeshes? _meshes;
    private GlTargets? _targets;
    private StepSubmitter? _submitter;
    private uint _vao, _vbo;
    private int _vboCapacity;
    private bool _disposed;
    // The cameras in drawing order, filled again every frame (kept, so a frame allocates no list).
    private readonly List<Camera> _cameras = [];

    /// <summary>The draw list of the last frame (for tests and statistics).</summary>
    public FrameDrawList LastFrame => RenderDevice.Frame;

    /// <summary>GL draw calls made in the last frame (or, for recorded steps, since the frame's first step).</summary>
    public int DrawCalls { get; private set; }

    public RaylibTextures? Textures => _textures;

    /// <summary>The vertex uniform components GL allows (read when the window's GPU objects are made).</summary>
    public int MaxVertexUniformComponents { get; private set; }

    internal GlPrograms? Programs => _programs;
    internal GlMeshes? Meshes => _meshes;
    internal GlTargets? Targets => _targets;

    /// <summary>Makes the GPU objects; called once the window (and its GL context) exists.</summary>
    internal void Init()
    {
        if (_textures is not null) return;
        if (!GlNative.LoadEntryPoints(out string missing))
            throw new InvalidOperationException("The GL driver lacks entry points the renderer needs: " + missing);
        _textures = new RaylibTextures();
        _programs = new GlPrograms(_textures.Context);
        _shaders = new UIShaders(_programs);
        _meshes = new GlMeshes(_textures.Context);
        _targets = new GlTargets(_textures.Context);
        _submitter = new StepSubmitter(this);

        MaxVertexUniformComponents = GlNative.GetInteger(GlNative.GL_MAX_VERTEX_UNIFORM_COMPONENTS);
        int vec4s = MaxVertexUniformComponents / 4;
        string line = $"GL allows {MaxVertexUniformComponents} vertex uniform components: {vec4s} vec4s, so {vec4s / 1023} per-instance vec4[1023] arrays in one vertex stage (three need {InstanceArrayComponents}).";
        if (MaxVertexUniformComponents < InstanceArrayComponents) Log.Warning(line + " Instanced shaders with three such arrays will not build.");
        else Log.Info(line);
    }

    public void DrawFrame(World world)
    {
        Init();
        _textures!.FreeReleased();
        // The engine recorded the frame (cameras, then the overlay UI) before this runs; what a read-back
        // already submitted stays submitted, on the screen that was cleared then.
        Submit(RenderDevice.FrameOf(world));
    }

    /// <summary>The screen as a frame starts from it: the first clearing camera's colour, no depth, no stencil.</summary>
    private void ClearScreen()
    {
        Camera.GetAllCameras(_cameras);
        RL.ClearBackground(ClearColor(_cameras));
        GlNative.glClearStencil(0);
        GlNative.glStencilMask(0xFF);
        GlNative.glClear(GlNative.GL_STENCIL_BUFFER_BIT);
    }

    /// <summary>
    /// Runs the recorded steps of <paramref name="list"/> from <see cref="FrameDrawList.SubmittedSteps"/>
    /// to the end and moves that mark there (a read-back submits early; the rest of the frame follows).
    /// </summary>
    public void Submit(FrameDrawList list)
    {
        // A closed window has no context to draw in: the steps are dropped, as headless.
        if (_disposed)
        {
            list.SubmittedSteps = list.StepCount;
            return;
        }
        Init();
        if (list.SubmittedSteps == 0)
        {
            DrawCalls = 0;
            // The world's frame is cleared where its first steps are submitted: at the end of the frame,
            // or earlier when a read-back during the recording needs the pixels. Clearing at the end in
            // that case would wipe what the read-back had drawn.
            if (ReferenceEquals(list, RenderDevice.Frame)) ClearScreen();
        }
        DrawCalls += _submitter!.Submit(list);
    }

    /// <summary>
    /// The colour the frame starts from: the background of the first camera in drawing order that
    /// clears colour (solid colour or skybox; a skybox falls back to its background colour until skies
    /// are drawn). Alpha is ignored: the window has no use for a transparent back buffer.
    /// </summary>
    public static RlColor ClearColor(IReadOnlyList<Camera> camerasInDrawOrder)
    {
        for (int i = 0; i < camerasInDrawOrder.Count; i++)
        {
            var cam = camerasInDrawOrder[i];
            if (cam.clearFlags is ClearMode.SolidColor or ClearMode.Skybox)
                return RaylibConvert.ToRaylibOpaque(cam.backgroundColor);
        }
        return NoCameraColor;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vbo = _vao = 0;
        _submitter?.Dispose();
        _programs?.Dispose();
        _meshes?.Dispose();
        _targets?.Dispose();
        _textures?.Dispose();
        _submitter = null;
        _programs = null;
        _meshes = null;
        _targets = null;
        _textures = null;
        _shaders = null;
    }
}
