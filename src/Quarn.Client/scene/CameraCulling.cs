using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Keeps its camera's per-layer cull distances in step with <see cref="distances"/>, which anyone may
/// change (0 for a layer: up to the far plane). Changes reach the camera in the next frame, and a frame
/// in which nothing changed leaves the camera alone.
/// </summary>
public sealed class CameraCulling : FrameBehaviour
{
    public const int LayerCount = 32;

    /// <summary>The wanted cull distance per layer.</summary>
    public float[] distances = new float[LayerCount];

    /// <summary>The distances last given to the camera.</summary>
    private float[] _last_distances = new float[LayerCount];

    /// <summary>The camera of this object, taken at start; none when the object has no camera.</summary>
    public Camera? camera { get; private set; }

    /// <summary>The wanted distance of one layer; 0 for a layer outside 0..31.</summary>
    public float GetDistance(int layer) =>
        distances is { } d && layer >= 0 && layer < d.Length && layer < LayerCount ? d[layer] : 0f;

    /// <summary>Sets the wanted distance of one layer (taken in the next frame); a layer outside 0..31 is ignored.</summary>
    public void SetDistance(int layer, float distance)
    {
        if (layer is < 0 or >= LayerCount) return;
        // A script may have replaced the array by a shorter one; give it back its full length, the
        // layers it did not cover keeping what the camera was last given.
        if (distances is null || distances.Length < LayerCount)
        {
            var full = (float[])_last_distances.Clone();
            if (distances is not null) Array.Copy(distances, full, distances.Length);
            distances = full;
        }
        distances[layer] = distance;
    }

    protected override void Start()
    {
        camera = GetComponent<Camera>();
        if (camera is null)
        {
            distances = new float[LayerCount];
            _last_distances = new float[LayerCount];
            return;
        }
        camera.layerCullSpherical = true;
        // The camera's getter answers a fresh copy each time: the two arrays must not share storage.
        distances = camera.layerCullDistances;
        _last_distances = camera.layerCullDistances;
    }

    protected override void Update()
    {
        if (camera is not { IsAlive: true } cam || distances is null) return;
        bool changed = false;
        int n = Math.Min(LayerCount, distances.Length);
        for (int i = 0; i < n; i++)
        {
            float d = distances[i];
            // Compare bit patterns so a NaN written by mistake is copied once rather than "changing" every frame.
            if (BitConverter.SingleToInt32Bits(d) == BitConverter.SingleToInt32Bits(_last_distances[i])) continue;
            _last_distances[i] = d;
            changed = true;
        }
        if (changed) cam.layerCullDistances = _last_distances;
    }
}
