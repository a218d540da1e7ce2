/*
 * Boots the client on sample content and checks two sides of the loading view: which parts the
 * review settings hide, and which bundle supplies the background picture. Each test fills the
 * packaged folder and the configuration before it calls BootToOpenView, since both must be in
 * place when the client starts. The review flag "shenhe" is a server setting instead, so it is put
 * in after the boot but before the view's text is set.
 */
using Quarn.Client.Tests.Core;
using Quarn.Engine.UI;
using QuarnClient;

namespace Quarn.Client.Tests.StartupViews;

/// <summary>The start-up loading view on the real sample content: review mode and the loading picture.</summary>
public sealed class InitLoadingViewTests : ClientBootTest
{
    /// <summary>
    /// Returning only once the root transform exists lets the callers look up the view's nodes
    /// straight away.
    /// </summary>
    private InitLoadingView BootToOpenView(Dictionary<string, object> cfg)
    {
        Boot(cfg);
        StepPacedUntil(() => State is not null && State != GameStateID.Init);
        var view = InitModule.Instance.GInitLoadingView;
        Assert.True(view.IsOpen);
        Assert.NotNull(view.mRootTransform);
        return view;
    }

    /// <summary>
    /// In these rows the bar and labels disappear when ShenheHideSlider is "1" and shenhe is not
    /// "0". The dots also need shenhe to be "1", so "1" with "2" hides the bar but leaves the text
    /// still.
    /// </summary>
    [Theory]
    [InlineData("1", "1", false, true)]
    [InlineData("1", "2", false, false)]
    [InlineData("1", "0", true, false)]
    [InlineData("0", "1", true, false)]
    [InlineData("", "1", true, false)]
    public void ReviewModeHidesTheBarAndLabelsAndAnimatesTheDots(string hideSlider, string shenhe, bool visible, bool dots)
    {
        SampleContent.CopyTo(Packaged.Path);
        var cfg = DevConfig();
        cfg["ShenheHideSlider"] = hideSlider;
        var view = BootToOpenView(cfg);
        GameConfig.SetServerConfig("shenhe", shenhe);

        view.SetLoadingText("正在加载");
        foreach (var name in new[] { "slider", "sliderBg", "progressLabel", "tipsLabel" })
            Assert.True(visible == view.GetUIObj(name)!.activeSelf, name);

        var tips = view.GetUIObj("tipsLabel")!.GetComponent<Text>()!;
        var seen = new HashSet<string>();
        // The dots follow the wall clock's seconds: 1, 2, 3, 1, ... Sampled until a second was caught whole.
        for (int tries = 0; tries < 5; tries++)
        {
            // The clock is read on both sides of the call, because if the second changed in
            // between, the one the view used is unknown. A second with remainder 2 by 3 must give
            // three dots.
            long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            view.SetLoadingPercent(0.5f);
            long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            if (before != after) continue;
            Assert.Equal(dots ? "正在加载" + new string('.', (int)(before % 3) + 1) : "正在加载", tips.text);
            seen.Add(tips.text);
            break;
        }
        // Fails when all five tries straddled a second; otherwise the test could pass without
        // comparing anything.
        Assert.Single(seen);
        // The dots belong to the label only, so the stored text must stay as it was given.
        Assert.Equal("正在加载", view.mLoadingText);
    }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData("CN", false, false)]
    [InlineData("CN", true, true)]
    public void TheLoadingPictureComesFromTheLanguageFolderOnlyWhenTheIndexKnowsIt(string? language, bool languageBundles, bool fromLanguage)
    {
        SampleContent.CopyTo(Packaged.Path);
        if (languageBundles)
            for (int n = 1; n <= 5; n++)
            {
                // A for loop has one variable for all its passes, so a lambda capturing n would
                // see a later value if it ran afterwards.
                int i = n;
                SampleContent.AddBundle(Packaged.Path, $"muti_lang/cn/outpic/loading{i}.ab", b => b.AddPng("loading" + i, 8, 4));
            }
        var cfg = DevConfig();
        if (language is not null) cfg["LanguageCode"] = language;
        var view = BootToOpenView(cfg);

        int pic = view.picIndex;
        // The expected bundle is worked out from the index the view picked, so the test holds for
        // whichever of the five pictures comes up.
        Assert.InRange(pic, 1, 5);
        string bundle = fromLanguage ? $"muti_lang/cn/outpic/loading{pic}.ab" : $"outpic/loading{pic}.ab";
        var expected = AssetManager.Instance.GetTexture2D(bundle, "loading" + pic);
        Assert.NotNull(expected);
        Assert.Same(expected, view.mBgTexture);
        Assert.Same(expected, view.GetUIObj("bg")!.GetComponent<Image>()!.sprite!.texture);
        // Shows that the case was set up as meant: "CN" without language bundles has no such index
        // entry and must fall back to outpic.
        Assert.Equal(fromLanguage, AssetManager.Instance.mBundleInfoMap.Keys.Any(k => k.StartsWith("muti_lang/", StringComparison.Ordinal)));
    }
}
