using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

public sealed class ShaderLevelCtrlTests : IDisposable
{
    private static readonly string[] Levels = ["HEIGHT_LEVEL", "MID_LEVEL", "LOW_LEVEL"];
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static ShaderLevelCtrl NewCtrl(out Camera camera)
    {
        var go = new GameObject("_MainCamera");
        camera = go.AddComponent<Camera>();
        return go.AddComponent<ShaderLevelCtrl>();
    }

    private static string[] QualityKeywords() => Levels.Where(Shader.IsKeywordEnabled).ToArray();

    private static (string Keywords, int Lod) Quality() => (string.Join(" ", QualityKeywords()), Shader.globalMaximumLOD);

    [Theory]
    [InlineData(399, ShadowMaskMode.Plain, 1f)]
    [InlineData(200, ShadowMaskMode.Plain, 1f)]
    [InlineData(400, ShadowMaskMode.Distance, 0f)]
    [InlineData(600, ShadowMaskMode.Distance, 0f)]
    public void SetLodLevelSetsTheGlobalLevelAndTheShadowMaskModeThatGoesWithIt(int level, ShadowMaskMode mode, float maskType)
    {
        var ctrl = NewCtrl(out _);
        // Start from the other mode, so each row has to switch it.
        SceneEnvironment.Current.shadowMaskMode = mode == ShadowMaskMode.Plain ? ShadowMaskMode.Distance : ShadowMaskMode.Plain;
        Shader.SetGlobalFloat("_ShadowMaskType", -5f);

        ctrl.SetLodLevel(level);

        Assert.Equal(level, Shader.globalMaximumLOD);
        Assert.Equal(level, ctrl.GetQualityLevel());
        Assert.Equal(mode, SceneEnvironment.Current.shadowMaskMode);
        Assert.Equal(maskType, Shader.GetGlobalFloat("_ShadowMaskType"));
    }

    [Theory]
    [InlineData(2, "HEIGHT_LEVEL")]
    [InlineData(1, "MID_LEVEL")]
    [InlineData(0, "LOW_LEVEL")]
    [InlineData(5, "LOW_LEVEL")]
    [InlineData(-1, "LOW_LEVEL")]
    public void SetQualitySwitchesOnExactlyOneQualityKeyword(int quality, string keyword)
    {
        var ctrl = NewCtrl(out _);
        foreach (var k in Levels) Shader.EnableKeyword(k);

        ctrl.SetQuality(quality);

        Assert.Equal([keyword], QualityKeywords());
        Assert.Equal(quality, ctrl.roleQuality);
    }

    [Fact]
    public void WithStartUpTheQualityHoldsOnlyWhileItsCameraDrawsAndTheShadowMaskModeIsLeft()
    {
        var ctrl = NewCtrl(out var camera);
        ctrl.roleQuality = 0;
        ctrl.globalMaximumLOD = 200;
        ctrl.SetStartUp(true);
        SceneEnvironment.Current.shadowMaskMode = ShadowMaskMode.Distance;

        var during = CameraHooks.Draw(camera, Quality);

        Assert.Equal(("LOW_LEVEL", 200), during);
        Assert.Equal(("HEIGHT_LEVEL", 400), Quality());
        Assert.Equal(ShadowMaskMode.Distance, SceneEnvironment.Current.shadowMaskMode);
    }

    [Fact]
    public void WithoutStartUpItsCameraLeavesTheQualityAsItIs()
    {
        var ctrl = NewCtrl(out var camera);
        ctrl.SetQuality(1);
        ctrl.SetLodLevel(300);
        ctrl.roleQuality = 0;
        ctrl.globalMaximumLOD = 200;

        var during = CameraHooks.Draw(camera, Quality);

        Assert.Equal(("MID_LEVEL", 300), during);
        Assert.Equal(("MID_LEVEL", 300), Quality());
    }

    [Fact]
    public void RefreshAppliesTheStoredLevelAndQuality()
    {
        var ctrl = NewCtrl(out _);
        ctrl.roleQuality = 1;
        ctrl.globalMaximumLOD = 250;

        ctrl.Refresh();

        Assert.Equal(["MID_LEVEL"], QualityKeywords());
        Assert.Equal(250, Shader.globalMaximumLOD);
        Assert.Equal(ShadowMaskMode.Plain, SceneEnvironment.Current.shadowMaskMode);
    }
}
