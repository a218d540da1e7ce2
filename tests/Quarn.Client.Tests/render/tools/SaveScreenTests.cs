/*
 * Adds SaveScreen beside a camera, checks that it picks up that camera by itself and starts at
 * 1920 x 1080 with scale 2, then sets the scale to 0 and expects Capture to return false, log a
 * warning and leave no file behind.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>The capture settings and a capture that cannot be made.</summary>
public sealed class SaveScreenTests : RenderTest
{
    [Fact]
    public void SaveScreenTakesItsOwnCameraAndSaysWhyACaptureCannotBeMade()
    {
        var camera = MakeCamera("shot");
        var save = camera.gameObject.AddComponent<SaveScreen>();
        Assert.Same(camera, save.camera);
        Assert.Equal((1920, 1080, 2), (save.width, save.height, save.scale));
        save.scale = 0;
        Assert.False(save.Capture(Path.Combine(Persistent.Path, "shot.png")));
        Assert.True(Logs.Has(Quarn.Engine.Logging.LogLevel.Warning, "cannot be made"));
        Assert.False(File.Exists(Path.Combine(Persistent.Path, "shot.png")));
    }
}
