using System.Globalization;
using System.Text;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests;

public sealed class GameConfigLoadTests : ClientStateTest
{
    private void WriteCipherConfig(string json) =>
        Packaged.Write("config.game", GameTool.Encrypt(Encoding.UTF8.GetBytes(json), BuildSettings.DesKey, BuildSettings.DesIv));

    [Fact]
    public void PlainConfigurationIsReadAsFlatTexts()
    {
        Packaged.WriteText("configx.game", "{\"LogEnable\":true,\"Splash\":1,\"ChannelID\":\"12\",\"Nested\":{\"ResUrl\":\"http://r/\"}}");
        GameConfig.Init();

        Assert.Equal("True", GameConfig.GetClientConfig("LogEnable", ""));
        Assert.True(GameConfig.GetClientConfigBool("LogEnable", false));
        Assert.Equal(1, GameConfig.GetClientConfigInt("Splash", 0));
        Assert.Equal("12", GameConfig.GetClientConfig(GameConstant.ChannelID, "1"));
        Assert.Equal("http://r/", GameConfig.GetResUrl());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EncipheredConfigurationIsUsedWhenThePlainFileIsMissingOrEmpty(bool emptyPlainFile)
    {
        if (emptyPlainFile)
            Packaged.Write("configx.game", []);
        WriteCipherConfig("\uFEFF{\"GameMode\":\"dev\",\"Gettype\":\"2\"}");
        GameConfig.Init();

        Assert.True(GameConfig.IsDevMode());
        Assert.Equal(2, GameConfig.GetClientConfigInt("Gettype", 0));
    }

    [Fact]
    public void PlainConfigurationWinsOverTheEncipheredOne()
    {
        Packaged.WriteText("configx.game", "{\"Source\":\"plain\"}");
        WriteCipherConfig("{\"Source\":\"cipher\",\"Other\":\"x\"}");
        GameConfig.Init();

        Assert.Equal("plain", GameConfig.GetClientConfig("Source", ""));
        Assert.Equal("none", GameConfig.GetClientConfig("Other", "none"));
    }

    [Theory]
    [InlineData(13)]
    [InlineData(16)]
    public void ConfigurationThatDoesNotDecipherLeavesDefaults(int length)
    {
        var junk = new byte[length];
        new Random(length).NextBytes(junk);
        Packaged.Write("config.game", junk);

        GameConfig.Init();

        Assert.Empty(GameConfig.mClientConfigMap);
        Assert.Equal(30, GameConfig.GetClientConfigInt("FPS", 30));
        Assert.True(Logs.Has(LogLevel.Error, "config.game"));
        Assert.DoesNotContain(Logs.Messages, m => m.Contains(BuildSettings.DesKey) || m.Contains(BuildSettings.DesIv));
    }

    [Fact]
    public void MalformedConfigurationIsCaughtAndKeepsWhatWasRead()
    {
        Packaged.WriteText("configx.game", "{\"FPS\":\"45\",\"Splash\":");
        GameConfig.Init();

        Assert.Equal(45, GameConfig.GetClientConfigInt("FPS", 30));
        Assert.Equal(0, GameConfig.GetClientConfigInt("Splash", 0));
        Assert.True(Logs.Has(LogLevel.Error, "configx.game"));
        // The texts still load after a broken configuration.
        Assert.Equal("正在加载游戏资源", GameConfig.GetStringConfig("0"));
    }

    [Fact]
    public void NoConfigurationAtAllGivesDefaults()
    {
        GameConfig.Init();
        Assert.Empty(GameConfig.mClientConfigMap);
        Assert.False(GameConfig.GetClientConfigBool("LogEnable", false));
        Assert.Equal("000000", GameConfig.GetClientConfig(GameConstant.IMEI, "000000"));
    }

    [Fact]
    public void SecondInitAddsNothingAndReportsEveryKeyAgain()
    {
        Packaged.WriteText("configx.game", "{\"A\":\"1\",\"B\":\"2\"}");
        GameConfig.Init();
        GameConfig.SetClientConfig("A", "changed");
        GameConfig.Init();

        Assert.Equal("changed", GameConfig.GetClientConfig("A", ""));
        Assert.True(Logs.Has(LogLevel.Error, "JsonConverter: Key A Error!"));
        Assert.True(Logs.Has(LogLevel.Error, "JsonConverter: Key B Error!"));
    }

    [Fact]
    public void InitClearsTheDefaultAssetHolders()
    {
        GameConfig.DefaultFont = new Quarn.Engine.Assets.Font([0, 1, 0, 0]);
        GameConfig.DefaultSprite = Quarn.Engine.Assets.Sprite.Create(new Quarn.Engine.Assets.Texture2D(2, 2), new Quarn.Engine.Platform.RectF(0, 0, 2, 2), System.Numerics.Vector2.Zero);
        GameConfig.DefaultAnimatorController = new object();
        GameConfig.Init();
        Assert.Null(GameConfig.DefaultFont);
        Assert.Null(GameConfig.DefaultSprite);
        Assert.Null(GameConfig.DefaultAnimatorController);
    }
}

public sealed class GameConfigGetterTests : ClientStateTest
{
    [Theory]
    [InlineData("42", 42)]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("+5", 5)]
    [InlineData("2147483647", 2147483647)]
    [InlineData("2147483648", 99)]
    [InlineData("12abc", 99)]
    [InlineData("1.0", 99)]
    [InlineData("0x10", 99)]
    [InlineData("", 99)]
    [InlineData(null, 99)]
    public void IntegerSettings(string? text, int expected)
    {
        if (text != null)
            GameConfig.SetClientConfig("N", text);
        Assert.Equal(expected, GameConfig.GetClientConfigInt("N", 99));
    }

    [Theory]
    [InlineData("True", false, true)]
    [InlineData("false", true, false)]
    [InlineData(" TRUE ", false, true)]
    [InlineData("\tFalse\n", true, false)]
    [InlineData("1", false, false)]
    [InlineData("yes", true, true)]
    [InlineData("", true, true)]
    [InlineData(null, false, false)]
    public void BooleanSettings(string? text, bool defaultValue, bool expected)
    {
        if (text != null)
            GameConfig.SetClientConfig("B", text);
        Assert.Equal(expected, GameConfig.GetClientConfigBool("B", defaultValue));
    }

    [Theory]
    [InlineData("sv-SE")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    public void NumbersReadTheSameUnderEveryCulture(string culture)
    {
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        GameConfig.SetClientConfig("N", "-7");
        GameConfig.SetServerConfig("version", "-3");
        Assert.Equal(-7, GameConfig.GetClientConfigInt("N", 0));
        Assert.Equal(-3, GameConfig.GetVersion());
    }

    [Theory]
    [InlineData("12", 12, false)]
    [InlineData(" 0 ", 0, false)]
    [InlineData("1.2.3", 0, true)]
    [InlineData("", 0, true)]
    public void VersionReadsAsIntegerAndWarnsOtherwise(string version, int expected, bool warns)
    {
        GameConfig.SetServerConfig("version", version);
        Assert.Equal(expected, GameConfig.GetVersion());
        Assert.Equal(warns, Logs.Has(LogLevel.Warning, "version"));
    }

    [Fact]
    public void ServerConfigurationMap()
    {
        Assert.Equal("", GameConfig.GetServerConfig("admin_url"));
        Assert.Equal(0, GameConfig.GetVersion());
        GameConfig.SetServerConfig("admin_url", "http://a/");
        GameConfig.SetServerConfig("admin_url", "http://b/");
        Assert.Equal("http://b/", GameConfig.GetServerUrl());

        GameConfig.AddServerConfig("charge_id", "0");
        Assert.Throws<ArgumentException>(() => GameConfig.AddServerConfig("charge_id", "1"));
        Assert.Equal("0", GameConfig.GetServerConfig("charge_id"));

        GameConfig.ClearServerConfig();
        Assert.Equal("", GameConfig.GetServerUrl());
    }

    [Fact]
    public void ChannelEditionAndDevModeFlags()
    {
        Assert.False(GameConfig.IsChannelMirel);
        Assert.False(GameConfig.IsDevMode());
        GameConfig.SetClientConfig("ChannelMirel", "true");
        GameConfig.SetClientConfig("GameMode", "Dev");
        Assert.True(GameConfig.IsChannelMirel);
        Assert.False(GameConfig.IsDevMode());
        GameConfig.SetClientConfig("GameMode", "dev");
        Assert.True(GameConfig.IsDevMode());
    }

    [Fact]
    public void FixParamsAppliesLauncherValuesOnlyWhenAskedWithAChannel()
    {
        GameConfig.channelID = 9;
        GameConfig.url = "http://launcher/";
        GameConfig.FixParams();
        Assert.Equal("none", GameConfig.GetClientConfig("ChannelID", "none"));

        GameConfig.useFix = true;
        GameConfig.key = "k";
        GameConfig.release = 0;
        GameConfig.type = 3;
        GameConfig.resurl = "http://res/";
        GameConfig.useGM = true;
        GameConfig.SetClientConfig("DebugConsole", "code");
        GameConfig.FixParams();

        Assert.Equal("9", GameConfig.GetClientConfig("ChannelID", ""));
        Assert.Equal("http://launcher/", GameConfig.GetServerUrl());
        Assert.Equal("k", GameConfig.GetServerConfig("secret_key"));
        Assert.Equal("0", GameConfig.GetClientConfig("Release", ""));
        Assert.Equal("3", GameConfig.GetClientConfig("Gettype", ""));
        Assert.Equal("http://res/", GameConfig.GetClientConfig("VersionUrl", ""));
        Assert.Equal("http://res/", GameConfig.GetResUrl());
        Assert.Equal("False", GameConfig.GetClientConfig("LogEnable", ""));
        Assert.Equal("", GameConfig.GetClientConfig("DebugConsole", "x"));
        Assert.Equal("True", GameConfig.GetClientConfig("GMEnable", ""));
    }

    [Fact]
    public void FixParamsLeavesUnsetOverridesAlone()
    {
        GameConfig.useFix = true;
        GameConfig.channelID = 2;
        GameConfig.useLog = true;
        GameConfig.SetServerConfig("admin_url", "http://configured/");
        GameConfig.SetClientConfig("DebugConsole", "code");
        GameConfig.FixParams();

        Assert.Equal("http://configured/", GameConfig.GetServerUrl());
        Assert.Equal("", GameConfig.GetServerConfig("secret_key"));
        Assert.Equal("none", GameConfig.GetClientConfig("Release", "none"));
        Assert.Equal("none", GameConfig.GetClientConfig("Gettype", "none"));
        Assert.Equal("True", GameConfig.GetClientConfig("LogEnable", ""));
        Assert.Equal("code", GameConfig.GetClientConfig("DebugConsole", ""));
    }
}

public sealed class GameConfigTextTests : ClientStateTest
{
    [Theory]
    [InlineData("1", "{\"3\":\"plain\",\"cn_3\":\"lang\",\"cn_ts_3\":\"review\"}", "review")]
    [InlineData("0", "{\"3\":\"plain\",\"cn_3\":\"lang\",\"cn_ts_3\":\"review\"}", "lang")]
    [InlineData("1", "{\"3\":\"plain\",\"cn_3\":\"lang\"}", "lang")]
    [InlineData("1", "{\"3\":\"plain\",\"en_ts_3\":\"other\"}", "plain")]
    [InlineData("1", "{\"4\":\"unrelated\"}", "")]
    public void LookupPrefersReviewThenLanguageThenBareKey(string shenhe, string table, string expected)
    {
        Packaged.WriteText("configx.game", "{\"LanguageCode\":\"CN\"}");
        Packaged.WriteText("string_config.json", table);
        GameConfig.Init();
        GameConfig.SetServerConfig("shenhe", shenhe);

        Assert.Equal(expected, GameConfig.GetStringConfig("3"));
    }

    [Fact]
    public void BuiltInTextsWhenThereIsNoTable()
    {
        GameConfig.Init();
        Assert.Equal("提 示", GameConfig.GetStringConfig("2"));
        Assert.Equal("连接服务器失败，请检查网络后重试。", GameConfig.GetStringConfig("3"));
        Assert.Equal("首次进入游戏，正在初始化资源，请耐心等候...", GameConfig.GetStringConfig("7"));
        Assert.Equal("正在更新资源 {0:N2}M/{1:N2}M", GameConfig.GetStringConfig("6"));
        Assert.Equal("游戏需要下载{0:N2}M资源，检测到当前不在wifi环境，是否继续下载更新资源?", GameConfig.GetStringConfig("9"));
        Assert.Equal("正在加载游戏资源 {0:N2}M/{1:N2}M", GameConfig.GetStringConfig("11"));
        Assert.Equal(12, GameConfig.mStringConfigMap.Count);
        Assert.Equal("", GameConfig.GetStringConfig("12"));
    }

    [Fact]
    public void EmptyTableFileAlsoGivesTheBuiltInTexts()
    {
        Packaged.Write("string_config.json", []);
        GameConfig.Init();
        Assert.Equal("正在读取游戏配置", GameConfig.GetStringConfig("10"));
    }

    [Fact]
    public void PackagedTableReplacesTheBuiltInOneAndMalformedTailKeepsTheHead()
    {
        Packaged.WriteText("string_config.json", "{\"0\":\"packaged\",\"1\":\"second\",\"2\":");
        GameConfig.Init();

        Assert.Equal("packaged", GameConfig.GetStringConfig("0"));
        Assert.Equal("second", GameConfig.GetStringConfig("1"));
        Assert.Equal("", GameConfig.GetStringConfig("3"));
        Assert.True(Logs.Has(LogLevel.Error, "string_config.json"));
    }

    [Fact]
    public void LanguageCodeComesFromTheRecordAsStoredElseTheConfigurationInLowerCase()
    {
        GameConfig.SetClientConfig("LanguageCode", "EN");
        GameConfig.SetClientConfig("AudioLanguageCode", "JP");
        Assert.Equal("en", GameConfig.GetLanguageCode());
        Assert.Equal("en", GameConfig.languageCode);
        Assert.Equal("jp", GameConfig.GetAudioLanguageCode());
        Assert.Equal("EN", GameConfig.GetDefLanguageCode());

        GameConfig.SetLanguageCode("LanguageCode", "cn");
        Assert.Equal("cn", GameConfig.languageCode);
        Assert.Equal("CN", UserRecord.Instance.GetRecord("LanguageCode"));
        Assert.Equal("CN", GameConfig.GetLanguageCode());
        Assert.Equal("CN", GameConfig.languageCode);

        GameConfig.SetLanguageCode("AudioLanguageCode", "Kr");
        Assert.Equal("kr", GameConfig.audioLanguageCode);
        Assert.Equal("KR", GameConfig.GetAudioLanguageCode());
        Assert.Equal("KR", GameConfig.GetLanguageCode("AudioLanguageCode"));
    }

    [Fact]
    public void LanguageCodeByKeyPrefersANonEmptyRecord()
    {
        GameConfig.SetClientConfig("VoiceLang", "cfg");
        Assert.Equal("cfg", GameConfig.GetLanguageCode("VoiceLang"));
        UserRecord.Instance.SetRecord("VoiceLang", "");
        Assert.Equal("cfg", GameConfig.GetLanguageCode("VoiceLang"));
        GameConfig.SetLanguageCode("VoiceLang", "de");
        Assert.Equal("DE", GameConfig.GetLanguageCode("VoiceLang"));
        Assert.Equal("-1", GameConfig.languageCode);
        Assert.Equal("", GameConfig.GetLanguageCode("Unknown"));
    }

    [Fact]
    public void StringLookupUsesTheChosenLanguageInTheCaseItIsStored()
    {
        Packaged.WriteText("string_config.json", "{\"5\":\"plain\",\"CN_5\":\"upper\",\"cn_5\":\"lower\"}");
        GameConfig.Init();
        GameConfig.SetClientConfig("LanguageCode", "CN");
        Assert.Equal("lower", GameConfig.GetStringConfig("5"));
        GameConfig.SetLanguageCode("LanguageCode", "cn");
        Assert.Equal("upper", GameConfig.GetStringConfig("5"));
    }

    [Fact]
    public void UseLanguageCodeKeepsItsFirstAnswer()
    {
        Assert.Equal(0, GameConfig.UseLanguageCode());
        GameConfig.SetClientConfig("LanguageCode", "en");
        Assert.Equal(0, GameConfig.UseLanguageCode());

        GameConfig.ResetForTests();
        GameConfig.SetClientConfig("LanguageCode", "en");
        Assert.Equal(1, GameConfig.UseLanguageCode());
        GameConfig.SetClientConfig("LanguageCode", "");
        Assert.Equal(1, GameConfig.UseLanguageCode());
    }
}
