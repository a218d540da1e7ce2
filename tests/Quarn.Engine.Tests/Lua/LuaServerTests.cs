/*
 * Tests the Lua side of the engine in two groups. The first starts a LuaServer with registration
 * callbacks and follows its progress, its module loader, its error output and its cleanup at the
 * end of a frame. The second registers the static class Ciphers under a script name and calls it
 * from script text, to see how overloads, exceptions, bytes, lists and callbacks cross the border.
 * Both groups capture the log, because some failures are reported only there.
 */
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;

namespace Quarn.Engine.Tests.Lua;

public static class Ciphers
{
    public static string Hash(byte[] data) => "bytes:" + data.Length;
    public static string Hash(string text) => "text:" + text;
    /// <summary>
    /// Check and Quiet have the same body on purpose: only Check is listed under Raises, so any
    /// difference the tests see comes from the registration.
    /// </summary>
    public static int Check(int n) => n > 0 ? n : throw new ArgumentOutOfRangeException(nameof(n), "must be positive");
    public static int Quiet(int n) => n > 0 ? n : throw new ArgumentOutOfRangeException(nameof(n), "must be positive");
    public static string Hex(IEnumerable<byte> data) => Convert.ToHexStringLower(data.ToArray());
    public static List<string> Names() => ["a", "b"];
    public static string[] Pair() => ["x", "y"];
    /// <summary>
    /// Static, so a callback set by a script outlives the test unless it is cleared; the test class
    /// does so in Dispose.
    /// </summary>
    public static Action<int>? Inner;
    public static void SetInner(Action<int>? cb) => Inner = cb;
    public static void RunInner(int n) => Inner?.Invoke(n);
}

public sealed class LuaServerTests : IDisposable
{
    private readonly CaptureLogSink _log = new();
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Hands the object back, so a constructor call can be wrapped in place and still be disposed
    /// when the test ends or fails.
    /// </summary>
    private T Own<T>(T d) where T : IDisposable
    {
        _owned.Add(d);
        return d;
    }

    [Fact]
    public void StartRunsTheRegistrationsInOrderWithProgressToTheFullCountThenCompletes()
    {
        var order = new List<string>();
        var server = Own(new LuaServer([
            lua => order.Add("a"),
            _ => throw new InvalidOperationException("broken"),
            lua => lua.DoString("third = true"),
            lua => order.Add("d"),
        ]));
        var ticks = new List<int>();
        server.Start(t => { ticks.Add(t); order.Add("tick" + t); }, () => order.Add("done:" + server.State.GetGlobal("third")));
        // Progress is 150 * done / count with the fraction dropped: for four registrations 37.5
        // becomes 37 and 112.5 becomes 112.
        Assert.Equal([37, 75, 112, 150], ticks);
        // Each tick follows its registration, and the failing second one still gets its tick. The
        // global set by the third shows that the run went on after the failure.
        Assert.Equal(["a", "tick37", "tick75", "tick112", "d", "tick150", "done:True"], order);
        Assert.True(_log.Has(LogLevel.Error, "registration 2 of 4 failed: InvalidOperationException: broken"));
        Assert.True(server.IsStarted);
        // A second Start only warns; it must not call its completion callback.
        server.Start(ticks.Add, () => order.Add("again"));
        Assert.DoesNotContain("again", order);
        Assert.True(_log.Has(LogLevel.Warning, "already started"));
    }

    [Fact]
    public void WithoutRegistrationsTheProgressIsFullAtOnce()
    {
        var ticks = new List<int>();
        // There is nothing to count, so one full tick is expected, and the completion callback may
        // be null.
        Own(new LuaServer([])).Start(ticks.Add, null);
        Assert.Equal([150], ticks);
    }

    [Fact]
    public void TheLoaderAndTheErrorOutputReachTheStateWhenEverItIsMade()
    {
        var errors = new List<string>();
        var server = Own(new LuaServer([]) { ErrorOutput = errors.Add });
        server.ModuleLoader = name => name == "m" ? "return 'from the loader'"u8.ToArray() : null;
        Assert.Equal(["from the loader"], server.State.DoString("return require('m')"));
        Assert.Throws<LuaScriptException>(() => server.State.DoString("error('reported')"));
        Assert.Contains(errors, e => e.Contains("reported", StringComparison.Ordinal));
        // Replaced after the state exists. A new module name is required because require keeps the
        // result for 'm' and would not ask the loader again.
        server.ModuleLoader = _ => "return 2"u8.ToArray();
        Assert.Equal([2L], server.State.DoString("return require('other')"));
    }

    [Fact]
    public void DroppedReferencesAreReleasedAtTheEndOfEveryFrameOfTheWorld()
    {
        using var host = new HeadlessHost();
        var server = Own(new LuaServer([]));
        var lua = server.State;
        // Disposing a table only queues its release, so all five are still pending until a frame
        // ends.
        for (int i = 0; i < 5; i++) ((LuaTable)lua.DoString("return {}")[0]!).Dispose();
        Assert.Equal(5, lua.PendingReleaseCount);
        host.Step();
        Assert.Equal(0, lua.PendingReleaseCount);
        // The server is disposed here and once more by the test class, so a second Dispose has to
        // be harmless.
        server.Dispose();
        Assert.True(server.IsDisposed);
        host.Step(); // the hook is gone with the state
        Assert.Throws<ObjectDisposedException>(() => server.State);
    }
}

public sealed class LuaBindingOptionTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly CaptureLogSink _log = new();

    public LuaBindingOptionTests()
    {
        // The filter drops just the Hash overload that takes bytes and lets every other method
        // through. Raises names the methods whose exceptions become script errors.
        _lua.RegisterClass(typeof(Ciphers), new LuaClassOptions
        {
            LuaName = "Test.Ciphers",
            OverloadFilter = m => m.Name != "Hash" || m.GetParameters()[0].ParameterType == typeof(string),
            Raises = new HashSet<string> { "Check" },
        });
    }

    public void Dispose()
    {
        // The callback belongs to the Lua state, so it is dropped before the state is closed.
        Ciphers.Inner = null;
        _log.Dispose();
        _lua.Dispose();
    }

    private object?[] Run(string code) => _lua.DoString(code);

    /// <summary>
    /// The string is a zero byte and a two-byte character. The byte form would answer "bytes:3",
    /// and text cut at the zero would lose its end.
    /// </summary>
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
        // table.pack counts the results, so r.n - 1 is what came after pcall's own flag: 0 means
        // no value at all, not a nil.
        Assert.Equal([true, 0L], Run("local r = table.pack(pcall(Test.Ciphers.Quiet, -1)) return r[1], r.n - 1"));
        Assert.True(_log.Has(LogLevel.Error, "must be positive"));
        // A wrong argument count is still an answer, not an error.
        Assert.Equal([false, LuaResults.NoMatchedOverride], Run("return Test.Ciphers.Check()"));
    }

    [Fact]
    public void ByteSequenceParametersTakeTheExactBytesOfAScriptString()
    {
        // Byte 255 is not valid UTF-8, so a detour through a .NET string would damage it.
        Assert.Equal(["00ff0a"], Run("return Test.Ciphers.Hex('\\0\\255\\n')"));
    }

    [Fact]
    public void ListAndArrayResultsArriveAsSequences()
    {
        // Script sequences start at 1, so n[1] is the list's element 0.
        Assert.Equal([2L, "a", "b", "x", "y"], Run("local n, p = Test.Ciphers.Names(), Test.Ciphers.Pair() return #n, n[1], n[2], p[1], p[2]"));
    }

    [Fact]
    public void LuaCallbackInvokeTellsAFailedScriptCallbackButNotTheFailuresItHandled()
    {
        var failing = (LuaFunction)Run("return function(n) error('cb boom ' .. n) end")[0]!;
        // The failure comes back as false with its text in error; nothing is thrown at the caller.
        Assert.False(LuaCallback.Invoke(failing.ToDelegate<Action<int>>(), 7, out var error));
        Assert.Contains("cb boom 7", error);

        // The callback runs another script callback that fails; the outer one still succeeds.
        Run("Test.Ciphers.SetInner(function(n) error('inner boom') end)");
        var outer = (LuaFunction)Run("return function(n) Test.Ciphers.RunInner(n) end")[0]!;
        Assert.True(LuaCallback.Invoke(outer.ToDelegate<Action<int>>(), 1, out error));
        Assert.Null(error);

        Assert.False(LuaCallback.Invoke<int>(_ => throw new InvalidOperationException("managed boom"), 1, out error));
        // A managed exception gives exactly its message, whereas script errors are only checked
        // for containing theirs.
        Assert.Equal("managed boom", error);
        Assert.True(LuaCallback.Invoke<int>(_ => { }, 1, out error));

        var withResult = (LuaFunction)Run("return function(n) error('result boom') end")[0]!;
        // Here the script fails inside a delegate that the managed callback calls, and that still
        // counts as a failure of the outer call.
        Assert.False(LuaCallback.Invoke<int>(n => withResult.ToDelegate<Func<int, int>>()(n), 1, out error));
        Assert.Contains("result boom", error);
    }
}
