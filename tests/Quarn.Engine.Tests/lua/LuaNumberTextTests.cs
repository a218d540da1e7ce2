/*
 * Checks that a number given where text is expected is turned into its text, both as an argument
 * to a bound C# method and when read from the Lua stack as bytes or as a string.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;

namespace Quarn.Engine.Tests.Lua;

public sealed class LuaNumberTextTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void NumbersPassedWhereTextIsExpectedBecomeTheirText()
    {
        _lua.RegisterClass(typeof(Counter), new LuaClassOptions { LuaName = "Test.Counter" });
        _lua.SetGlobal("c", new Counter(1));
        // The number 4 arrives as the text "4", so the answer is "41" and not the sum 5.
        Assert.Equal(["x1", "41"], _lua.DoString("return c:Describe('x'), c:Describe(4)"));
        Assert.Equal(["2.5", "7"], _lua.DoString("return 2.5, 7").Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)));
        var s = _lua.Stack;
        s.PushInteger(12);
        Assert.Equal("12"u8.ToArray(), s.ToBytes(-1));
        Assert.Equal("12", s.ToStringValue(-1));
        Assert.Equal(LuaType.Number, s.TypeAt(-1)); // the value itself is left as it was
        s.Pop();
    }
}
