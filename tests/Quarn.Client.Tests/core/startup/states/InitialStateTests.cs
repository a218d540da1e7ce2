/*
 * Boots on a copy of the sample content and checks what the Init preload leaves behind: default
 * font and sprite, looping music, debug console and camera colour. Bundles are added, copied or
 * removed in the packaged folder before Boot, since the preload reads them during Init. Most
 * checks then wait until the machine has left Init and compare the result with AssetManager,
 * GameConfig or the root objects of the world.
 */
using Quarn.Engine.Audio;
using Quarn.Engine.Core;
using QuarnClient;

namespace Quarn.Client.Tests.Core;

/// <summary>What the Init state's preload leaves behind, on the real sample content.</summary>
public sealed class InitialStateTests : ClientBootTest
{
    private void BootPastInit(Dictionary<string, object>? config = null)
    {
        Boot(config ?? DevConfig());
        // State is null until the first state is entered, so null must not count as past Init. A
        // configuration that starts with Splash would end the wait too early.
        StepPacedUntil(() => State is not null && State != GameStateID.Init);
    }

    private static GameObject? Root(string name) => Quarn.Engine.Core.World.Current.RootObjects.FirstOrDefault(g => g.name == name && !g.IsDestroyed);

    /// <summary>
    /// The language code "CN" turns into the lower-case folder "cn". Without a bundle there, the
    /// font comes from the general default.ab.
    /// </summary>
    [Theory]
    [InlineData(null, false, "default.ab")]
    [InlineData("CN", false, "default.ab")]
    [InlineData("CN", true, "muti_lang/cn/default.ab")]
    public void TheDefaultFontComesFromTheLanguageBundleOnlyWhenTheIndexKnowsIt(string? language, bool languageBundle, string expected)
    {
        SampleContent.CopyTo(Packaged.Path);
        if (languageBundle)
        {
            // The language bundle gets the same font data under another path, so the test tells
            // the two apart by object identity and not by content.
            var font = SampleContent.ReadAsset(Packaged.Path, "default.ab", "default.ttf");
            SampleContent.AddBundle(Packaged.Path, "muti_lang/cn/default.ab", b => b.Add("default", "Font", "default.ttf", font));
        }
        var cfg = DevConfig();
        if (language is not null) cfg["LanguageCode"] = language;
        BootPastInit(cfg);
        Assert.NotNull(GameConfig.DefaultFont);
        Assert.Same(AssetManager.Instance.GetFont(expected, "default"), GameConfig.DefaultFont);
        // Looking for a language bundle that does not exist must leave no entry for it in the map.
        if (!languageBundle) Assert.False(AssetManager.Instance.mBundleInfoMap.ContainsKey("muti_lang/cn/default.ab"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDefaultSpriteIsTheAtlasEmptyOrAWarning(bool defaultBundle)
    {
        SampleContent.CopyTo(Packaged.Path);
        // This one bundle holds both the font and the sprite, so removing it takes away both.
        if (!defaultBundle) SampleContent.RemoveBundle(Packaged.Path, "default.ab");
        BootPastInit();
        // A missing bundle does not stop the preload: Init still ends and opens the loading view.
        Assert.True(InitModule.Instance.GInitLoadingView.IsOpen);
        Assert.Equal(defaultBundle, GameConfig.DefaultSprite is not null);
        if (defaultBundle) Assert.Equal("empty", GameConfig.DefaultSprite!.name);
        else Assert.Null(GameConfig.DefaultFont);
        Assert.Equal(defaultBundle ? 0 : 1, Logs.Messages.Count(m => m == "InitialState: Can not find Default Sprite!"));
    }

    /// <summary>
    /// Music follows AudioLanguageCode. In the third row the JP bundle is missing, and the music
    /// does not fall back to the general audio/music.ab. An empty name starts nothing.
    /// </summary>
    [Theory]
    [InlineData("init_music", null, false, "audio/music.ab")]
    [InlineData("init_music", "JP", true, "muti_lang/jp/audio/music.ab")]
    [InlineData("init_music", "JP", false, null)]
    [InlineData("", null, false, null)]
    public void TheStartUpMusicLoopsFromTheAudioLanguageBundle(string music, string? audioLanguage, bool languageBundle, string? bundle)
    {
        SampleContent.CopyTo(Packaged.Path);
        // The clip then exists in both bundles, so the identity check at the end shows which one
        // was used.
        if (languageBundle) SampleContent.CopyBundle(Packaged.Path, "audio/music.ab", "muti_lang/jp/audio/music.ab");
        var cfg = DevConfig();
        cfg["InitPlayMusicName"] = music;
        if (audioLanguage is not null) cfg["AudioLanguageCode"] = audioLanguage;
        BootPastInit(cfg);

        var root = Root("init_audio_root");
        if (music.Length == 0)
        {
            Assert.Null(root);
            // -1 is what the request id holds when no music was asked for.
            Assert.Equal(-1, InitModule.Instance.musicReqId);
            return;
        }
        Assert.NotNull(root);
        Assert.NotNull(root!.GetComponent<AudioListener>());
        var item = root.transform.Find("audio_item");
        Assert.NotNull(item);
        var source = item!.gameObject.GetComponent<SoundEmitter>()!;
        Assert.True(source.loop);
        if (bundle is null)
        {
            // A clip that is not there gives a silent looping source.
            Assert.Null(source.clip);
            Assert.False(source.isPlaying);
            return;
        }
        Assert.NotNull(source.clip);
        Assert.Same(AssetManager.Instance.GetAudioClipAsset(bundle, music), source.clip);
        Assert.True(source.isPlaying);
    }

    /// <summary>
    /// The code must match exactly: empty, lengthened and upper-case forms are refused. The last
    /// row needs a code with at least one lower-case letter, or it would equal the accepted one.
    /// </summary>
    public static TheoryData<string, bool> ConsoleCodes => new()
    {
        { BuildSettings.DebugConsoleCode, true },
        { "", false },
        { BuildSettings.DebugConsoleCode + "x", false },
        { BuildSettings.DebugConsoleCode.ToUpperInvariant(), false },
    };

    [Theory]
    [MemberData(nameof(ConsoleCodes))]
    public void TheDebugConsoleOpensOnlyWithItsAccessCode(string code, bool opens)
    {
        // With an empty code the empty row would contradict the first one.
        Assert.NotEqual("", BuildSettings.DebugConsoleCode);
        SampleContent.CopyTo(Packaged.Path);
        // The bundle is present in every row, so a console that stays shut is due to the code and
        // not to missing content.
        SampleContent.AddBundle(Packaged.Path, "debug_console.ab", b => b.AddJson("DebugConsole", "GameObject", new { name = "DebugConsole" }));
        var cfg = DevConfig();
        cfg["DebugConsole"] = code;
        BootPastInit(cfg);
        Assert.Equal(opens ? 1 : 0, Quarn.Engine.Core.World.Current.RootObjects.Count(g => g.name.StartsWith("DebugConsole", StringComparison.Ordinal) && !g.IsDestroyed));
        // A refused code must not even load the bundle.
        Assert.Equal(opens, AssetManager.Instance.mBundleInfoMap.ContainsKey("debug_console.ab"));
    }

    [Fact]
    public void InitTurnsTheUICameraBackgroundBlack()
    {
        Boot();
        // A single frame has to suffice; the colour does not wait for the preload to end.
        Host.Step();
        Assert.Equal(new Color(0, 0, 0, 1), UIManager.Instance.GetCamera()!.backgroundColor);
    }
}
