/*
 * Checks the scene-wide render settings in two ways: by reading them back from
 * SceneEnvironment.Current, and by stepping the host and inspecting the frame it recorded. The
 * lightmap test looks at the uniform values resolved for each drawer's draw, the clear test at the
 * clear and sky steps. Settings have to be in place before Host.Step, because the assertions read
 * the recorded frame.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Rendering;

public sealed class SceneEnvironmentTests : RecorderTest
{
    [Fact]
    public void Reflection_bounce_subtractive_and_lightmap_mode_settings_are_stored_within_their_ranges()
    {
        var env = SceneEnvironment.Current;
        // These are the defaults, read before the test changes anything.
        Assert.Equal((ReflectionSource.Skybox, 128, 1, LightmapDirectionality.NonDirectional),
            (env.defaultReflectionMode, env.defaultReflectionResolution, env.reflectionBounces, env.lightmapDirectionality));
        var cube = new CubeTexture(4);
        env.defaultReflectionMode = ReflectionSource.Custom;
        env.customReflection = cube;
        // This zero and the nine below lie outside the accepted ranges: the resolution is kept as
        // 1 and the bounces as 5.
        env.defaultReflectionResolution = 0;
        env.reflectionBounces = 9;
        env.subtractiveShadowColor = new Color(0.1f, 0.2f, 0.3f, 1);
        env.lightmapDirectionality = LightmapDirectionality.Directional;
        Assert.Equal((ReflectionSource.Custom, 1, 5, LightmapDirectionality.Directional), (env.defaultReflectionMode, env.defaultReflectionResolution, env.reflectionBounces, env.lightmapDirectionality));
        Assert.Same(cube, env.customReflection);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1), env.subtractiveShadowColor);
    }

    // Lit draws take the lightmap and the shadow mask of their index; a set without a mask gives none,
    // and once the lightmaps are reset the drawer draws without a lightmap at all.
    [Fact]
    public void Drawers_take_their_lightmap_and_shadow_mask_until_the_lightmaps_are_reset()
    {
        MakeCamera("Cam", Vector3.Zero);
        var env = SceneEnvironment.Current;
        var map0 = new Texture2D(4, 4) { name = "map0" };
        var mask0 = new Texture2D(4, 4) { name = "mask0" };
        var map1 = new Texture2D(4, 4) { name = "map1" };
        // A set's position in this array is the lightmapIndex that drawers refer to. The second
        // set deliberately has no shadow mask.
        env.SetLightmaps([new LightmapSet { color = map0, shadowMask = mask0 }, new LightmapSet { color = map1 }]);
        string[] names = ["_LightmapOn", "_LightmapTex", "_ShadowMaskTex", "_ShadowMaskOn"];
        // Names ending in "Tex" become samplers and the rest floats. The pass has to declare all
        // four, since ValueOf fails for a uniform its pass lacks.
        var material = new Material(OneLevelShader("Baked", 2000, "Opaque",
            Pass("P", names.Select(n => (n, n.EndsWith("Tex", StringComparison.Ordinal) ? UniformType.Sampler2D : UniformType.Float)).ToArray())));
        MakeDrawer("Masked", new Vector3(-1, 0, 5), material).lightmapIndex = 0;
        MakeDrawer("Unmasked", new Vector3(1, 0, 5), material).lightmapIndex = 1;

        Host.Step();
        var masked = DrawsOf("Masked").Single();
        Assert.Same(map0, ValueOf(masked, "_LightmapTex").Texture);
        Assert.Same(mask0, ValueOf(masked, "_ShadowMaskTex").Texture);
        Assert.Equal(1f, ValueOf(masked, "_ShadowMaskOn").Float);
        var unmasked = DrawsOf("Unmasked").Single();
        Assert.Same(map1, ValueOf(unmasked, "_LightmapTex").Texture);
        Assert.Equal(0f, ValueOf(unmasked, "_ShadowMaskOn").Float);

        env.ResetLightmaps();
        Assert.Empty(env.lightmaps);
        // The drawers still carry their old indices, but no set answers to them now. A new frame
        // is needed to resolve the uniforms again.
        Host.Step();
        Assert.Equal(0f, ValueOf(DrawsOf("Masked").Single(), "_LightmapOn").Float);
        Assert.Equal(0f, ValueOf(DrawsOf("Masked").Single(), "_ShadowMaskOn").Float);
    }

    [Theory]
    [InlineData(ClearMode.Skybox, true, true)]
    [InlineData(ClearMode.SolidColor, true, false)]
    [InlineData(ClearMode.Depth, false, false)]
    public void A_camera_clears_to_its_colour_and_draws_the_sky_only_when_it_clears_to_the_sky(ClearMode clear, bool colour, bool sky)
    {
        var cam = MakeCamera("Cam", Vector3.Zero, clear: clear);
        cam.backgroundColor = new Color(0.2f, 0.4f, 0.6f, 1);
        var skyMat = Mat("Sky");
        SceneEnvironment.Current.skybox = skyMat;

        Host.Step();

        var clears = Frame.Steps.ToArray().Where(s => s.Kind == RenderStepKind.Clear).ToArray();
        // A clear counts only if it clears colour and carries the camera's own background colour.
        // The skybox case expects this as well as the sky draw.
        Assert.Equal(colour, clears.Any(c => c.ClearColor && c.Color == cam.backgroundColor));
        // The sky draw is recognised by its shader instance, which Mat created for this material
        // alone.
        Assert.Equal(sky, Frame.Steps.ToArray().Any(s => s.Kind == RenderStepKind.DrawMesh && ReferenceEquals(s.Variant?.Pass.Shader, skyMat.shader)));
    }
}
