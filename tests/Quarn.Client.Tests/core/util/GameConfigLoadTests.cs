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
