/*
 * Checks the camera features that special render passes such as mirrors lean on: oblique
 * projections, CopyFrom, and the graphics queries and quality settings. The oblique tests compare
 * points sent through the changed projection with the same points sent through the plain one,
 * using Ndc, and then the camera's own method with the static form that takes a matrix. The
 * settings test runs two hosts in turn, since the quality settings are static and must start
 * afresh with each host.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Rendering;

public sealed class CameraRenderingTests : EngineTest
{
    private static Vector3 Ndc(Matrix4x4 projection, Vector3 view)
    {
        // Clip coordinates are divided by W, so the results can be compared with the depth range
        // of -1 to 1.
        var clip = Vector4.Transform(new Vector4(view, 1), projection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    // Planes in view space (the camera looks down -z) that a mirror or a water surface would give.
    [Theory]
    [InlineData(0f, 0f, -1f, -5f, false)]
    [InlineData(0f, 0.6f, -0.8f, -4f, false)]
    [InlineData(0.3f, -0.5f, -0.81f, -6f, false)]
    [InlineData(0f, 0.6f, -0.8f, -4f, true)]
    public void The_oblique_projection_puts_the_clip_plane_at_the_near_depth(float a, float b, float c, float d, bool ortho)
    {
        using var host = new HeadlessHost(Dt, new HostOptions { Width = 800, Height = 600 });
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 100;
        var n = Vector3.Normalize(new Vector3(a, b, c));
        // The normal is scaled to length 1, so d is divided by the same length to keep the plane
        // where it was. For (0.3, -0.5, -0.81) the length is about 0.998, and -6 becomes about
        // -6.01.
        var plane = new Vector4(n, d / new Vector3(a, b, c).Length());
        var oblique = cam.CalculateObliqueMatrix(plane);

        // Points of the plane, spread over the view, land on depth -1; x and y stay where they were.
        var onPlane = Vector3.Normalize(Vector3.Cross(n, Vector3.UnitX));
        // Together with onPlane this gives two perpendicular directions inside the plane, so any
        // mix of s and t added to the origin stays on it.
        var across = Vector3.Cross(n, onPlane);
        // The point of the plane nearest the camera. For the normal (0, 0, -1) and W = -5 it is
        // (0, 0, -5), five units in front.
        var origin = -n * plane.W;
        foreach (var (s, t) in new[] { (0f, 0f), (1f, 0.5f), (-2f, 1f), (0.5f, -1.5f) })
        {
            var p = origin + onPlane * s + across * t;
            var ndc = Ndc(oblique, p);
            Assert.Equal(-1f, ndc.Z, 3);
            // Moving the near plane may change depth alone; a shift in x or y would make the
            // picture slide against the one drawn with the plain projection.
            var plain = Ndc(cam.projectionMatrix, p);
            Assert.Equal(plain.X, ndc.X, 3);
            Assert.Equal(plain.Y, ndc.Y, 3);
        }
        // A point on the kept side, inside the view, stays within the depth range.
        var kept = origin + n * 2;
        Assert.InRange(Ndc(oblique, kept).Z, -1f, 1f);
        // Two units along the normal from the plane gives a signed distance of 2, so the positive
        // side is the one that is kept.
        Assert.True(Vector4.Dot(plane, new Vector4(kept, 1)) > 0);
    }

    [Fact]
    public void The_oblique_routine_on_a_given_projection_matches_the_camera_form_and_leaves_a_singular_one_alone()
    {
        using var host = new HeadlessHost(Dt, new HostOptions { Width = 800, Height = 600 });
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var plane = new Vector4(Vector3.Normalize(new Vector3(0, 0.6f, -0.8f)), -4f);
        // A helper camera with other settings takes the main camera's projection through the static form.
        var helper = new GameObject("Helper").AddComponent<Camera>();
        helper.fieldOfView = 20;
        // The static form uses the matrix it is given, so it agrees with the camera that owns that
        // projection. The helper's own form differs because of its 20 degree field of view.
        Assert.Equal(cam.CalculateObliqueMatrix(plane), Camera.CalculateObliqueMatrix(cam.projectionMatrix, plane));
        Assert.NotEqual(helper.CalculateObliqueMatrix(plane), Camera.CalculateObliqueMatrix(cam.projectionMatrix, plane));
        // A matrix of zeros has no inverse, so no oblique form can be worked out, and the routine
        // hands it back unchanged.
        var singular = new Matrix4x4();
        Assert.Equal(singular, Camera.CalculateObliqueMatrix(singular, plane));
    }

    [Fact]
    public void CopyFrom_takes_every_setting_but_not_the_placement()
    {
        using var host = new HeadlessHost(Dt);
        var source = new GameObject("Source").AddComponent<Camera>();
        source.transform.position = new Vector3(1, 2, 3);
        source.clearFlags = ClearMode.Depth;
        source.backgroundColor = Color.red;
        source.depth = 7;
        source.cullingMask = 0x55;
        source.orthographic = true;
        source.orthographicSize = 9;
        source.fieldOfView = 33;
        source.nearClipPlane = 0.7f;
        source.farClipPlane = 77;
        source.rect = new RectF(0.1f, 0.2f, 0.3f, 0.4f);
        source.targetTexture = new TargetTexture(32, 32, 24);
        source.depthTextureMode = DepthTextureMode.Depth;
        source.allowHDR = true;
        source.allowMSAA = true;
        source.useOcclusionCulling = false;
        var distances = new float[32];
        distances[4] = 12;
        // The array has one entry per layer, 32 in all; here layer 4 gets a distance of 12.
        source.layerCullDistances = distances;
        source.layerCullSpherical = true;
        var fixedProjection = Matrix4x4.CreateScale(2);
        // Assigning a projection overrides the one derived from the lens settings, so the copy
        // must take over this matrix as well as the fields.
        source.projectionMatrix = fixedProjection;

        var copy = new GameObject("Copy").AddComponent<Camera>();
        copy.CopyFrom(source);

        Assert.Equal(
            (source.clearFlags, source.backgroundColor, source.depth, source.cullingMask, source.orthographic, source.orthographicSize,
             source.fieldOfView, source.nearClipPlane, source.farClipPlane, source.rect, source.targetTexture, source.depthTextureMode),
            (copy.clearFlags, copy.backgroundColor, copy.depth, copy.cullingMask, copy.orthographic, copy.orthographicSize,
             copy.fieldOfView, copy.nearClipPlane, copy.farClipPlane, copy.rect, copy.targetTexture, copy.depthTextureMode));
        Assert.Equal((true, true, false), (copy.allowHDR, copy.allowMSAA, copy.useOcclusionCulling));
        Assert.Equal(distances, copy.layerCullDistances);
        Assert.True(copy.layerCullSpherical);
        Assert.Equal(fixedProjection, copy.projectionMatrix);
        // The source stands at (1, 2, 3), but the copy stays at the origin: CopyFrom leaves the
        // transform alone.
        Assert.Equal(Vector3.Zero, copy.transform.position);

        // The copy has its own distances.
        distances[4] = 1;
        source.layerCullDistances = distances;
        // Still 12 after the source was given 1, so a later change to the source does not reach
        // the copy.
        Assert.Equal(12, copy.layerCullDistances[4]);
    }

    [Fact]
    public void Support_queries_and_quality_settings_answer_for_the_run()
    {
        // The first host is disposed at the end of this block, before the next one is made, so the
        // values set here belong to a finished run.
        using (new HeadlessHost(Dt))
        {
            Assert.Equal("OpenGL 3.3", GraphicsSupport.version);
            Assert.False(GraphicsSupport.supportsComputeShaders);
            Assert.True(GraphicsSupport.supportsInstancing);
            Assert.Equal(1023, GraphicsSupport.maxInstancesPerDraw);
            RenderQuality.invertCulling = true;
            RenderQuality.vSyncCount = 9;
            // The setting is clamped: 9 is above the upper limit and is stored as 4.
            Assert.Equal(4, RenderQuality.vSyncCount);
        }
        using var next = new HeadlessHost(Dt);
        // Making a new host puts both settings back to their defaults, false and 1, so one run
        // cannot affect the next.
        Assert.False(RenderQuality.invertCulling);
        Assert.Equal(1, RenderQuality.vSyncCount);
    }
}
