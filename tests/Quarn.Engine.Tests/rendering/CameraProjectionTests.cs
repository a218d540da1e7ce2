/*
 * Checks the camera's arithmetic: the projection matrix, the conversions between screen and world,
 * the viewport rect and the layer mask. Placed builds a camera that is moved and turned, so that a
 * mistake in the view transform shows in the results, and Ndc takes a view-space point through the
 * projection. The screen size is set before a camera is read, because the expected aspect and
 * pixel positions follow from it.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests;

public sealed class CameraProjectionTests : EngineTest
{
    private static Camera Placed(bool ortho)
    {
        var cam = Make.With<Camera>("Cam");
        cam.orthographic = ortho;
        cam.orthographicSize = 4;
        cam.fieldOfView = 60;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 100;
        cam.transform.position = new Vector3(2, 1, -10);
        cam.transform.rotation = MathUtil.Euler(10, 30, 0);
        return cam;
    }

    private static Vector3 Ndc(Camera cam, Vector3 viewPoint)
    {
        // The point is a row vector with w = 1. Dividing by the resulting W gives the perspective
        // its foreshortening; for an orthographic camera W stays 1.
        var clip = Vector4.Transform(new Vector4(viewPoint, 1), cam.projectionMatrix);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Projection_maps_the_view_volume_onto_gl_clip_space(bool ortho)
    {
        using var host = new HeadlessHost(Dt);
        Screen.SetSize(1000, 500);
        var cam = Placed(ortho);
        float n = cam.nearClipPlane, f = cam.farClipPlane;

        // The camera looks down -z, so the near plane is at z = -n and maps to -1, and the far
        // plane maps to 1, as OpenGL expects.
        Approx.Equal(new Vector3(0, 0, -1), Ndc(cam, new Vector3(0, 0, -n)));
        Approx.Equal(new Vector3(0, 0, 1), Ndc(cam, new Vector3(0, 0, -f)), 1e-3f);
        // The top-right edge of the volume at some depth lands on (1, 1).
        float d = 7;
        // Half the height of the view: the orthographic size itself, 4, or tan(30°) * 7, about
        // 4.04, from half of the 60 degree field of view.
        float halfH = ortho ? cam.orthographicSize : MathF.Tan(MathF.PI / 6) * d;
        // The half width is twice the half height because the screen is 1000 by 500.
        var corner = Ndc(cam, new Vector3(halfH * 2, halfH, -d));
        Approx.Equal(new Vector3(1, 1, corner.Z), corner);
        Assert.InRange(corner.Z, -1, 1);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 1f)]
    [InlineData(false, 999f, 499f, 50f)]
    [InlineData(false, 321.5f, 77f, 8f)]
    [InlineData(true, 0f, 0f, 1f)]
    [InlineData(true, 640f, 410f, 30f)]
    public void Screen_points_go_to_the_world_and_back(bool ortho, float x, float y, float distance)
    {
        using var host = new HeadlessHost(Dt);
        Screen.SetSize(1000, 500);
        var cam = Placed(ortho);
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, distance));
        Approx.Equal(new Vector3(x, y, distance), cam.WorldToScreenPoint(world), 2e-3f);
        // The distance is measured along the camera's forward axis.
        Assert.Equal(distance, Vector3.Dot(world - cam.transform.position, cam.transform.forward), 3);
    }

    [Fact]
    public void A_ray_through_the_screen_centre_runs_along_the_camera_and_hits_the_same_points()
    {
        using var host = new HeadlessHost(Dt);
        Screen.SetSize(800, 600);
        var cam = Placed(ortho: false);
        var ray = cam.ScreenPointToRay(new Vector3(400, 300, 0));
        Approx.Equal(cam.transform.position, ray.origin);
        Approx.Equal(cam.transform.forward, ray.direction);

        var off = cam.ScreenPointToRay(new Vector3(100, 500, 0));
        var p = off.GetPoint(12);
        var s = cam.WorldToScreenPoint(p);
        // The depth is compared with itself, since just the pixel matters: a point 12 units along
        // the ray must fall back on (100, 500).
        Approx.Equal(new Vector3(100, 500, s.Z), s, 1e-2f);
    }

    [Fact]
    public void A_viewport_rect_limits_the_pixels_and_the_aspect()
    {
        using var host = new HeadlessHost(Dt);
        Screen.SetSize(1000, 500);
        var cam = Placed(ortho: true);
        cam.rect = new RectF(0.5f, 0, 0.5f, 1);
        // The right half of a 1000 pixel wide screen starts at 500 and is 500 by 500, hence the
        // aspect of 1.
        Assert.Equal(new RectF(500, 0, 500, 500), cam.pixelRect);
        Assert.Equal(1f, cam.aspect);
        var centre = cam.WorldToScreenPoint(cam.transform.position + cam.transform.forward * 5);
        // The middle of that half is 500 + 250 = 750 across and 250 up, and z is the distance of 5
        // along the forward axis.
        Approx.Equal(new Vector3(750, 250, 5), centre, 1e-3f);
    }

    /// <summary>
    /// Layers run from 0 to 31. Layer 32 needs its own case: C# takes a shift count modulo 32, so 1
    /// &lt;&lt; 32 is 1 &lt;&lt; 0, and a bare bit test with mask -1 would say yes.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 31, true)]
    [InlineData(1 << 5, 5, true)]
    [InlineData(1 << 5, 0, false)]
    [InlineData(~(1 << 5), 5, false)]
    [InlineData(-1, 32, false)]
    public void The_culling_mask_selects_layers(int mask, int layer, bool drawn)
    {
        using var host = new HeadlessHost(Dt);
        var cam = Make.With<Camera>("Cam");
        cam.cullingMask = mask;
        Assert.Equal(drawn, cam.DrawsLayer(layer));
    }
}
