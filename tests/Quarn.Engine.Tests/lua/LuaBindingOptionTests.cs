/*
 * Exercises the per-class options of the Lua binding on Ciphers: leaving out overloads, choosing
 * which members raise script errors, and converting byte sequences and lists. It also covers
 * LuaCallback.Invoke, which reports whether a callback failed. Each test gets its own Lua state
 * and log capture from the constructor, while Ciphers.Inner is static and is cleared in Dispose.
 */
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;

namespace Quarn.Engine.Tests.Lua;

public sealed class LuaBindingOptionTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly CaptureLogSink _log = new();

    public LuaBindingOptionTests()
    {
        // The name test must come first in the filter: it keeps GetParameters()[0] from being
        // evaluated for members such as Names, which has no parameters and would make the index
        // throw.
        _lua.RegisterClass(typeof(Ciphers), new LuaClassOptions
        {
            LuaName = "Test.Ciphers",
            OverloadFilter = m => m.Name != "Hash" || m.GetParameters()[0].ParameterType == typeof(string),
            Raises = new HashSet<string> { "Check" },
        });
    }

    public void Dispose()
    {
        // The stored delegate may wrap a function of this Lua state, so it is dropped before the
        // state goes.
        Ciphers.Inner = null;
        _log.Dispose();
        _lua.Dispose();
    }

    private object?[] Run(string code) => _lua.DoString(code);

    [Fact]
    public void AnOverloadFilterLeavesTheHostOnlyFormsOut()
    {
        // Both forms take a script string; with the byte form filtered out the text form always answers.
        Assert.Equal(["text:\0é"], Run("return Test.Ciphers.Hash('\\0\\u{e9}')"));
    }

    [Fact]
    public void ARaisingMemberFailsAsAScriptErrorAtTheCallerAndOthersLogAndAnswerNothing()
    {
        Assert.Equal([3L], Run("return Test.Ciphers.Check(3)"));
        var r = Run("local ok, e = pcall(Test.Ciphers.Check, -1) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("must be positive", (string)r[1]!);
        Assert.Contains("ArgumentOutOfRangeException", (string)r[1]!);
        // table.pack counts the pcall flag too, so r.n - 1 being 0 means the call returned no
        // values at all, which a plain nil check could not tell from one nil.
        Assert.Equal([true, 0L], Run("local r = table.pack(pcall(Test.Ciphers.Quiet, -1)) return r[1], r.n - 1"));
        Assert.True(_log.Has(LogLevel.Error, "must be positive"));
        // A wrong argument count is still an answer, not an error.
        Assert.Equal([false, LuaResults.NoMatchedOverride], Run("return Test.Ciphers.Check()"));
    }

    [Fact]
    public void ByteSequenceParametersTakeTheExactBytesOfAScriptString()
    {
        // 255 is not valid UTF-8, so passing the string through text would change it; the hex
        // shows bytes 0, 255 and 10 intact.
        Assert.Equal(["00ff0a"], Run("return Test.Ciphers.Hex('\\0\\255\\n')"));
    }

    [Fact]
    public void ListAndArrayResultsArriveAsSequences()
    {
        Assert.Equal([2L, "a", "b", "x", "y"], Run("local n, p = Test.Ciphers.Names(), Test.Ciphers.Pair() return #n, n[1], n[2], p[1], p[2]"));
    }

    [Fact]
    public void LuaCallbackInvokeTellsAFailedScriptCallbackButNotTheFailuresItHandled()
    {
        var failing = (LuaFunction)Run("return function(n) error('cb boom ' .. n) end")[0]!;
        Assert.False(LuaCallback.Invoke(failing.ToDelegate<Action<int>>(), 7, out var error));
        Assert.Contains("cb boom 7", error);

        // The callback runs another script callback that fails; the outer one still succeeds.
        Run("Test.Ciphers.SetInner(function(n) error('inner boom') end)");
        var outer = (LuaFunction)Run("return function(n) Test.Ciphers.RunInner(n) end")[0]!;
        Assert.True(LuaCallback.Invoke(outer.ToDelegate<Action<int>>(), 1, out error));
        Assert.Null(error);

        Assert.False(LuaCallback.Invoke<int>(_ => throw new InvalidOperationException("managed boom"), 1, out error));
        Assert.Equal("managed boom", error);
        // The out variable still holds the previous failure, and a later success must not be
        // judged by it.
        Assert.True(LuaCallback.Invoke<int>(_ => { }, 1, out error));

        var withResult = (LuaFunction)Run("return function(n) error('result boom') end")[0]!;
        // Here the script function is called inside a managed lambda that is not itself a script
        // callback, and its failure must still be reported by the outer Invoke.
        Assert.False(LuaCallback.Invoke<int>(n => withResult.ToDelegate<Func<int, int>>()(n), 1, out error));
        Assert.Contains("result boom", error);
    }
}
