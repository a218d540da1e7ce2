using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Rendering;

/// <summary>
/// A camera draws the layers in its culling mask. Cameras draw in ascending <see cref="depth"/>, each
/// clearing as its clear flags say. The view matrix is the transform's world-to-local matrix with Z
/// negated (the engine is left-handed, GL looks down -Z); the projection maps view space to GL clip
/// space (depth -1..1). Matrices follow System.Numerics (row vectors: <c>Vector4.Transform(p, m)</c>).
/// Screen points are pixels from the lower-left corner of the screen; viewport points are 0..1 over the
/// camera's <see cref="rect"/>; the z of either is the distance in front of the camera in world units.
/// </summary>
public partial class Camera : FrameBehaviour
{
    public ClearMode clearFlags { get; set; } = ClearMode.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);
    public float depth { get; set; }
    public int cullingMask { get; set; } = -1;
    public bool orthographic { get; set; }
    /// <summary>Half the height of what an orthographic camera sees, in world units.</summary>
    public float orthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view of a perspective camera, in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>The part of the screen the camera draws into, as fractions of the screen (x, y from the lower left, width, height).</summary>
    public RectF rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>
    /// <see cref="rect"/> in pixels of what the camera draws into: its <see cref="targetTexture"/>, or the
    /// screen without one (at least one pixel each way).
    /// </summary>
    public RectF pixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = rect;
            float x0 = Math.Clamp(r.x, 0, 1) * w, y0 = Math.Clamp(r.y, 0, 1) * h;
            float x1 = Math.Clamp(r.x + r.width, 0, 1) * w, y1 = Math.Clamp(r.y + r.height, 0, 1) * h;
            return new RectF(x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Width over height of what the camera draws: its part of its target (1 while the target has no size).</summary>
    public float aspect
    {
        get
        {
            var (tw, th) = TargetSize;
            if (th <= 0 || tw <= 0) return 1f;
            var r = rect;
            float h = th * r.height, w = tw * r.width;
            return h > 0 && w > 0 ? w / h : 1f;
        }
    }

    // A camera that draws into a texture sizes its picture by that texture, not by the screen.
    private (float w, float h) TargetSize =>
        targetTexture is { IsDestroyed: false } t ? (t.width, t.height) : (Screen.width, Screen.height);

    /// <summary>True when the camera draws objects of this layer.</summary>
    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (cullingMask & (1 << layer)) != 0;

    /// <summary>Enabled cameras of the current world in drawing order (depth, then enabling order).</summary>
    public static IReadOnlyList<Camera> allCameras
    {
        get
        {
            var live = World.Current.RenderState.Cameras;
            live.RemoveAll(c => c.IsDestroyed);
            return live.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToArray();
        }
    }

    /// <summary>
    /// <see cref="allCameras"/> into a list the caller keeps (cleared first), for code that asks every
    /// frame and should not leave a new array behind each time.
    /// </summary>
    public static void GetAllCameras(List<Camera> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var live = World.Current.RenderState.Cameras;
        live.RemoveAll(c => c.IsDestroyed);
        foreach (var c in live)
            if (c.isActiveAndEnabled) into.Add(c);
        SortByDepth(into);
    }

    /// <summary>Orders cameras by depth, keeping the given order among equal depths (a stable insertion sort: the lists are short).</summary>
    internal static void SortByDepth(List<Camera> cameras)
    {
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].depth > c.depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            // The first tagged camera in drawing order, found without sorting: effects ask every frame.
            Camera? found = null;
            foreach (var c in World.Current.RenderState.Cameras)
            {
                if (c.IsDestroyed || !c.isActiveAndEnabled || c.gameObject.tag != "MainCamera") continue;
                // Of equal depths the earlier enabled one stays, as the stable drawing order has it.
                if (found is null || c.depth.CompareTo(found.depth) < 0) found = c;
            }
            return found;
        }
    }

    // The camera's own world's list: a camera of an ended run must not join or leave the new run's.
    private List<Camera> OwnList => gameObject.World.RenderState.Cameras;

    protected internal override void OnEnable()
    {
        if (!OwnList.Contains(this)) OwnList.Add(this);
    }

    protected internal override void OnDisable() => OwnList.Remove(this);

    protected internal override void OnDestroy()
    {
        OwnList.Remove(this);
        if (DepthTarget is { } depthTarget) DestroyImmediate(depthTarget);
        DepthTarget = null;
    }

    /// <summary>World-to-view: the inverse of the camera's placement with Z flipped to GL's -Z forward.</summary>
    /// <remarks>Setting it fixes the view until <see cref="ResetWorldToCameraMatrix"/>.</remarks>
    public Matrix4x4 worldToCameraMatrix
    {
        get => _customView ?? transform.worldToLocalMatrix * Matrix4x4.CreateScale(1, 1, -1);
        set => _customView = value;
    }

    private Matrix4x4? _customView;
    private Matrix4x4? _customProjection;

    /// <summary>The view follows the transform again.</summary>
    public void ResetWorldToCameraMatrix() => _customView = null;

    /// <summary>The projection follows the camera's settings again.</summary>
    public void ResetProjectionMatrix() => _customProjection = null;

    public Matrix4x4 cameraToWorldMatrix =>
        _customView is { } v && Matrix4x4.Invert(v, out var inv) ? inv : Matrix4x4.CreateScale(1, 1, -1) * transform.localToWorldMatrix;

    /// <summary>View space to GL clip space (x, y, z in -1..1 after the divide by w).</summary>
    /// <remarks>Setting it fixes the projection until <see cref="ResetProjectionMatrix"/>.</remarks>
    public Matrix4x4 projectionMatrix
    {
        set => _customProjection = value;
        get
        {
            if (_customProjection is { } custom) return custom;
            float n = MathF.Max(nearClipPlane, 1e-5f), f = MathF.Max(farClipPlane, n + 1e-4f);
            float a = aspect;
            return orthographic
                ? Orthographic(orthographicSize * a, orthographicSize, n, f)
                : Perspective(fieldOfView, a, n, f);
        }
    }

    /// <summary>World to GL clip space.</summary>
    public Matrix4x4 worldToClipMatrix => worldToCameraMatrix * projectionMatrix;

    /// <summary>A GL perspective projection (vertical field of view in degrees) in System.Numerics layout.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float t = 1f / MathF.Tan(Math.Clamp(fovDegrees, 0.01f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>A GL orthographic projection of a box centred on the view axis (half sizes) in System.Numerics layout.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) =>
        new(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);

    /// <summary>A GL orthographic projection of a view-space box (left, right, bottom, top) in System.Numerics layout.</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) =>
        new(
            2f / (right - left), 0, 0, 0,
            0, 2f / (top - bottom), 0, 0,
            0, 0, -2f / (far - near), 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1) / 2, (clip.Y / w + 1) / 2, -view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var pr = pixelRect;
        return new Vector3(pr.x + v.X * pr.width, pr.y + v.Y * pr.height, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var view = ViewportToView(new Vector2(viewport.X, viewport.Y), viewport.Z);
        return Vector3.Transform(view, cameraToWorldMatrix);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var pr = pixelRect;
        return new Vector3((screen.X - pr.x) / pr.width, (screen.Y - pr.y) / pr.height, screen.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the camera through a screen point (from the near plane for orthographic cameras).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var vp = ScreenToViewportPoint(screen);
        var c2w = cameraToWorldMatrix;
        if (orthographic)
        {
            var origin = Vector3.Transform(ViewportToView(new Vector2(vp.X, vp.Y), nearClipPlane), c2w);
            return new Ray(origin, Vector3.Normalize(transform.forward));
        }
        var near = Vector3.Transform(ViewportToView(new Vector2(vp.X, vp.Y), 1), c2w);
        var eye = transform.position;
        return new Ray(eye, Vector3.Normalize(near - eye));
    }

    /// <summary>A view-space point at a distance in front of the camera through a viewport point.</summary>
    private Vector3 ViewportToView(Vector2 vp, float distance)
    {
        float nx = vp.X * 2 - 1, ny = vp.Y * 2 - 1;
        if (orthographic)
            return new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, -distance);
        float t = MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179f) * MathF.PI / 360f);
        return new Vector3(nx * t * aspect * distance, ny * t * distance, -distance);
    }
}
