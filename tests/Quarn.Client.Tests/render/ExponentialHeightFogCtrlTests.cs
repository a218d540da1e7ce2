using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

public sealed class ExponentialHeightFogCtrlTests : IDisposable
{
    private const string Keyword = "VROK_HEIGHT_FOG";
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Camera NewCamera(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        return go.AddComponent<Camera>();
    }

    private readonly record struct Seen(bool Keyword, Vector4 Fog, Vector4 Role, Color FogColor);

    private static Seen Draw(Camera camera) => CameraHooks.Draw(camera, () => new Seen(
        Shader.IsKeywordEnabled(Keyword), Shader.GetGlobalVector("_HeightFogParam"), Shader.GetGlobalVector("_GlobalRoleParam"),
        SceneEnvironment.Current.fogColor));

    [Fact]
    public void OnlyTheCameraWithTheFogDrawsWithTheKeywordAndItsValues()
    {
        var fogged = NewCamera("map", new Vector3(0, 3, 0));
        var fog = fogged.gameObject.AddComponent<ExponentialHeightFogCtrl>();
        fog.fogHeight = 2;
        fog.GlobalRoleParam = new Vector4(9, 9, 0.25f, 0.5f);
        var plain = NewCamera("other", Vector3.Zero);

        var first = Draw(fogged);
        var second = Draw(plain);

        Assert.True(first.Keyword);
        Assert.Equal(new Vector4(0.0031f, 0.663f, 2f, 10f), first.Fog);
        // x and y come from the role controls; z and w stay as set.
        Assert.Equal(new Vector4(-0.35f, 0f, 0.25f, 0.5f), first.Role);
        Assert.Equal(new Color(0.2f, 0.5f, 1f, 0.8f), first.FogColor);
        Assert.False(second.Keyword);
        Assert.False(Shader.IsKeywordEnabled(Keyword));
    }

    [Fact]
    public void WithTheFogSwitchedOffTheKeywordStaysOffButTheValuesArePublished()
    {
        var camera = NewCamera("map", Vector3.Zero);
        var fog = camera.gameObject.AddComponent<ExponentialHeightFogCtrl>();
        fog.heightFogEnable = false;
        fog.fogDensity = 0.5f;
        Shader.EnableKeyword(Keyword);

        var seen = Draw(camera);

        Assert.False(seen.Keyword);
        Assert.Equal(0.5f, seen.Fog.X);
    }

    [Theory]
    [InlineData(false, 4f, 4f, 4f)]
    [InlineData(true, 4f, 9f, 14f)]
    [InlineData(true, -1f, 4f, 9f)]
    public void RaisingTheCameraBy5RaisesThePublishedHeightOnlyWhenItFollowsTheCamera(bool heightBaseCamera, float fogHeight, float publishedLow, float publishedHigh)
    {
        var camera = NewCamera("map", new Vector3(7, 5, 0));
        var fog = camera.gameObject.AddComponent<ExponentialHeightFogCtrl>();
        fog.heightBaseCamera = heightBaseCamera;
        fog.fogHeight = fogHeight;

        var low = Draw(camera).Fog.Z;
        camera.transform.position += new Vector3(0, 5, 0);
        var high = Draw(camera).Fog.Z;

        Assert.Equal(publishedLow, low);
        Assert.Equal(publishedHigh, high);
        Assert.Equal(high, fog.heightFogParam2.Z);
        Assert.Equal(fogHeight, fog.heightFogParam.Z);
    }
}
