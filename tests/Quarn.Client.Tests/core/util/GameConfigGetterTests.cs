using System.Globalization;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests;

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
