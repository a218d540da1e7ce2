/*
 * Covers the Lua binding from end to end: value conversion, object identity, overload choice, the
 * two result styles, callbacks, error handling, module loading and the release of references. Each
 * test runs script text through Run on a LuaState of its own and checks the returned values, the
 * captured log or the stack height. Registration in the constructor has to come before scripts
 * name Test.Counter or Test.Helper. Several tests read Stack.Top before and after a call, because
 * a value left behind would build up over repeated calls.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;

namespace Quarn.Engine.Tests.Lua;

public sealed class LuaBindingTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly CaptureLogSink _log = new();

    /// <summary>
    /// Counter is registered with the default result style and HelperLike with ResultStyle.Helper,
    /// so the same kinds of call can be compared under both.
    /// </summary>
    public LuaBindingTests()
    {
        _lua.RegisterClass(typeof(Counter), new LuaClassOptions { LuaName = "Test.Counter" });
        _lua.RegisterClass(typeof(HelperLike), new LuaClassOptions { LuaName = "Test.Helper", Style = ResultStyle.Helper });
    }

    public void Dispose()
    {
        _log.Dispose();
        _lua.Dispose();
    }

    private object?[] Run(string code) => _lua.DoString(code);

    [Fact]
    public void ValuesCrossBothWaysKeepingIntegersFloatsAndBytes()
    {
        // Lua keeps integers and floats apart, so 1 arrives as long and 1.0 as double. The ^
        // operator yields a float even for whole operands, which is why 2^53 is a double.
        var r = Run("return 1, 1.0, 2^53, 'a\\0b', true, nil, 3.5");
        Assert.IsType<long>(r[0]);
        Assert.IsType<double>(r[1]);
        Assert.Equal(1.0, r[1]);
        Assert.IsType<double>(r[2]);
        Assert.Equal("a\0b", r[3]);
        Assert.Equal(true, r[4]);
        Assert.Null(r[5]);

        byte[] raw = [0, 255, 0x80, 0, 1];
        _lua.SetGlobal("raw", raw);
        Assert.Equal([5L, 255L, 0x80L], Run("return #raw, raw:byte(2), raw:byte(3)"));
        var back = Run("return Test.Counter.Echo(raw)");
        // A string result is decoded to text, where 255 and 0x80 are invalid and each becomes one
        // U+FFFD. The length stays 5 but the bytes are lost, so the exact content is checked
        // through the stack below.
        Assert.Equal("\0\uFFFD\uFFFD\0\u0001".Length, ((string)back[0]!).Length);
        var s = _lua.Stack;
        int top = s.Top;
        _lua.DoString("bytes_back = Test.Counter.Echo(raw)");
        Assert.Equal(raw, BytesOfGlobal("bytes_back"));
        Assert.Equal(top, s.Top);

        var t = (LuaTable)Run("return {10, 20, x = 'y', [1.5] = 'f'}")[0]!;
        // Length counts the sequence 10, 20 only; the keys x and 1.5 are not part of it.
        Assert.Equal(2, t.Length);
        Assert.Equal(10L, t[1L]);
        Assert.Equal("y", t["x"]);
        Assert.Equal("f", t[1.5]);
    }

    /// <summary>
    /// Reads a global as raw bytes, avoiding the text decoding that DoString results go through. It
    /// wraps the value in a Lua function, calls that with PCall for one result, and copies the
    /// bytes out of the top slot before popping it, so the stack ends at the height it had.
    /// </summary>
    private byte[] BytesOfGlobal(string name)
    {
        var s = _lua.Stack;
        _lua.DoString($"__tmp = {name}");
        var fn = (LuaFunction)_lua.DoString("return function() return __tmp end")[0]!;
        s.Push(fn);
        Assert.True(_lua.PCall(0, 1, out _));
        var b = s.ToBytes(-1)!;
        s.Pop();
        return b;
    }

    [Fact]
    public void ObjectsHaveOneUserdataAndExposeMembers()
    {
        var c = new Counter(3);
        _lua.SetGlobal("c", c);
        _lua.SetGlobal("c2", c);
        // rawequal ignores any __eq metamethod, so true means both globals hold the very same
        // userdata and not two wrappers that compare equal.
        Assert.Equal([true], Run("return rawequal(c, c2)"));
        Assert.Equal([8L, "c", "x8"], Run("c:Add(5) return c.Value, c.Name, c:Describe('x')"));
        Run("c.Name = 'renamed'; c.Value = 1");
        Assert.Equal("renamed", c.Name);
        Assert.Equal(1, c.Value);
        Assert.Same(c, Run("return c")[0]);
        // Static members, constants, constructors (also by calling the class).
        Assert.Equal([14L, 10L], Run("return Test.Counter.Twice(7), Test.Counter.Limit"));
        Run("Test.Counter.Mode = 'b'");
        Assert.Equal("b", Counter.Mode);
        var made = Run("local a = Test.Counter.New(4) local b = Test.Counter(9) return a, b, a.Value + b.Value");
        Assert.Equal(13L, made[2]);
        Assert.IsType<Counter>(made[0]);
    }

    [Fact]
    public void OverloadsAreChosenByCountThenByFirstArgumentType()
    {
        var c = new Counter(2);
        _lua.SetGlobal("c", c);
        _lua.SetGlobal("d", new Counter(7));
        // Both Describe overloads take one argument, so the count cannot decide and the argument's
        // type does: a string gives "p" plus 2, a Counter gives "other:" plus its 7.
        Assert.Equal("p2", Run("return c:Describe('p')")[0]);
        Assert.Equal("other:7", Run("return c:Describe(d)")[0]);
        Assert.Equal(12L, Run("return c:Pair(1, 2)")[0]);
        // A count that fits no overload answers false and a message as ordinary results, so the
        // script goes on running.
        Assert.Equal([false, LuaResults.NoMatchedOverride], Run("return c:Pair(1)"));
        Assert.Equal([false, LuaResults.NoMatchedOverride], Run("return c:Pair(1, 2, 3)"));
        // The missing b takes its declared default: 1 + 5 is 6, while 1 + 3 is 4.
        Assert.Equal([6L, 4L], Run("return c:Optional(1), c:Optional(1, 3)"));
    }

    [Fact]
    public void PlainMembersAnswerResultsAndOutputsAndNeverRaise()
    {
        _lua.SetGlobal("c", new Counter(6));
        // The script passes nothing for the out parameter; it comes back after the return value.
        // For 6 that is true, then 3.
        Assert.Equal([true, 3L], Run("return c:TryHalf()"));
        // In the default style an exception from the host becomes an empty result and a log entry,
        // so a script cannot tell it from a void call.
        Assert.Empty(Run("return c:Fail()"));
        Assert.True(_log.Has(LogLevel.Error, "inside"));
        // A Vector3 may be given as a table with named or positional fields. The sum is converted
        // before comparing so that the check does not depend on the numeric type Lua returns.
        Assert.Equal(6f, Convert.ToSingle(Run("return c:Scale({x=1, y=2, z=3})")[0]));
        Assert.Equal(6f, Convert.ToSingle(Run("return c:Scale({1, 2, 3})")[0]));
    }

    public static class HelperStatics { }

    public sealed class HelperLike
    {
        /// <summary>
        /// Get(3) answers true for success, then the result 3 + 1 = 4, then the out value 3 * 2 =
        /// 6.
        /// </summary>
        public int Get(int a, out int twice) { twice = a * 2; return a + 1; }
        public void Boom() => throw new InvalidOperationException("boom");
        public static void Nothing() { }
    }

    [Fact]
    public void HelperStyleAnswersTrueAndResultsOrFalseAndTheFailure()
    {
        _lua.SetGlobal("h", new HelperLike());
        Assert.Equal([true, 4L, 6L], Run("return h:Get(3)"));
        Assert.Equal([false, "boom"], Run("return h:Boom()"));
        Assert.Equal([true], Run("return Test.Helper.Nothing()"));
        Assert.Equal([false, LuaResults.NoMatchedOverride], Run("return h:Get()"));
        // A nil receiver is a failure, not a crash.
        Assert.Equal(false, Run("return Test.Helper.Get ~= nil")[0]);
        // Fetches the bound method through __index so that it can be called with nil in the
        // receiver's place, which the h:Get form could not do.
        var m = Run("local f = getmetatable(h).__index(h, 'Get') return f(nil, 1)");
        Assert.Equal(false, m[0]);
    }

    [Fact]
    public void TypedCallbacksAreCachedPerFunctionAndClearedByNil()
    {
        var c = new Counter();
        _lua.SetGlobal("c", c);
        Run("seen = 0; f = function(n) seen = seen + n end; c:SetCallback(f)");
        var first = c.Callback!;
        // Passing the same Lua function again must yield the same delegate object, so host code
        // can compare or unsubscribe callbacks by reference.
        Run("c:SetCallback(f)");
        Assert.Same(first, c.Callback);
        first(5);
        first(2);
        Assert.Equal(7L, Run("return seen")[0]);
        Run("c:SetCallback(nil)");
        Assert.Null(c.Callback);
        Run("c:SetCallback(function(n) error('cb failed') end)");
        string? reported = null;
        _lua.ErrorReported += e => reported = e;
        // The script error must reach the ErrorReported handler and not escape from the delegate
        // as an exception, which would fail the test here.
        c.Callback!(1);
        Assert.Contains("cb failed", reported);
    }

    [Fact]
    public void CallsWithoutResultsRestoreTheStackAndReportErrors()
    {
        var ok = (LuaFunction)Run("return function(n, extra) last = n; seenExtra = extra end")[0]!;
        var bad = (LuaFunction)Run("return function() error('cb boom') end")[0]!;
        string? reported = null;
        _lua.ErrorReported += e => reported = e;
        var s = _lua.Stack;
        int top = s.Top;
        Assert.True(ok.CallVoid(5L, 1));
        Assert.True(ok.CallVoid(6L, 2)); // one argument at most
        Assert.Equal(top, s.Top);
        // The second argument of CallVoid never reaches the script: extra stays nil even when 2 is
        // given, so only the 6 is seen.
        Assert.Equal([6L, null], Run("return last, seenExtra"));
        Assert.False(bad.CallVoid());
        Assert.Equal(top, s.Top);
        Assert.Contains("cb boom", reported);
        Assert.Contains("stack traceback", reported);

        ok.ToDelegate<Action<string>>()("text");
        Assert.Equal("text", Run("return last")[0]);
        // A manual call pushes the function first and then its arguments. PCall(1, 0) consumes
        // both and leaves no result, which brings the stack back to top.
        s.Push(ok);
        s.PushInteger(9);
        Assert.True(_lua.PCall(1, 0, out _));
        Assert.Equal(top, s.Top);
        Assert.Equal(9L, Run("return last")[0]);

        ok.Dispose();
        // Calling a disposed function answers false and does not throw.
        Assert.False(ok.CallVoid(1L, 1));
    }

    [Fact]
    public void ScriptErrorsComeBackWithTracebackAndTheStackIsRestored()
    {
        int top = _lua.Stack.Top;
        var ex = Assert.Throws<LuaScriptException>(() => Run("local function inner() error('bad thing') end inner()"));
        Assert.Contains("bad thing", ex.Message);
        Assert.Contains("stack traceback", ex.Message);
        Assert.Equal(top, _lua.Stack.Top);
    }

    [Fact]
    public void RaisingHostFunctionsSurviveManyErrorsUnderGarbageCollection()
    {
        // Counts finally blocks to show that managed cleanup runs on each call, including those
        // that end as a Lua error: 100000 in the loop and one after it.
        int finallies = 0;
        _lua.SetGlobalFunction("boom", s =>
        {
            try
            {
                if (s.ArgInt32(1) % 2 == 0) throw new LuaArgumentException("even " + s.ArgInt32(1));
                s.PushInteger(s.ArgInt32(1));
                // The return value is the number of results pushed for Lua.
                return 1;
            }
            finally { finallies++; }
        }, raises: true);
        var r = Run("""
            local errors, sum = 0, 0
            for i = 1, 100000 do
              local ok, v = pcall(boom, i)
              if ok then sum = sum + v else errors = errors + 1 end
              if i % 1000 == 0 then collectgarbage() end
            end
            local ok, msg = pcall(boom, 2)
            return errors, sum, msg
            """);
        Assert.Equal(50000L, r[0]);
        // The odd numbers below 100000 sum to 50000 squared, which is beyond the range of a 32-bit
        // integer.
        Assert.Equal(2500000000L, r[1]);
        Assert.Contains("even 2", (string)r[2]!);
        Assert.Equal(100001, finallies);
    }

    [Fact]
    public void ModulesComeOnlyFromTheHostAndBinaryChunksAreRefused()
    {
        // A null from the loader means the module does not exist, and require then raises an error
        // in the script.
        _lua.ModuleLoader = name => name == "a.b" ? "return { v = 42 }"u8.ToArray() : null;
        Assert.Equal(42L, Run("return require('a.b').v")[0]);
        Assert.Throws<LuaScriptException>(() => Run("require('os_missing')"));
        // load reports a refused chunk by returning nil and a message, so no exception is expected
        // here, unlike with require.
        var r = Run("local ok, e = load(string.dump(function() return 1 end)) return ok, e");
        Assert.Null(r[0]);
        Assert.Contains("binary", (string)r[1]!);
        Assert.Equal("", Run("return package.path")[0]);
    }

    [Fact]
    public void DroppedReferencesAreReleasedOnlyWhenTheQueueIsDrained()
    {
        for (int i = 0; i < 50; i++) _ = Run("return {}")[0];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalizers run on another thread and only queue their references; the Lua side is
        // released when ReleasePending is called. The limit is 40 of 50 because the garbage
        // collector need not have found them all yet.
        Assert.True(_lua.PendingReleaseCount >= 40);
        Assert.True(_lua.ReleasePending() >= 40);
        Assert.Equal(0, _lua.PendingReleaseCount);
    }

    [Fact]
    public void UserdataCollectedByLuaFreesItsObject()
    {
        Run("for i = 1, 100 do local c = Test.Counter.New(i) end");
        Assert.True(_lua.ObjectCount >= 100);
        _lua.FullCollect();
        _lua.FullCollect();
        // A few objects may remain alive, so the check asks for a small count and not for zero.
        Assert.True(_lua.ObjectCount < 5);
    }

    [Fact]
    public void LuaIsRefusedFromOtherThreads()
    {
        Exception? seen = null;
        // The exception is caught inside the thread, since an unhandled one there would end the
        // whole test process. Join makes sure seen has been written before it is read.
        var t = new Thread(() => { try { _lua.DoString("return 1"); } catch (Exception e) { seen = e; } });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(seen);
    }
}
