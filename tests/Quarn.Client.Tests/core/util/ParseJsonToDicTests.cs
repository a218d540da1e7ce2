/*
 * Checks GameTool.ParseJsonToDic, which turns only the top level of a JSON object into a
 * dictionary of texts. Unlike JsonConverter.ParseJson, it does not descend into nested values and
 * reports bad input by raising a JsonException instead of returning false.
 */
using System.Text.Json;
using QuarnClient;

namespace Quarn.Client.Tests;

public sealed class ParseJsonToDicTests : ClientStateTest
{
    [Fact]
    public void TopLevelValuesBecomeTexts()
    {
        var map = GameTool.ParseJsonToDic(
            "{\"s\":\"x y\",\"i\":3,\"l\":4294967296,\"d\":2.50,\"t\":true,\"f\":false,\"o\":{\"k\":1},\"a\":[1]}");
        Assert.Equal(new Dictionary<string, string>
        {
            ["s"] = "x y",
            ["i"] = "3",
            ["l"] = "4294967296",
            ["d"] = "2.5",
            ["t"] = "True",
            ["f"] = "False",
            ["o"] = "JsonData object",
            ["a"] = "JsonData array",
        }, map);
        Assert.Equal(["s", "i", "l", "d", "t", "f", "o", "a"], map.Keys);
    }

    [Fact]
    public void EmptyObjectAndByteOrderMark()
    {
        Assert.Empty(GameTool.ParseJsonToDic("{}"));
        Assert.Equal("1", GameTool.ParseJsonToDic("\uFEFF{\"code\":\"1\"}")["code"]);
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"k\":null}")]
    [InlineData("{\"k\":")]
    [InlineData("not json")]
    [InlineData("")]
    public void BadPayloadsRaise(string json)
    {
        // A null member value raises here just as broken syntax or a root that is not an object
        // does.
        Assert.ThrowsAny<JsonException>(() => GameTool.ParseJsonToDic(json));
    }

    [Fact]
    public void RepeatedKeyKeepsTheLastValue()
    {
        // The later "3" overwrites "1", yet "a" keeps its first position in the key order.
        var map = GameTool.ParseJsonToDic("{\"a\":\"1\",\"b\":\"2\",\"a\":\"3\"}");
        Assert.Equal("3", map["a"]);
        Assert.Equal(["a", "b"], map.Keys);
    }
}
