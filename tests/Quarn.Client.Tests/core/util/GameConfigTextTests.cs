using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests;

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
