/*
 * Checks how ShaderLevelCtrl drives shader state that is global to the process: the quality
 * keywords, the maximum level of detail and the shadow mask mode. Some tests call its setters and
 * read the globals straight back. Others step the headless host for one frame and read the
 * recorded draws of a role seen by two cameras, which tells what held while each camera drew from
 * what is left when the frame is over. Since the state is shared, tests first put it in a
 * condition that the call under test has to change.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Rendering;
using QuarnClient;
using static Quarn.Client.Tests.Render.RecordedDraws;

namespace Quarn.Client.Tests.Render;

public sealed class ShaderLevelCtrlTests : IDisposable
{
    /// <summary>
    /// The helpers below list keywords in this order and join them with a space, so one left on by
    /// mistake gives "HEIGHT_LEVEL LOW_LEVEL" and fails the comparison.
    /// </summary>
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
        // No row expects -5, so the last assertion holds only if SetLodLevel writes the float
        // itself.
        Shader.SetGlobalFloat("_ShadowMaskType", -5f);

        // Rows 399 and 400 pin the boundary: below 400 the mode is Plain with mask type 1, from
        // 400 on it is Distance with 0.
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
        // With all three on, the call must also switch two of them off.
        foreach (var k in Levels) Shader.EnableKeyword(k);

        ctrl.SetQuality(quality);

        Assert.Equal([keyword], QualityKeywords());
        // The number is stored as given: 5 and -1 select LOW_LEVEL but are not clamped in
        // roleQuality.
        Assert.Equal(quality, ctrl.roleQuality);
    }

    /// <summary>A role in front of the controller's camera and of a second camera that draws after it.</summary>
    private (MeshDrawer Role, Camera Other) RoleSeenByTwoCameras(Camera camera)
    {
        // The controller's camera draws first, so a setting it failed to put back would show in
        // the second camera's draw.
        camera.depth = 0;
        var other = new GameObject("other").AddComponent<Camera>();
        other.depth = 1;
        return (MakeDrawer("role", "Quarn/Role", new Vector3(0, 0, 10)), other);
    }

    /// <summary>
    /// Reads the keywords recorded with the role's draw, not the current globals, which may have
    /// changed since.
    /// </summary>
    private string QualityOf(Camera camera, MeshDrawer role) =>
        string.Join(" ", Levels.Where(k => Has(Single(_host.World, camera, role), k)));

    [Fact]
    public void WithStartUpTheQualityHoldsOnlyWhileItsCameraDrawsAndTheShadowMaskModeIsLeft()
    {
        var ctrl = NewCtrl(out var camera);
        var (role, other) = RoleSeenByTwoCameras(camera);
        // Assigning these two applies nothing yet; the values wait until the camera draws.
        ctrl.roleQuality = 0;
        ctrl.globalMaximumLOD = 200;
        ctrl.SetStartUp(true);
        // SetLodLevel(200) would switch this to Plain, so finding Distance after the frame shows
        // that drawing leaves the mode alone.
        SceneEnvironment.Current.shadowMaskMode = ShadowMaskMode.Distance;

        _host.Step();

        Assert.Equal("LOW_LEVEL", QualityOf(camera, role));
        Assert.Equal("HEIGHT_LEVEL", QualityOf(other, role));
        Assert.Equal(("HEIGHT_LEVEL", 400), Quality());
        Assert.Equal(ShadowMaskMode.Distance, SceneEnvironment.Current.shadowMaskMode);
    }

    [Fact]
    public void WithStartUpALevelOfDetailBelowTheRoleShadersLeavesTheRoleOutOfItsCameraOnly()
    {
        var ctrl = NewCtrl(out var camera);
        var (role, other) = RoleSeenByTwoCameras(camera);
        // The role shader's only level is 100.
        ctrl.globalMaximumLOD = 99;
        ctrl.SetStartUp(true);

        _host.Step();

        // 99 is just under the role shader's 100, so this camera skips the role, while the other
        // draws it under the restored 400.
        Assert.Empty(Of(_host.World, camera, role));
        Assert.Equal("HEIGHT_LEVEL", QualityOf(other, role));
        Assert.Equal(400, Shader.globalMaximumLOD);
    }

    [Fact]
    public void WithoutStartUpItsCameraLeavesTheQualityAsItIs()
    {
        var ctrl = NewCtrl(out var camera);
        var (role, other) = RoleSeenByTwoCameras(camera);
        // The globals now hold MID_LEVEL and 300, and the stored values set next differ from both,
        // so applying either would be noticed.
        ctrl.SetQuality(1);
        ctrl.SetLodLevel(300);
        ctrl.roleQuality = 0;
        // Applied, this level would leave the role out.
        ctrl.globalMaximumLOD = 99;

        _host.Step();

        Assert.Equal("MID_LEVEL", QualityOf(camera, role));
        Assert.Equal("MID_LEVEL", QualityOf(other, role));
        Assert.Equal(("MID_LEVEL", 300), Quality());
    }

    [Fact]
    public void RefreshAppliesTheStoredLevelAndQuality()
    {
        var ctrl = NewCtrl(out _);
        ctrl.roleQuality = 1;
        ctrl.globalMaximumLOD = 250;

        // 250 lies below 400, so Refresh must also end in Plain, as SetLodLevel does.
        ctrl.Refresh();

        Assert.Equal(["MID_LEVEL"], QualityKeywords());
        Assert.Equal(250, Shader.globalMaximumLOD);
        Assert.Equal(ShadowMaskMode.Plain, SceneEnvironment.Current.shadowMaskMode);
    }
}
