using System.Numerics;
using Quarn.BundleTool;
using Quarn.Client.Tests.Core;
using Quarn.Engine.Core;
using Quarn.Engine.UI;
using QuarnClient;

namespace Quarn.Client.Tests.StartupViews;

public sealed class StartupMathTests
{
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

    [Theory]
    [InlineData(1.5f, "100%")]
    [InlineData(float.NaN, "100%")]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0f, "0%")]
    public void ProgressLabelRoundsHalvesToEven(float val, string expected)
    {
        float v = float.IsNaN(val) || val > 1 ? 1 : val;
        Assert.Equal(expected, InitLoadingView.PercentText(v));
    }

    [Theory]
    [InlineData(2340, 1080, 1334, 750, 1, 1)]
    [InlineData(1280, 720, 1334, 750, 0, 0)]
    [InlineData(2668, 1500, 1334, 750, 2, 2)]
    public void SplashScaleIsWholeNumbers(int sw, int sh, int pw, int ph, float sx, float sy) =>
        Assert.Equal(new Vector3(sx, sy, 1), SplashView.PictureScale(sw, sh, pw, ph));

    [Theory]
    [InlineData("muti_lang/cn/ui/atlas.ab", "us", true, "muti_lang/us/ui/atlas.ab")]
    [InlineData("muti_lang/cn/ui/atlas.ab", "cn", true, "muti_lang/cn/ui/atlas.ab")]
    [InlineData("ui/cn_atlas.ab", "us", true, "ui/cn_atlas.ab")]
    [InlineData("muti_lang/cn/ui/atlas.ab", "us", false, "muti_lang/cn/ui/atlas.ab")]
    public void AtlasBundleLanguageRewrite(string bundle, string lang, bool use, string expected) =>
        Assert.Equal(expected, UIPrefabDesc.RewriteAtlasBundle(bundle, lang, use));

    [Theory]
    [InlineData(25, "ru", 20)]
    [InlineData(20, "us", 16)]
    [InlineData(13, "us", 10)]
    [InlineData(25, "cn", 25)]
    public void FontSizeRuleForLongerLanguages(int size, string lang, int expected) =>
        Assert.Equal(expected, UIPrefabDesc.LanguageFontSize(size, lang));
}
