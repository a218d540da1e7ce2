/*
 * Covers the parts of the raylib backend that work without a window: the display check, the
 * refusal to open, the colour and matrix conversions and the choice of the clear colour. The
 * conversions are compared with fixed bytes or with raylib's own maths functions. The clear-colour
 * cases need cameras in a world, so they run under a headless host and call the renderer's static
 * method directly instead of drawing a frame.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Rendering;
using Raylib_cs;
using EngineColor = Quarn.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Quarn.Engine.Raylib.Tests;

/// <summary>Tests that run without a display: no window is ever created.</summary>
[Collection(WindowCollection.Name)]
public sealed class BackendTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(":59999")]
    [InlineData("unix:59998.0")]
    public void No_display_is_reported_for_unset_or_dead_displays(string? name)
    {
        Assert.False(X11Display.CanOpen(name));
    }

    [Fact]
    public void Opening_without_a_display_throws_instead_of_reaching_raylib()
    {
        // The variable belongs to the whole process, so the finally block puts it back; otherwise
        // later tests that open a window would find no display.
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            // The using also disposes a backend that never opened, so Dispose has to cope with
            // that state.
            using var backend = new RaylibBackend();
            var ex = Assert.Throws<InvalidOperationException>(() => backend.Open(new HostOptions()));
            Assert.Contains("xvfb-run", ex.Message);
            Assert.False(backend.IsOpen);
            // Nothing was opened, so nothing may be drawn or captured.
            Assert.False(backend.CaptureScreenshot(Path.Combine(Path.GetTempPath(), "quarn-never.png")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }

    /// <summary>
    /// Values are clamped, scaled by 255 and rounded: 0.1 gives 25.5 and becomes 26, where cutting
    /// off would give 25. Out of range, -0.5 becomes 0 and 1.5 becomes 255.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.2f, 0.1f, 1f, 204, 51, 26, 255)]
    [InlineData(0f, 0f, 0f, 0f, 0, 0, 0, 0)]
    [InlineData(-0.5f, 1.5f, 0.5f, 2f, 0, 255, 128, 255)]
    [InlineData(0.999f, 0.001f, 0.502f, 0.5f, 255, 0, 128, 128)]
    public void Colours_become_rounded_clamped_bytes(float r, float g, float b, float a, int br, int bg, int bb, int ba)
    {
        var c = RaylibConvert.ToRaylib(new EngineColor(r, g, b, a));
        Assert.Equal((br, bg, bb, ba), ((int)c.R, (int)c.G, (int)c.B, (int)c.A));
        // The way back divides the byte by 255, so it returns the rounded colour and not the
        // input: 0.1 comes back as 26/255, about 0.102.
        var back = RaylibConvert.ToEngine(c);
        Assert.Equal(new EngineColor(br / 255f, bg / 255f, bb / 255f, ba / 255f), back);
    }

    [Fact]
    public void Matrices_convert_to_raylib_layout_and_back()
    {
        // raylib's own functions (native code) are the reference for its layout.
        var t = new Vector3(1, 2, 3);
        Assert.Equal(Raymath.MatrixTranslate(t.X, t.Y, t.Z), RaylibConvert.ToRaylib(Matrix4x4.CreateTranslation(t)));

        var m = Matrix4x4.CreateFromYawPitchRoll(0.3f, -0.7f, 1.1f) * Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateTranslation(5, -6, 7);
        // Exact equality is fair because a change of layout moves the numbers without calculating.
        // A round trip alone would miss a mistake that undoes itself, which the comparison with
        // raylib's translation above catches.
        Assert.Equal(m, RaylibConvert.FromRaylib(RaylibConvert.ToRaylib(m)));

        // Products keep their meaning: System.Numerics a*b (a first) is raylib's MatrixMultiply(a, b).
        var a = Matrix4x4.CreateRotationZ(0.5f);
        // A rotation and a translation give different products in each order, so swapped operands
        // would show.
        var b = Matrix4x4.CreateTranslation(4, 5, 6);
        var viaRaylib = RaylibConvert.FromRaylib(Raymath.MatrixMultiply(RaylibConvert.ToRaylib(a), RaylibConvert.ToRaylib(b)));
        // The two products are calculated by different code and may differ in the last bits, hence
        // the tolerance.
        AssertClose(a * b, viaRaylib);
    }

    private static void AssertClose(Matrix4x4 want, Matrix4x4 got)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(want[r, c] - got[r, c]) < 1e-5f, $"[{r},{c}]: {got[r, c]} != {want[r, c]}");
    }

    public record CameraSpec(ClearMode Flags, float Depth, float R, float G, float B, float A = 1, bool Enabled = true);

    /// <summary>
    /// Each row holds a case name, the cameras in creation order and the expected red, green and
    /// blue. Where no camera clears with a colour the result is black.
    /// </summary>
    public static TheoryData<string, CameraSpec[], int[]> ClearCases => new()
    {
        { "no camera", [], [0, 0, 0] },
        { "one solid camera, alpha ignored", [new(ClearMode.SolidColor, 0, 0.8f, 0.2f, 0.1f, 0f)], [204, 51, 26] },
        { "skybox clears with its background", [new(ClearMode.Skybox, 0, 0, 0, 1)], [0, 0, 255] },
        { "lowest depth wins, not creation order", [new(ClearMode.SolidColor, 2, 1, 0, 0), new(ClearMode.SolidColor, -1, 0, 1, 0)], [0, 255, 0] },
        { "depth-only and nothing cameras are passed over", [new(ClearMode.Depth, -2, 1, 0, 0), new(ClearMode.Nothing, -1, 0, 1, 0), new(ClearMode.SolidColor, 5, 0, 0, 1)], [0, 0, 255] },
        { "only non-clearing cameras", [new(ClearMode.Depth, 0, 1, 1, 1)], [0, 0, 0] },
        { "disabled camera is ignored", [new(ClearMode.SolidColor, -1, 1, 1, 1, Enabled: false), new(ClearMode.SolidColor, 0, 0, 1, 0)], [0, 255, 0] },
    };

    [Theory]
    [MemberData(nameof(ClearCases))]
    public void Frame_clears_with_the_first_colour_clearing_camera(string name, CameraSpec[] cameras, int[] rgb)
    {
        // Cameras need a current world, which the host provides; disposing it keeps one case's
        // cameras out of the next.
        using var host = new HeadlessHost();
        foreach (var setup in cameras)
        {
            var cam = new GameObject(name).AddComponent<Camera>();
            cam.clearFlags = setup.Flags;
            cam.depth = setup.Depth;
            cam.backgroundColor = new EngineColor(setup.R, setup.G, setup.B, setup.A);
            cam.enabled = setup.Enabled;
        }
        RlColor c = RaylibRenderer.ClearColor(Camera.allCameras);
        // Alpha is expected to be 255 in all cases, even for the camera whose background has alpha
        // 0.
        Assert.Equal((rgb[0], rgb[1], rgb[2], 255), ((int)c.R, (int)c.G, (int)c.B, (int)c.A));
    }
}
