/*
 * Checks the static sizing formulas on plain numbers, without booting a client: fitting the 1334
 * by 750 design to a screen, and scaling the splash picture.
 */
using System.Numerics;
using QuarnClient;

namespace Quarn.Client.Tests.StartupViews;

public sealed class StartupMathTests
{
    /// <summary>
    /// At 1024 by 768 the width is matched, so the height is 1334 * 768 / 1024 = 1000.5. A screen
    /// of 0 by 0 must still give finite sizes.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1f, 1f, 1625f, 750f)]
    [InlineData(1024, 768, 0f, 0.75f, 1334f, 1000.5f)]
    [InlineData(1334, 750, 0f, 1f, 1334f, 750f)]
    [InlineData(0, 0, 0f, 0.5622f, 1334f, 1334f)]
    public void ScaleFactorMatchAndFullScreenSizeAcrossScreens(int w, int h, float match, float factor, float uiW, float uiH)
    {
        Assert.Equal(match, UIManager.MatchFor(w, h));
        Assert.Equal(factor, UIManager.ScaleFactorFor(w, h), 3);
        var size = UIManager.FullScreenUISizeFor(w, h);
        Assert.Equal(uiW, size.X, 0);
        Assert.Equal(uiH, size.Y, 1);
        Assert.True(float.IsFinite(size.X) && float.IsFinite(size.Y));
    }

    /// <summary>
    /// The scales equal integer quotients: 2668 / 1334 is 2, and 1280 / 1334 is 0.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1334, 750, 1, 1)]
    [InlineData(1280, 720, 1334, 750, 0, 0)]
    [InlineData(2668, 1500, 1334, 750, 2, 2)]
    public void SplashScaleIsWholeNumbers(int sw, int sh, int pw, int ph, float sx, float sy) =>
        Assert.Equal(new Vector3(sx, sy, 1), SplashView.PictureScale(sw, sh, pw, ph));
}
