using Quarn.Engine.Core;

namespace Quarn.Engine.Rendering;

/// <summary>What one world draws with: its enabled cameras, drawers and lights, the effects drawn outside canvases, the shader globals, the active target.</summary>
internal sealed class RenderState
{
    public RenderState(World world) => Recorder = new FrameRecorder(world, this);

    /// <summary>Enabled cameras in enabling order (<see cref="Camera.allCameras"/> sorts them).</summary>
    public readonly List<Camera> Cameras = [];

    /// <summary>Enabled drawers in enabling order: what the cameras cull.</summary>
    public readonly List<SceneDrawer> Drawers = [];

    /// <summary>Enabled lights in enabling order.</summary>
    public readonly List<SceneLight> Lights = [];

    public readonly List<ParticleSpawner> Particles = [];

    public readonly ShaderGlobals Globals = new();

    /// <summary>The shaders found by name and their default textures (per world: the backend's programs hang on them).</summary>
    public readonly ShaderRegistry Shaders = new();

    public readonly SceneEnvironment Environment = new();

    public readonly TargetPool Pool = new();

    public TargetTexture? ActiveTarget;

    public Camera? CurrentCamera;

    /// <summary>The steps of the frame being recorded.</summary>
    public readonly FrameDrawList Frame = new();

    /// <summary>The frame number <see cref="Frame"/> belongs to (-1: none yet).</summary>
    public int FrameNumber = -1;

    /// <summary>The backend that submits (null headless).</summary>
    public IRenderDevice? Device;

    /// <summary>Records the frame: the cameras, on request and at the render step, and the immediate draws.</summary>
    public readonly FrameRecorder Recorder;

    public bool InvertCulling;

    public int VSyncCount = 1;

    public float ShadowDistance = 150f;

    /// <summary>Enabled level-of-detail groups in enabling order: the cameras pick one level of each.</summary>
    public readonly List<LodGroup> LodGroups = [];

    /// <summary>Enabled post-processing volumes in enabling order.</summary>
    public readonly List<PostVolume> PostVolumes = [];
}
