using System.Numerics;

namespace Quarn.Engine.Rendering;

public partial class Camera
{
    /// <summary>The camera's published depth (kept from frame to frame, made again when the camera's size changes).</summary>
    internal TargetTexture? DepthTarget;

    /// <summary>
    /// Records this camera's whole sequence now, into the frame being recorded, at the point where the
    /// call is made. Works on a disabled camera or one on an inactive object (a helper camera that only
    /// draws on request) and inside another camera's hooks and effects; that camera then goes on into
    /// its own target without clearing it again. A camera that is already recording is not recorded
    /// again inside itself (logged once).
    /// </summary>
    public void Render()
    {
        if (IsDestroyed) return;
        gameObject.World.RenderState.Recorder.RenderOnRequest(this);
    }

    /// <summary>
    /// Takes every setting of <paramref name="other"/>: clearing and background, depth, culling mask and
    /// per-layer cull distances, projection (kind, size, field of view, clip planes and a fixed
    /// projection or view matrix), rect, target texture, depth texture mode and the switches. The
    /// placement, the replacement shader and the attached command lists stay this camera's own.
    /// </summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this)) return;
        clearFlags = other.clearFlags;
        backgroundColor = other.backgroundColor;
        depth = other.depth;
        cullingMask = other.cullingMask;
        orthographic = other.orthographic;
        orthographicSize = other.orthographicSize;
        fieldOfView = other.fieldOfView;
        nearClipPlane = other.nearClipPlane;
        farClipPlane = other.farClipPlane;
        rect = other.rect;
        targetTexture = other.targetTexture;
        depthTextureMode = other.depthTextureMode;
        allowHDR = other.allowHDR;
        allowMSAA = other.allowMSAA;
        useOcclusionCulling = other.useOcclusionCulling;
        renderingPath = other.renderingPath;
        // Each camera owns its array (the property hands out copies), so it can be overwritten in place:
        // helper cameras copy their viewer every frame and should not allocate for it.
        if (_layerCullDistances.Length == other._layerCullDistances.Length) other._layerCullDistances.CopyTo(_layerCullDistances, 0);
        else _layerCullDistances = (float[])other._layerCullDistances.Clone();
        layerCullSpherical = other.layerCullSpherical;
        _customProjection = other._customProjection;
        _customView = other._customView;
    }

    /// <summary>
    /// The camera's projection with its near plane replaced by <paramref name="clipPlaneInViewSpace"/>
    /// (a, b, c, d with a·x + b·y + c·z + d = 0 in view space, the kept side positive): whatever lies
    /// behind that plane is clipped, as a mirror or a water surface needs, while the far plane keeps
    /// clipping roughly where it did. Points on the plane land on depth -1 of GL clip space.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlaneInViewSpace) => CalculateObliqueMatrix(projectionMatrix, clipPlaneInViewSpace);

    /// <summary>
    /// <paramref name="projection"/> with its near plane replaced by <paramref name="clipPlaneInViewSpace"/>,
    /// as <see cref="CalculateObliqueMatrix(Vector4)"/> does for the camera's own projection: for a helper
    /// camera that takes another camera's projection. A projection that cannot be inverted, or a plane
    /// parallel to the view, comes back unchanged.
    /// </summary>
    public static Matrix4x4 CalculateObliqueMatrix(Matrix4x4 projection, Vector4 clipPlaneInViewSpace)
    {
        var p = projection;
        if (!Matrix4x4.Invert(p, out var inverse)) return p;
        var plane = clipPlaneInViewSpace;
        // The corner of the view volume opposite the plane, in view space. With row vectors the
        // column-vector "inverse(P) * v" is v * inverse(P).
        var q = Vector4.Transform(new Vector4(MathF.Sign(plane.X), MathF.Sign(plane.Y), 1, 1), inverse);
        float dot = Vector4.Dot(plane, q);
        if (MathF.Abs(dot) < 1e-20f) return p;
        var c = plane * (2f / dot);
        // The column-vector formula replaces the third row with c minus the fourth row; in our
        // System.Numerics layout those rows are the third and fourth columns.
        p.M13 = c.X - p.M14;
        p.M23 = c.Y - p.M24;
        p.M33 = c.Z - p.M34;
        p.M43 = c.W - p.M44;
        return p;
    }
}
