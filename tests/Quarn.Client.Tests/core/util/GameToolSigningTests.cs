using System.Globalization;
using QuarnClient;

namespace Quarn.Client.Tests;

public sealed class GameToolSigningTests : ClientStateTest
{
    private const string Secret = "s3cret";

    [Fact]
    public void SignedUrlOfASmallMapIsExact()
    {
        GameTool.HttpSecretkey = Secret;
        var url = GameTool.CalculateGetUrl("http://h/api", new Dictionary<string, string> { ["b"] = "2", ["a"] = "1" });
        Assert.Equal("http://h/api?a=1&b=2&ticket=50afc3b5598892e628dc1bf1570f2b0c", url);
    }

    [Fact]
    public void SignedUrlOfAnEmptyMapSignsTheSecretAlone()
    {
        GameTool.HttpSecretkey = Secret;
        Assert.Equal("http://h/?&ticket=33e1b232a4e6fa0028a6670753749a17",
            GameTool.CalculateGetUrl("http://h/", new Dictionary<string, string>()));
    }

    [Fact]
    public void SignedUrlUsesTheFieldAsItIsWithoutRefreshingFromConfiguration()
    {
        GameTool.HttpSecretkey = Secret;
        GameConfig.SetServerConfig("secret_key", "server-value");
        var url = GameTool.CalculateGetUrl("u", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" });
        Assert.EndsWith("&ticket=50afc3b5598892e628dc1bf1570f2b0c", url);
        Assert.Equal(Secret, GameTool.HttpSecretkey);
    }

    [Theory]
    [InlineData("da-DK")]
    [InlineData("lt-LT")]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    public void KeyOrderDoesNotDependOnTheMachineCulture(string culture)
    {
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        GameTool.HttpSecretkey = Secret;
        // Danish sorts "aa" after "z"; Lithuanian sorts "y" right after "i".
        var url = GameTool.CalculateGetUrl("u", new Dictionary<string, string> { ["z"] = "2", ["aa"] = "1" });
        Assert.Equal("u?aa=1&z=2&ticket=62d508fa7ef4b5a6a4c193d43d9007fd", url);
        var keys = new List<string> { "y", "j", "i", "k" };
        keys.Sort(GameTool.CampareString);
        Assert.Equal(["i", "j", "k", "y"], keys);
    }

    [Fact]
    public void SecretReloadsFromServerConfigurationUntilScriptsFixIt()
    {
        GameConfig.SetServerConfig("secret_key", "first");
        Assert.Equal("first", GameTool.GetHttpSecretKey());
        GameConfig.SetServerConfig("secret_key", "second");
        Assert.Equal("second", GameTool.GetHttpSecretKey());

        GameTool.HttpSecretkey = "mine";
        GameTool.mIsInitSecret = true;
        GameConfig.SetServerConfig("secret_key", "third");
        Assert.Equal("mine", GameTool.GetHttpSecretKey());
        Assert.Empty(Logs.Messages);
    }

    [Fact]
    public void MissingServerSecretLeavesNoSecretAndSignsTheFieldsAlone()
    {
        Assert.Equal(BuildSettings.HttpSecretKey, GameTool.HttpSecretkey);
        Assert.Null(GameTool.GetHttpSecretKey());
        var fields = new[] { Field("ver", "5"), Field("channelId", "1"), Field("subChannelId", "0") };
        Assert.Equal("c94d0b335102a3322053261183fca08f", GameTool.GetFormRequestSign(fields));
    }

    [Fact]
    public void FormSignatureSortsFieldsByNameAndAppendsTheSecret()
    {
        GameConfig.SetServerConfig("secret_key", Secret);
        var server = new[] { Field("ver", "5"), Field("subChannelId", "0"), Field("channelId", "1") };
        Assert.Equal("channelId=1subChannelId=0ver=5", GameTool.GetFormSignText(server));
        Assert.Equal("49dad40128805a05541de3562296167e", GameTool.GetFormRequestSign(server));

        var tracking = new[]
        {
            Field("channelId", "7"), Field("imei", "000000"), Field("langCode", "cn"),
            Field("pos", "3"), Field("subChannelId", "0"), Field("time", "1700000000"),
        };
        Assert.Equal("7533961440dda5fc125d94937c26801f", GameTool.GetFormRequestSign(tracking.Reverse()));
        Assert.DoesNotContain(Secret, GameTool.GetFormSignText(tracking));
    }

    private static KeyValuePair<string, string> Field(string name, string value) => new(name, value);
}
