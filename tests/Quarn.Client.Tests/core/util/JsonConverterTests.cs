/*
 * Exercises JsonConverter, which flattens JSON into a dictionary of texts and writes such a
 * dictionary back as JSON. Many tests go through Parse, which starts from an empty map and returns
 * the success flag with the entries; tests that need a prefilled map, byte input or the map after
 * an exception call ParseJson directly. Three outcomes are kept apart: a key error gives false and
 * a log line, null input gives false with no log line, and malformed text raises a JsonException.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests;

public sealed class JsonConverterTests : ClientStateTest
{
    private static (bool Ok, Dictionary<string, string> Map) Parse(string json)
    {
        var map = new Dictionary<string, string>();
        var ok = JsonConverter.ParseJson(json, ref map);
        return (ok, map);
    }

    [Fact]
    public void ScalarsBecomeTextsUnderTheirKeys()
    {
        // The null under "e" adds no entry and does not count as an error, so four entries come
        // from five members and the result is still true.
        var (ok, map) = Parse("{\"a\":\"1\",\"b\":2,\"c\":true,\"d\":false,\"e\":null}");
        Assert.True(ok);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2", ["c"] = "True", ["d"] = "False" }, map);
        Assert.Equal(["a", "b", "c", "d"], map.Keys);
        Assert.Empty(Logs.Messages);
    }

    [Fact]
    public void SecondArrayElementUnderOneKeyIsAKeyError()
    {
        // Array elements are stored under the key of the array itself, so 1 takes "a" and 2 then
        // collides with it; the first value stays.
        var (ok, map) = Parse("{\"a\":[1,2]}");
        Assert.False(ok);
        Assert.Equal("1", map["a"]);
        Assert.Single(map);
        Assert.True(Logs.Has(LogLevel.Error, "JsonConverter: Key a Error!"));
    }

    [Fact]
    public void NestedObjectsFlattenByInnermostKeyAndRepeatsAreErrors()
    {
        // The outer "a" leaves no entry of its own. The inner "b" is stored first, so the later
        // top-level "b" is the repeat that fails.
        var (ok, map) = Parse("{\"a\":{\"b\":1},\"b\":2}");
        Assert.False(ok);
        Assert.Equal(new Dictionary<string, string> { ["b"] = "1" }, map);
        Assert.True(Logs.Has(LogLevel.Error, "JsonConverter: Key b Error!"));
    }

    [Theory]
    [InlineData("5")]
    [InlineData("[\"x\"]")]
    [InlineData("{\"\":1}")]
    public void ValuesWithoutANameAreKeyErrors(string json)
    {
        var (ok, map) = Parse(json);
        Assert.False(ok);
        Assert.Empty(map);
        // The two spaces in the expected message surround an empty key name.
        Assert.True(Logs.Has(LogLevel.Error, "JsonConverter: Key  Error!"));
    }

    [Fact]
    public void KeyErrorAgainstEntriesAlreadyInTheCallersMap()
    {
        var map = new Dictionary<string, string> { ["k"] = "old" };
        // An entry the caller already had counts as a repeat too, but reading goes on after the
        // error, so "m" is still added.
        Assert.False(JsonConverter.ParseJson("{\"k\":\"new\",\"m\":\"x\"}", ref map));
        Assert.Equal("old", map["k"]);
        Assert.Equal("x", map["m"]);
    }

    [Theory]
    [InlineData("2", "2")]
    [InlineData("-5", "-5")]
    [InlineData("2.0", "2")]
    [InlineData("1.5", "1.5")]
    [InlineData("0.1", "0.1")]
    [InlineData("1e3", "1000")]
    [InlineData("1E-7", "1E-07")]
    [InlineData("2147483648", "2147483648")]
    [InlineData("-9223372036854775808", "-9223372036854775808")]
    [InlineData("9223372036854775808", "9.223372036854776E+18")]
    [InlineData("1e400", "Infinity")]
    public void NumbersKeepTheirKindInTheirText(string number, string expected)
    {
        // Integers that fit a signed 64-bit value keep their digits; others become doubles.
        // 9223372036854775808 is one past the largest such integer, so it turns into
        // 9.223372036854776E+18, and 1e400 overflows to Infinity.
        var (ok, map) = Parse("{\"n\":" + number + "}");
        Assert.True(ok);
        Assert.Equal(expected, map["n"]);
    }

    [Fact]
    public void NumberTextIgnoresTheMachineCulture()
    {
        // German formatting would write 1234,5 with a comma, so a culture-dependent conversion
        // would show up here.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        var (_, map) = Parse("{\"d\":1234.5,\"i\":-7}");
        Assert.Equal("1234.5", map["d"]);
        Assert.Equal("-7", map["i"]);
    }

    [Fact]
    public void LeadingByteOrderMarkIsIgnoredInTextAndBytes()
    {
        var (ok, map) = Parse("\uFEFF{\"a\":\"1\"}");
        Assert.True(ok);
        Assert.Equal("1", map["a"]);

        byte[] bytes = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"b\":\"\u4e2d\"}")];
        var fromBytes = new Dictionary<string, string>();
        Assert.True(JsonConverter.ParseJson(bytes, ref fromBytes));
        Assert.Equal("\u4e2d", fromBytes["b"]);
    }

    [Fact]
    public void NullInputAnswersFalseWithoutLogging()
    {
        var map = new Dictionary<string, string>();
        // The casts choose between the byte and string overloads, since a bare null would fit
        // both.
        Assert.False(JsonConverter.ParseJson((byte[]?)null, ref map));
        Assert.False(JsonConverter.ParseJson((string?)null, ref map));
        Assert.Empty(map);
        Assert.Empty(Logs.Messages);
    }

    [Theory]
    [InlineData("{\"a\":\"1\",\"b\": }")]
    [InlineData("{\"a\":\"1\",")]
    [InlineData("{\"a\":\"1\"} trailing")]
    [InlineData("{\"a\":\"1\", // comment\n}")]
    public void MalformedTextRaisesAndKeepsWhatWasRead(string json)
    {
        var map = new Dictionary<string, string>();
        // Entries are added while reading, so "a" is in the map before the error is reached, even
        // when that error is only text after a complete object.
        Assert.ThrowsAny<JsonException>(() => JsonConverter.ParseJson(json, ref map));
        Assert.Equal("1", map["a"]);
    }

    [Fact]
    public void ToJsonStringWritesStringsInMapOrderAndReadsBack()
    {
        Assert.Equal("{}", JsonConverter.ToJsonString(new Dictionary<string, string>()));
        var map = new Dictionary<string, string>
        {
            ["z"] = "say \"hi\"",
            ["a"] = "back\\slash\nline",
            ["\u4e2d"] = "\u6587 <tag>",
            ["n"] = "12",
        };
        var json = JsonConverter.ToJsonString(map);
        Assert.StartsWith("{\"z\":", json);

        var back = new Dictionary<string, string>();
        Assert.True(JsonConverter.ParseJson(json, ref back));
        Assert.Equal(map, back);
        // Comparing dictionaries ignores order, so the key sequence needs its own check.
        Assert.Equal(map.Keys, back.Keys);
    }
}
