using System.Text.Json;
using System.Text.RegularExpressions;
using QuarnClient;

namespace Quarn.Client.Tests;

public sealed class BuildSettingsTests
{
    [Fact]
    public void SettingsFileIsEmbeddedAndEveryValueHasItsShape()
    {
        using var stream = typeof(BuildSettings).Assembly.GetManifestResourceStream(BuildSettings.ResourceName);
        Assert.NotNull(stream);

        Assert.Matches(new Regex("^[\\x20-\\x7E]{8}$"), BuildSettings.DesKey);
        Assert.Matches(new Regex("^[\\x20-\\x7E]{8}$"), BuildSettings.DesIv);
        Assert.Matches(new Regex("^[0-9a-f]{32}$"), BuildSettings.HttpSecretKey);
        Assert.Matches(new Regex("^[a-z0-9]+@[a-z0-9]+@[a-z0-9]+@[a-z0-9]+$"), BuildSettings.DebugConsoleCode);
        Assert.Equal(17, BuildSettings.DebugConsoleCode.Length);
        Assert.NotEqual(0u, BuildSettings.ScriptSeed);
    }

    [Theory]
    [InlineData("1511506921", true, 0x5A17C3E9u)]
    [InlineData("\"0x5A17C3E9\"", true, 0x5A17C3E9u)]
    [InlineData("\"0XffffFFFF\"", true, 0xFFFFFFFFu)]
    [InlineData("\"42\"", true, 42u)]
    [InlineData("4294967296", false, 0u)]
    [InlineData("-1", false, 0u)]
    [InlineData("1.5", false, 0u)]
    [InlineData("\"0x1G\"", false, 0u)]
    [InlineData("\" 42\"", false, 0u)]
    [InlineData("true", false, 0u)]
    public void SeedReadsAsNumberOrHexText(string json, bool ok, uint expected)
    {
        var values = BuildSettings.Parse("{\"ScriptSeed\":" + json + "}");
        Assert.Equal(ok, BuildSettings.TryReadUInt(values["ScriptSeed"], out var seed));
        Assert.Equal(expected, seed);
    }

    [Fact]
    public void ParseAcceptsAByteOrderMarkAndRejectsNonObjects()
    {
        Assert.Equal("x", BuildSettings.Parse("\uFEFF{\"DesKey\":\"x\"}")["DesKey"].GetString());
        Assert.ThrowsAny<JsonException>(() => BuildSettings.Parse("[1]"));
    }
}
