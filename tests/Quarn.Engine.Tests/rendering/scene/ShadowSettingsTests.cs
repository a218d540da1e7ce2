/*
 * Checks which shadow modes keep a drawer in the colour pass, how the castShadows switch maps onto
 * shadowCasting, and what limits light strength and shadow distance obey. The first test steps a
 * whole frame and counts the recorded draws; the other two set properties and read them back.
 * RenderQuality.shadowDistance lands in the host world's RenderState, so the expected 150 needs a
 * world whose distance has not been changed yet.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Rendering;

public sealed class ShadowSettingsTests : RecorderTest
{
    [Theory]
    [InlineData(ShadowCasting.Off, true)]
    [InlineData(ShadowCasting.On, true)]
    [InlineData(ShadowCasting.TwoSided, true)]
    [InlineData(ShadowCasting.ShadowsOnly, false)]
    public void Only_shadows_only_drawers_are_left_out_of_the_colour_pass(ShadowCasting mode, bool drawn)
    {
        MakeCamera("Cam", Vector3.Zero);
        var drawer = MakeDrawer("Box", new Vector3(0, 0, 10), Mat("Lit"));
        drawer.shadowCasting = mode;

        Host.Step();

        Assert.Equal(drawn ? 1 : 0, DrawsOf("Box").Length);
        Assert.Equal(drawn, drawer.isVisible);
    }

    [Theory]
    [InlineData(ShadowCasting.Off, true, ShadowCasting.On)]
    [InlineData(ShadowCasting.TwoSided, true, ShadowCasting.TwoSided)]
    [InlineData(ShadowCasting.ShadowsOnly, true, ShadowCasting.ShadowsOnly)]
    [InlineData(ShadowCasting.ShadowsOnly, false, ShadowCasting.Off)]
    [InlineData(ShadowCasting.On, false, ShadowCasting.Off)]
    public void The_cast_switch_keeps_a_mode_that_already_casts(ShadowCasting before, bool cast, ShadowCasting after)
    {
        var drawer = MakeDrawer("Box", Vector3.Zero, Mat("Lit"));
        drawer.shadowCasting = before;
        // False gives Off even from ShadowsOnly, so a drawer that was left out of the colour pass
        // is drawn there again.
        drawer.castShadows = cast;
        Assert.Equal(after, drawer.shadowCasting);
        Assert.Equal(after != ShadowCasting.Off, drawer.castShadows);
    }

    [Fact]
    public void Light_shadow_kind_and_strength_and_the_shadow_distance_are_kept_within_their_ranges()
    {
        var light = new GameObject("Sun").AddComponent<SceneLight>();
        Assert.Equal((LightShadows.None, 1f), (light.shadows, light.shadowStrength));
        light.shadows = LightShadows.Hard;
        light.shadowStrength = 0.65f;
        Assert.Equal((LightShadows.Hard, 0.65f), (light.shadows, light.shadowStrength));
        light.shadowStrength = 3;
        Assert.Equal(1f, light.shadowStrength);
        // NaN compares false with both bounds, so a plain comparison clamp would let it through;
        // the strength must still read 1.
        light.shadowStrength = float.NaN;
        Assert.Equal(1f, light.shadowStrength);

        Assert.Equal(150f, RenderQuality.shadowDistance);
        RenderQuality.shadowDistance = 60;
        Assert.Equal(60f, Host.World.RenderState.ShadowDistance);
        // A negative distance ends at 0 instead of leaving the earlier 60.
        RenderQuality.shadowDistance = -5;
        Assert.Equal(0f, RenderQuality.shadowDistance);
    }
}
