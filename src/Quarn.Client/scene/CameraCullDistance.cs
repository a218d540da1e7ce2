using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Puts its camera on spherical layer culling with every layer drawn up to the far plane. It carries
/// the map's default per-layer distances in two lists but does not apply them: the map camera gets its
/// distances from the map description when the map is assembled.
/// </summary>
public sealed class CameraCullDistance : FrameBehaviour
{
    public Camera? _camera;

    /// <summary>What the camera is given at start: all 0, every layer up to the far plane.</summary>
    public float[] _distances = new float[CameraCulling.LayerCount];

    public List<LayerDistance> _cullDistances = GetDefaultCullDistances();
    public List<LayerDistance> _lastCullDistances = GetDefaultCullDistances();

    /// <summary>The cull distances a fresh map starts with, as a new list on every call (callers change theirs).</summary>
    public static List<LayerDistance> GetDefaultCullDistances() =>
    [
        new(LayerName.BigElement, 200),
        new(LayerName.MidElement, 100),
        new(LayerName.SmallElement, 50),
        new(LayerName.MiniElement, 30),
        new(LayerName.Effect, 50),
        new(LayerName.EffectEx, 100),
    ];

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        if (_camera is null) return;
        _camera.layerCullDistances = _distances ?? new float[CameraCulling.LayerCount];
        _camera.layerCullSpherical = true;
    }
}
