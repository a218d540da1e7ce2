namespace Quarn.Engine.Rendering;

/// <summary>What one world draws with: its enabled cameras and the effects drawn outside canvases.</summary>
internal sealed class RenderState
{
    /// <summary>Enabled cameras in enabling order (<see cref="Camera.allCameras"/> sorts them).</summary>
    public readonly List<Camera> Cameras = [];

    public readonly List<ParticleSpawner> Particles = [];
}
