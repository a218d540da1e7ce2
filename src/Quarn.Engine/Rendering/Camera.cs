using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Rendering;

public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// A camera draws the layers in its culling mask. Cameras draw in ascending <see cref="depth"/>; the
/// first one clears as its clear flags say. The view matrix is the transform's world-to-local matrix
/// with Z negated (the engine is left-handed, GL looks down -Z).
/// </summary>
public class Camera : MonoBehaviour
{
    private static readonly List<Camera> Live = [];

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);
    public float depth { get; set; }
    public int cullingMask { get; set; } = -1;
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>Width over height of what the camera draws: the whole screen (1 while the screen has no height).</summary>
    public float aspect => Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;

    /// <summary>Enabled cameras in drawing order (depth, then enabling order).</summary>
    public static IReadOnlyList<Camera> allCameras
    {
        get
        {
            Live.RemoveAll(c => c.IsDestroyed);
            return Live.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToArray();
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main => allCameras.FirstOrDefault(c => c.gameObject.tag == "MainCamera");

    protected internal override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
    }

    protected internal override void OnDisable() => Live.Remove(this);

    protected internal override void OnDestroy() => Live.Remove(this);

    /// <summary>World-to-view: the inverse of the camera's placement with Z flipped to GL's -Z forward.</summary>
    public System.Numerics.Matrix4x4 worldToCameraMatrix =>
        transform.worldToLocalMatrix * System.Numerics.Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>Forgets every camera (a new world starts).</summary>
    internal static void ResetAll() => Live.Clear();
}
