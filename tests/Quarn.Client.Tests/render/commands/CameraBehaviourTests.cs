using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>The hidden forwarder a camera behaviour places on its camera's object, and what it forwards.</summary>
public sealed class CameraBehaviourTests : RenderTest
{
    private sealed class Watcher : CameraBehaviour
    {
        public int Pre, Post;
        public override void CameraOnPreRender() => Pre++;
        public override void CameraOnPostRender() => Post++;
    }

    private static CamraEventCmd[] Forwarders(Camera c) => c.gameObject.GetComponents<CamraEventCmd>().Where(f => f.IsAlive).ToArray();

    [Fact]
    public void TheForwarderCarriesTheCamerasMomentsAndACopiedOneRemovesItself()
    {
        var cam = MakeCamera("cam", main: true);
        int count = CameraBehaviour.Count, bindings = CamraEventCmd.totalCount;
        var watcher = new GameObject("watcher").AddComponent<Watcher>();
        Assert.Equal(count + 1, CameraBehaviour.Count);
        var forwarder = Assert.Single(Forwarders(cam));
        Assert.Same(forwarder, watcher.mEvent);
        Assert.Same(watcher, forwarder.baseBehaviour);
        Assert.Equal(StorageFlags.DontSave, forwarder.storageFlags);
        Assert.Equal(bindings + 1, CamraEventCmd.totalCount);
        Assert.True(watcher.isEnable);

        cam.Render();
        Assert.Equal((1, 1), (watcher.Pre, watcher.Post));

        // A copy of the camera's object brings a copy of the forwarder; it is nobody's and goes before its first frame.
        var copy = Instantiation.Instantiate(cam.gameObject).GetComponent<Camera>()!;
        Assert.Single(Forwarders(copy));
        Host.Step();
        Assert.Empty(Forwarders(copy));
        Assert.Same(forwarder, Assert.Single(Forwarders(cam)));
        // The frame drew both cameras: only the original's forwarder reported.
        Assert.Equal((2, 2), (watcher.Pre, watcher.Post));
        copy.Render();
        Assert.Equal((2, 2), (watcher.Pre, watcher.Post));

        // Moving to another camera moves the forwarder; disabling takes it away; destroying counts down.
        var other = MakeCamera("other");
        watcher.SetCamera(other);
        Assert.Empty(Forwarders(cam));
        Assert.Single(Forwarders(other));
        watcher.enabled = false;
        Assert.Empty(Forwarders(other));
        Assert.False(watcher.isEnable);
        Assert.Null(watcher.mEvent);
        watcher.SetCamera(cam);
        Assert.Empty(Forwarders(cam));
        EngineObject.DestroyImmediate(watcher.gameObject);
        Assert.Equal(count, CameraBehaviour.Count);
        Assert.Equal(bindings + 2, CamraEventCmd.totalCount);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void AForwarderIsPlacedOnlyInTheRunningGameAndOnlyWithACamera(bool playing, bool camera, int forwarders)
    {
        var cam = MakeCamera("cam", main: camera);
        Application.isPlaying = playing;
        var watcher = new GameObject("watcher").AddComponent<Watcher>();
        Assert.Equal(forwarders, Forwarders(cam).Length);
        Assert.Equal(camera, watcher.enabled);
        Assert.Equal(camera ? cam : null, watcher.mCamera);
    }
}
