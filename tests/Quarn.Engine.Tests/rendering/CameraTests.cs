/*
 * Checks the camera list, the main camera lookup, the view matrix and the aspect ratio against a
 * headless host. Each test opens its own HeadlessHost before it makes cameras through NewCamera,
 * and disposes it at the end. The camera list and main camera are read through static members of
 * Camera, so one test also proves that a new host begins with neither.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests;

public class CameraTests : EngineTest
{
    private static Camera NewCamera(string name, float depth, string tag = "Untagged")
    {
        var go = Make.Object(name);
        go.tag = tag;
        var cam = go.AddComponent<Camera>();
        cam.depth = depth;
        return cam;
    }

    [Fact]
    public void AllCamerasListsEnabledCamerasByDepthThenEnablingOrder()
    {
        using var host = new HeadlessHost(Dt);
        var ui = NewCamera("UI", 10);
        var world = NewCamera("World", 0, "MainCamera");
        var overlay = NewCamera("Overlay", 10);
        var off = NewCamera("Off", -5);
        off.enabled = false;
        var gone = NewCamera("Gone", 1);
        EngineObject.Destroy(gone.gameObject);
        host.Step();

        Assert.Equal([world, ui, overlay], Camera.allCameras);
        Assert.Same(world, Camera.main);

        // Switching a camera off and on again counts as a new enabling, so among the two at depth
        // 10 the order turns from ui, overlay to overlay, ui.
        ui.enabled = false;
        ui.enabled = true;
        world.gameObject.SetActive(false);
        Assert.Equal([overlay, ui], Camera.allCameras);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void ANewHostStartsWithoutCameras()
    {
        using (var first = new HeadlessHost(Dt))
        {
            NewCamera("Cam", 0, "MainCamera");
            first.Step();
        }
        using var second = new HeadlessHost(Dt);

        Assert.Empty(Camera.allCameras);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void TheViewMatrixPutsWhatTheCameraFacesAtNegativeZ()
    {
        using var host = new HeadlessHost(Dt);
        var cam = NewCamera("Cam", 0);
        cam.transform.position = new Vector3(0, 0, -10);
        // A yaw of 90 degrees makes the camera face +x. The point (5, 0, -10) is then 5 units
        // ahead and lands at z = -5, while (0, 0, -11) is 1 unit to its right and lands at x = 1.
        cam.transform.rotation = MathUtil.Euler(0, 90, 0);

        var view = cam.worldToCameraMatrix;

        Approx.Equal(new Vector3(0, 0, -5), Vector3.Transform(new Vector3(5, 0, -10), view));
        Approx.Equal(new Vector3(0, 3, 0), Vector3.Transform(new Vector3(0, 3, -10), view));
        Approx.Equal(new Vector3(1, 0, 0), Vector3.Transform(new Vector3(0, 0, -11), view));
    }

    /// <summary>
    /// A height of 0 gives an aspect of 1 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 2f)]
    [InlineData(750, 1334, 750f / 1334f)]
    [InlineData(640, 0, 1f)]
    public void TheAspectIsTheScreensWidthOverItsHeight(int width, int height, float aspect)
    {
        // The screen size is static and would carry over into other tests, so the old one is put
        // back even when the assertion fails.
        int oldWidth = Screen.width, oldHeight = Screen.height;
        try
        {
            using var host = new HeadlessHost(Dt);
            Screen.SetSize(width, height);
            Assert.Equal(aspect, NewCamera("Cam", 0).aspect);
        }
        finally
        {
            Screen.SetSize(oldWidth, oldHeight);
        }
    }
}
