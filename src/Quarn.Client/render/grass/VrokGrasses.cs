using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace vrok_grass;

/// <summary>
/// A map's instanced grass: the settings of the late-frame instanced draw and the camera it culls for.
/// The map assembly gives every grass element it creates the map camera as <see cref="targetCamera"/>.
/// The grass instances (the octree description) and the draw itself are not built yet; these are the
/// serialised settings a grass template carries.
/// </summary>
public sealed class VrokGrasses : FrameBehaviour
{
    /// <summary>Template whose mesh and shared material are drawn.</summary>
    public MeshDrawer? grassPrefab;
    /// <summary>Far distance of the culling frustum.</summary>
    public float farClipPlane = 50f;
    /// <summary>Wind direction in degrees about the vertical axis.</summary>
    public float windDirect = 30f;
    public float windPower = 0.2f;
    public float windSpeed = 0.5f;
    public bool receiveShadows;
    /// <summary>Baked ground texture (white when none).</summary>
    public Texture? bakedTextre;
    /// <summary>World position to baked-map coordinates.</summary>
    public Matrix4x4 bakedCamera;
    /// <summary>The camera to cull for; the main camera when unset.</summary>
    public Camera? targetCamera;
    /// <summary>Kept with the settings; nothing reads it.</summary>
    public bool onlyMainCamera;
    /// <summary>True also draws the thinned-out instances.</summary>
    public bool heightLevel = true;
}
