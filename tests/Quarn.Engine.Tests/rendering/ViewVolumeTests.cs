using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests;

public sealed class ViewVolumeTests : EngineTest
{
    /// <summary>A camera at (0, 5, -10) looking along +z; a point or a box, and whether it is in view.</summary>
    [Theory]
    [InlineData(false, 0, 5, 20, 0, true)]
    [InlineData(false, 0, 5, 39, 0, true)]
    // Past the far plane of 50, behind the camera, beside it.
    [InlineData(false, 0, 5, 41, 0, false)]
    [InlineData(false, 0, 5, -11, 0, false)]
    [InlineData(false, 60, 5, 20, 0, false)]
    // Boxes: one that reaches over the far plane touches the volume; one wholly past it does not.
    [InlineData(true, 0, 5, 41, 2, true)]
    [InlineData(true, 0, 5, 44, 2, false)]
    // One round the camera itself, reaching past the near plane.
    [InlineData(true, 0, 5, -10, 1, true)]
    public void PointsAndBoxesAreInViewOfTheCameraOutToItsFarPlane(bool isBox, float x, float y, float z, float half, bool expected)
    {
        using var host = new HeadlessHost(Dt);
        Screen.SetSize(1000, 500);
        var cam = Make.With<Camera>("Cam");
        cam.transform.position = new Vector3(0, 5, -10);
        cam.fieldOfView = 60;
        cam.farClipPlane = 50;
        var planes = new Vector4[ViewVolume.PlaneCount];
        ViewVolume.Planes(cam, planes);
        var p = new Vector3(x, y, z);
        bool inView = isBox
            ? ViewVolume.TouchesBox(planes, new AxisBox(p, new Vector3(half)))
            : ViewVolume.Contains(planes, p);
        Assert.Equal(expected, inView);

        // The planes follow the camera's far plane when it changes, as a short culling distance needs.
        cam.farClipPlane = 1000;
        ViewVolume.Planes(cam, planes);
        if (!isBox && z > 40) Assert.True(ViewVolume.Contains(planes, p));
    }
}
