/*
 * Runs Lua snippets and direct C# calls against the client's native bindings, with a desktop
 * activity playing the device, and checks what reaches that activity and what comes back. A call
 * goes from the script through GameTool or SdkHelper to NativeBridge.CurrentActivity, whose
 * Journal records method, arguments and thread. Answers travel the other way as return values, or
 * later as messages that end up in SdkHelper's mSdkEventList. Tests of such late answers boot the
 * client first and step frames until the event shows. Settings that shape an answer have to be
 * written before the call that triggers it.
 */
using System.Diagnostics;
using Quarn.Engine.Assets;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;
using Quarn.Engine.Platform;
using Quarn.Engine.Platform.Native;
using QuarnClient;

namespace Quarn.Client.Tests.Core;

/// <summary>The device side as scripts reach it: real Lua, the bindings, and the desktop stand-in.</summary>
public sealed class NativeBindingsTests : ClientBootTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so globals set by one case
    /// never reach another.
    /// </summary>
    private readonly LuaState _lua = new();

    /// <summary>
    /// Registration comes first because the script below reads the QuarnClient table it creates.
    /// The two globals are only short names for the snippets in the tests.
    /// </summary>
    public NativeBindingsTests()
    {
        NativeBindings.Register(_lua);
        _lua.DoString("GameTool = QuarnClient.GameTool; SdkHelper = QuarnClient.SdkHelper");
    }

    protected override void OnDispose()
    {
        _lua.Dispose();
        base.OnDispose();
    }

    private object?[] Run(string code) => _lua.DoString(code);

    /// <summary>
    /// Polls once a millisecond and throws after five seconds. The condition is tested before the
    /// clock and before the step, so one that already holds returns at once without running a
    /// frame. Pass Host.Step when the awaited result needs frames to arrive; leave it out when
    /// another thread produces it alone.
    /// </summary>
    private static void WaitFor(Func<bool> condition, Action? step = null)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(5)) throw new Xunit.Sdk.XunitException("condition not met in 5 s");
            step?.Invoke();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Counted afresh from the log at each read, so a test compares it after the calls it is about.
    /// </summary>
    private int Errors => Logs.Entries.Count(e => e.Level == LogLevel.Error);

    // ---- raw call functions ---------------------------------------------------------------------

    public static TheoryData<string, object[]> RawArguments => new()
    {
        { "true, 7, nil, 'x'", [true, 7, "x"] },
        { "7.9", [7] },
        { "-7.9", [-7] },
        { "1e12", [int.MaxValue] },
        { "-1e12", [int.MinValue] },
        { "1 << 40", [int.MaxValue] },
        { "0/0", [0] },
        { "{}, 'a', print, false, {1}, -3", ["a", false, -3] },
        { "'7'", ["7"] },
        { "", Array.Empty<object>() },
    };

    /// <summary>
    /// Numbers become int by cutting toward zero (7.9 gives 7, -7.9 gives -7) and by clamping: 1
    /// &lt;&lt; 40 is above the int range and gives int.MaxValue, while 0/0 gives 0. Nil, tables
    /// and functions are left out and the later arguments move up, so "{}, 'a', print, false, {1},
    /// -3" arrives as three values. The text '7' stays a text.
    /// </summary>
    [Theory]
    [MemberData(nameof(RawArguments))]
    public void RawCallPassesBooleansIntegersAndTextsAndLeavesTheRestOut(string luaArgs, object[] expected)
    {
        // The probe's signature is built from the expected values, so a call whose converted
        // arguments have another count or other types would find no matching method.
        Activity.Register("probe", expected.Select(a => a.GetType()).ToArray(), null, _ => null);
        // Without arguments the comma has to go too, since a trailing comma in a call is a Lua
        // syntax error.
        var sep = luaArgs.Length > 0 ? ", " : "";
        Assert.Equal([true], Run($"return GameTool.CallAndroidFunc('probe'{sep}{luaArgs})"));
        var call = Activity.Journal.Last();
        Assert.Equal("probe", call.Method);
        Assert.Equal<object?>(expected, call.Args);
        // Comparing the types as well makes sure that a Lua number arrives as an int and not as a
        // long or a double.
        Assert.Equal(expected.Select(a => a.GetType()), call.Args.Select(a => a!.GetType()));
    }

    [Theory]
    [InlineData("GameTool.CallAndroidFunc('noSuchMethod', 1)", "noSuchMethod")]
    [InlineData("GameTool.CallAndroidFunc('CallSetUID', 5)", "CallSetUID")] // the device method takes a text
    [InlineData("GameTool.CallAndroidFunc()", "method name")]
    [InlineData("GameTool.CallAndroidFuncOnUIThread(nil, 'a')", "method name")]
    public void AFailedRawCallAnswersNothingAndLogsTheError(string call, string logged)
    {
        // select('#', ...) counts the results, which tells "no result" (0) from a returned nil
        // (1). Lua integers come back as long, hence 0L.
        Assert.Equal([0L], Run($"return select('#', {call})"));
        Assert.True(Logs.Has(LogLevel.Error, logged));
        // The call with the number 5 must be refused before it is journalled, because the
        // registered method takes a string.
        Assert.DoesNotContain(Activity.Journal, c => c.Method == "CallSetUID");
    }

    [Fact]
    public void WithoutAnActivityRawCallsAnswerNothing()
    {
        NativeBridge.CurrentActivity = null;
        // The two Android calls return no values and log one error each, while the Harmony call
        // still answers true and logs nothing. That is why exactly two errors are expected.
        Assert.Equal([0L, 0L, true], Run("""
            return select('#', GameTool.CallAndroidFunc('CallSDKLogin')),
                   select('#', GameTool.CallAndroidFuncOnUIThread('CallSDKLogin')),
                   GameTool.CallHarmonyFunc('CallSDKLogin')
            """));
        Assert.Equal(2, Errors);
    }

    [Fact]
    public void UiThreadCallsRunOnTheStandInsUiThreadWithConvertedArguments()
    {
        using var done = new ManualResetEventSlim();
        // The handler runs on another thread, so the event tells the test when to look. Reading
        // the journal straight after the wait relies on the entry being written before the handler
        // runs.
        Activity.Register("ping", [typeof(string), typeof(int)], null, _ => { done.Set(); return null; });
        // The table is dropped and 2.5 is cut to 2, which leaves exactly the (string, int)
        // signature registered above.
        Assert.Equal([true], Run("return GameTool.CallAndroidFuncOnUIThread('ping', 'a', {}, 2.5)"));
        Assert.True(done.Wait(TimeSpan.FromSeconds(5)));
        var call = Activity.Journal.Single(c => c.Method == "ping");
        Assert.Equal(Activity.UiThreadId, call.ThreadId);
        Assert.NotEqual(Environment.CurrentManagedThreadId, call.ThreadId);
        Assert.Equal<object?>(["a", 2], call.Args);
    }

    [Fact]
    public void AUiThreadCallToAMissingMethodIsHandedOverAndItsErrorOnlyLogged()
    {
        // The script gets true as soon as the call is handed over, because the method is looked up
        // later on the UI thread. The failure can therefore only be seen in the log, and the test
        // has to wait for it.
        Assert.Equal([true], Run("return GameTool.CallAndroidFuncOnUIThread('noSuchMethod', 1)"));
        WaitFor(() => Logs.Has(LogLevel.Error, "noSuchMethod"));
    }

    [Fact]
    public void CallHarmonyFuncAnswersTrueAndCallsNothing()
    {
        Assert.Equal([true], Run("return GameTool.CallHarmonyFunc('CallSDKLogin', true, 7, 'x')"));
        Assert.Equal([true], Run("return GameTool.CallHarmonyFunc('noSuchMethod')"));
        // Gives a call that had been handed to another thread time to show in the journal, so that
        // the empty check means something.
        Thread.Sleep(20);
        Assert.Empty(Activity.Journal);
        Assert.Equal(0, Errors);
    }

    // ---- SdkHelper from scripts -----------------------------------------------------------------

    [Fact]
    public void PayFromAScriptPassesSeventeenArgumentsInOrderWithTheirTypes()
    {
        Activity.SetSetting("reply.CallSDKPay", "");
        Run("SdkHelper.GetInstance():CallSDKPay('r', 'p', 'n', 'd', 600, 10, 1, 60.9, 's1', 'srv', 'role', 'name', 33, 'v2', 'ord', 'ext', 'u')");
        var call = Activity.Journal.Single();
        Assert.Equal("CallSDKPay", call.Method);
        // Positions five to eight and thirteen must be int, the others string. The script passes
        // 60.9 in eighth place, so the expected 60 also covers the cut to a whole number.
        object[] expected = ["r", "p", "n", "d", 600, 10, 1, 60, "s1", "srv", "role", "name", 33, "v2", "ord", "ext", "u"];
        Assert.Equal<object?>(expected, call.Args);
        Assert.Equal(expected.Select(a => a.GetType()), call.Args.Select(a => a!.GetType()));
    }

    [Fact]
    public void ScriptsSeeTheScriptOperationsAndLogPointsOnly()
    {
        var r = Run("""
            local h = SdkHelper.GetInstance()
            return SdkHelper.START_GAME_SCREEN, SdkHelper.START_EXTRACTION, SdkHelper.FINISH_CHARACTER_CREATION,
                   h:GetSDKTag(), h:CheckFunction('openPhoto'), h:CheckFunction('nothing'), h:GetSubChannelID(),
                   h.Update == nil, h.OnSdkEvent == nil, h.mSdkEventList == nil, h
            """);
        // The last result is the helper object itself. It is cut off here and compared by
        // reference below, which shows that a host object passes through Lua and comes back as the
        // same instance.
        Assert.Equal([0L, 5L, 8L, "", true, false, 0L, true, true, true], r[..^1]);
        Assert.Same(SdkHelper.Instance, r[^1]);
        Run("SdkHelper.GetInstance():CallGameLog(SdkHelper.START_TUTORIAL)");
        // Filtered by method name, so that entries left by the queries of the first script do not
        // matter.
        Assert.Equal<object?>([1], Activity.Journal.Single(c => c.Method == "CallGameLog").Args);
    }

    [Fact]
    public void PushSdkEventFromAScriptQueuesTextsInTraversalOrder()
    {
        // Lua does not define the order in which pairs visits a table, so the expected order is
        // taken from the script itself instead of being written out. The table does not change in
        // between, so both traversals see the same order. The values cover the text forms: true
        // becomes "True" and 1.0 becomes "1".
        var r = Run("""
            local t = { a = 'x', [1] = true, n = 2.5, [2] = 10, w = 1.0 }
            SdkHelper.GetInstance():PushSDKEvent('ev', t)
            local keys = {}
            for k in pairs(t) do keys[#keys + 1] = tostring(k) end
            return table.concat(keys, ',')
            """);
        var e = Assert.Single(SdkHelper.Instance.mSdkEventList);
        Assert.Equal("ev", e.ev);
        Assert.Equal(((string)r[0]!).Split(','), e.param!.Keys);
        Assert.Equal("x", e.param["a"]);
        Assert.Equal("True", e.param["1"]);
        Assert.Equal("2.5", e.param["n"]);
        Assert.Equal("10", e.param["2"]);
        Assert.Equal("1", e.param["w"]);
    }

    /// <summary>
    /// The number 1 and the text '1' are two different keys in Lua, but both turn into the text
    /// "1", so the event map cannot hold them both. The error must reach the script through pcall,
    /// and no partly filled event may stay in the queue.
    /// </summary>
    [Theory]
    [InlineData("{ [1] = 'a', ['1'] = 'b' }", "same key")]
    [InlineData("'not a table'", "table expected")]
    [InlineData("nil", "table expected")]
    public void PushSdkEventRaisesAScriptErrorAndQueuesNothing(string table, string message)
    {
        var r = Run($"""
            local h = SdkHelper.GetInstance()
            local ok, err = pcall(function() h:PushSDKEvent('dup', {table}) end)
            return ok, err
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        Assert.Empty(SdkHelper.Instance.mSdkEventList);
    }

    [Fact]
    public void PushSdkEventNeedsTheInstance()
    {
        // Called with a dot, the function receives 'ev' where the instance belongs. The error has
        // to name GetInstance, so that a script writer sees what is missing.
        var r = Run("return pcall(SdkHelper.PushSDKEvent, 'ev', {})");
        Assert.Equal(false, r[0]);
        Assert.Contains("GetInstance", (string)r[1]!);
    }

    // ---- scripted SDK flows ---------------------------------------------------------------------

    private void BootToRoot()
    {
        // Boots the client and runs one frame, in which the root component starts. The scripted
        // replies are messages addressed to that component, so the flows below call this before
        // they ask the device for anything.
        Boot();
        Host.Step();
    }

    /// <summary>
    /// Steps frames until an event of this name is queued and returns the first one. The event is
    /// not removed, so a second call with the same name finds the same entry again.
    /// </summary>
    private SdkHelper.SdkEvent NextEvent(string name)
    {
        SdkHelper.SdkEvent? found = null;
        // SdkEvent is a value type, so FirstOrDefault on the plain sequence would give a default
        // event instead of null when nothing matches. The cast to the nullable form keeps "not
        // there yet" apart from a real event.
        WaitFor(() => (found = SdkHelper.Instance.mSdkEventList.Where(e => e.ev == name).Select(e => (SdkHelper.SdkEvent?)e).FirstOrDefault()) is not null, Host.Step);
        return found!.Value;
    }

    [Fact]
    public void AScriptedLoginReachesTheEventQueueWithTheUidAndKeepsTheTokenOutOfJournalAndLog()
    {
        Activity.SetSetting("uid", "u-42");
        Activity.SetSetting("token", "tk-SECRET-9");
        BootToRoot();
        Run("SdkHelper.GetInstance():CallSDKLogin()");
        Assert.DoesNotContain(SdkHelper.Instance.mSdkEventList, e => e.ev == "LoginSuccess"); // the answer comes later
        var e = NextEvent("LoginSuccess");
        Assert.Equal("u-42", e.param!["uid"]);
        // The token has to reach the event whole, as the game needs it to log in; the checks below
        // then make sure that this event is the only one of the three places where it shows.
        Assert.Equal("tk-SECRET-9", e.param["token"]);
        Assert.Contains(Activity.Journal, c => c.Method == "CallSDKLogin");
        Assert.DoesNotContain(Activity.Journal.SelectMany(c => c.Args), a => a is string s && s.Contains("SECRET", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("SECRET", StringComparison.Ordinal));
    }

    [Fact]
    public void AScriptedPayAnswersWithTheOrder()
    {
        BootToRoot();
        Run("SdkHelper.GetInstance():CallSDKPay('r1', 'p1', 'n', 'd', 600, 10, 1, 60, 's1', 'srv', 'role', 'name', 33, 'v2', 'ord-7', 'ext', 'u9')");
        var e = NextEvent("PaySuccess");
        // The default reply is built from the arguments of the call: the fifteenth returns as
        // cpOrderNum, the fifth as price and the last as uid. The price went in as the number 600
        // and comes back as text.
        Assert.Equal("ord-7", e.param!["cpOrderNum"]);
        Assert.Equal("600", e.param["price"]);
        Assert.Equal("u9", e.param["uid"]);
    }

    /// <summary>
    /// The second name points outside the folder on purpose. The event must echo the name
    /// unchanged, while the file itself must still lie directly in the persistent folder.
    /// </summary>
    [Theory]
    [InlineData("openPhoto", "photo", "head")]
    [InlineData("openCamera", "camera", "../../outside.png")]
    public void ThePhotoFlowsPutAPictureInThePersistentFolderAndNameIt(string method, string source, string photoName)
    {
        BootToRoot();
        Run($"GameTool.CallAndroidFunc('{method}', '{photoName}')");
        var e = NextEvent("PhotoSuccess");
        Assert.Equal(source, e.param!["source"]);
        Assert.Equal(photoName, e.param["photoName"]);
        var path = e.param["path"];
        // Both sides are made absolute first, so that ".." parts in the returned path would be
        // resolved before the folders are compared.
        Assert.Equal(Path.GetFullPath(Persistent.Path), Path.GetDirectoryName(Path.GetFullPath(path)));
        Assert.NotNull(ImageCodec.Decode(File.ReadAllBytes(path)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("QuitCancelled")]
    public void TheQuitAlertConfirmsByDefaultAndItsReplyCanBeChanged(string? reply)
    {
        if (reply is not null) Activity.SetSetting("reply.ShowQuitAlert", reply);
        BootToRoot();
        GameTool.CallAndroidFunc("ShowQuitAlert", null);
        // With no reply set, confirming shows as a quit request and not as an event, so this case
        // waits for the flag and ends here.
        if (reply is null)
        {
            WaitFor(() => Application.isQuitRequested, Host.Step);
            return;
        }
        NextEvent(reply);
        // Checked only after the event has arrived, since before that the flag would be false in
        // either case.
        Assert.False(Application.isQuitRequested);
    }

    [Fact]
    public void MessagesCanBeInjectedByHandFromSettingsAndFromTheEnvironment()
    {
        // An environment variable belongs to the whole process, so the old value is kept and put
        // back in the finally block, even when a check fails. Otherwise later tests would receive
        // the injected message too.
        var old = Environment.GetEnvironmentVariable(DesktopActivity.InjectEnvVar);
        Environment.SetEnvironmentVariable(DesktopActivity.InjectEnvVar, "FromEnv#{\"k\":\"e\"}");
        try
        {
            // The setting holds one message per line. The mixed line ends and the blank line check
            // that a carriage return does not become part of the name and that an empty line sends
            // nothing.
            Activity.SetSetting("injectMessages", "FromSettings\r\n\nSecond#{\"n\":2}");
            BootToRoot(); // the root component's start calls "hideSplash", which sends them
            Assert.Equal("e", NextEvent("FromEnv").param!["k"]);
            NextEvent("FromSettings");
            Assert.Equal("2", NextEvent("Second").param!["n"]);
            Activity.InjectMessage("ByHand");
            NextEvent("ByHand");
            GameTool.CallAndroidFunc("hideSplash", null); // only once
            // A repeated message would come from another thread and need a frame to arrive, so the
            // test steps, waits and steps again before it counts.
            Host.Step();
            Thread.Sleep(20);
            Host.Step();
            Assert.Single(SdkHelper.Instance.mSdkEventList, x => x.ev == "FromSettings");
        }
        finally
        {
            Environment.SetEnvironmentVariable(DesktopActivity.InjectEnvVar, old);
        }
    }

    // ---- the stand-in's methods and answers -----------------------------------------------------

    public static TheoryData<string, Type[], Type?> DeviceMethods => new()
    {
        { "CallSDKLogin", [], null }, { "CallSDKLogout", [], null }, { "CallSDKSwitchLogin", [], null },
        { "CallSDKShowAccountCenter", [], null }, { "CallSDKShowMenu", [], null }, { "CallSDKHideMenu", [], null },
        { "CallSetUID", [typeof(string)], null }, { "CallSDKSendData", [typeof(string)], null },
        { "CheckFunction", [typeof(string)], typeof(bool) }, { "CallGameLog", [typeof(int)], null },
        { "hideSplash", [], null }, { "jumpWebView", [typeof(string)], null }, { "getSubChannelId", [], typeof(int) },
        { "getImei", [], typeof(string) }, { "CallCommonSdkFun", [typeof(string), typeof(string)], null },
        { "CallPreSDKPay", [], typeof(string) }, { "GetScreenBrightness", [], typeof(float) },
        { "GetDeviceTemperature", [], typeof(float) }, { "IsNotchScreen", [], typeof(bool) },
        { "RequestVoicePermissions", [], null }, { "getProcessCpuRate", [], typeof(int) },
        { "openPhoto", [typeof(string)], null }, { "openCamera", [typeof(string)], null }, { "ShowQuitAlert", [], null },
        { "SetFenkoAppInfo", [typeof(string), typeof(string)], null },
        { "ZentaPushRegister", [typeof(string), typeof(string), typeof(string), typeof(string), typeof(string)], null },
        { "ZentaPushSetTag", [typeof(string)], null },
    };

    [Theory]
    [MemberData(nameof(DeviceMethods))]
    public void EveryDeviceMethodTheClientNamesIsThereWithItsSignature(string name, Type[] parameters, Type? result)
    {
        foreach (var m in new[] { "CallSDKLogin", "CallSDKLogout", "CallSDKSwitchLogin", "ShowQuitAlert", "openPhoto", "openCamera" })
            Activity.SetSetting("reply." + m, "");
        // The signatures listed above use only string and int parameters, so these two sample
        // values fit them all.
        object?[] args = parameters.Select(t => t == typeof(int) ? 1 : (object)"a").ToArray();
        var answer = Activity.Call(name, args, result);
        if (result is not null) Assert.IsType(result, answer);
        // A method is matched by its exact argument count: one argument too many must throw, and
        // so must one too few. The second check needs at least one parameter, because an empty
        // array has no last element to cut off.
        Assert.Throws<NativeCallException>(() => Activity.Call(name, [.. args, 1], result));
        if (parameters.Length > 0) Assert.Throws<NativeCallException>(() => Activity.Call(name, args[..^1], result));
    }

    [Fact]
    public void PayAndRunOnUiThreadAndTheEmulatorQueryAreThereToo()
    {
        Activity.SetSetting("reply.CallSDKPay", "");
        object[] pay = ["r", "p", "n", "d", 1, 2, 3, 4, "s", "s", "r", "r", 5, "v", "o", "e", "u"];
        Activity.Call("CallSDKPay", pay, null);
        // Dropping the last of the seventeen arguments is enough for the call to be refused.
        Assert.Throws<NativeCallException>(() => Activity.Call("CallSDKPay", pay[..16], null));
        using var ran = new ManualResetEventSlim();
        Activity.Call("runOnUiThread", [new Action(ran.Set)], null);
        Assert.True(ran.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(false, Activity.CallStatic(JavaUtils.HelperClass, "CheckIsSimulator", [Activity], typeof(bool)));
        // The query exists only as a static method of the helper class that takes the activity.
        // Leaving out the argument, naming another class or calling it on the activity itself must
        // each throw.
        Assert.Throws<NativeCallException>(() => Activity.CallStatic(JavaUtils.HelperClass, "CheckIsSimulator", [], typeof(bool)));
        Assert.Throws<NativeCallException>(() => Activity.CallStatic("com.other.Util", "CheckIsSimulator", [Activity], typeof(bool)));
        Assert.Throws<NativeCallException>(() => Activity.Call("CheckIsSimulator", [Activity], typeof(bool)));
    }

    public static TheoryData<string, object[], string> SecretCalls => new()
    {
        { "CallSDKSendData", ["{\"token\":\"SECRET\"}"], "" },
        { "CallCommonSdkFun", ["bind", "{\"key\":\"SECRET\"}"], "" },
        { "ZentaPushRegister", ["acct", "id1", "SECRET1", "id2", "SECRET2"], "" },
        { "jumpWebView", ["https://127.0.0.1/x?token=SECRET\";touch JUMPED;\"$(touch JUMPED)"], "JUMPED" },
    };

    [Theory]
    [MemberData(nameof(SecretCalls))]
    public void CallsThatCarryKeysTokensOrAddressesAreJournalledWithoutTheirArguments(string method, object[] args, string sideEffectFile)
    {
        var cwd = Directory.GetCurrentDirectory();
        // A command started from the address text would create JUMPED in the current directory.
        // Moving that directory to the persistent folder puts such a file where the last check
        // looks for it and keeps the working tree out of it.
        Directory.SetCurrentDirectory(Persistent.Path);
        try
        {
            // The long brackets [=[ ]=] let the quotes in the arguments pass into Lua without
            // escaping. The short wait after the call leaves time for a process to have started
            // and written its file.
            Assert.Equal([true], Run($"return GameTool.CallAndroidFunc('{method}', {string.Join(", ", args.Select(a => "[=[" + a + "]=]"))})"));
            Thread.Sleep(50);
        }
        finally
        {
            // The current directory is shared by the whole process and has to be restored even if
            // the call fails.
            Directory.SetCurrentDirectory(cwd);
        }
        var call = Activity.Journal.Single();
        Assert.Equal(method, call.Method);
        Assert.Empty(call.Args);
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("SECRET", StringComparison.Ordinal));
        if (sideEffectFile.Length > 0) Assert.False(File.Exists(Persistent.File(sideEffectFile)));
    }

    /// <summary>
    /// Zero is a real brightness and reads back as 0; only the negative value falls back to the
    /// system setting, so -1 with "0.6" gives 0.6.
    /// </summary>
    [Theory]
    [InlineData(0.25f, "1", 0.25f)]
    [InlineData(0f, "1", 0f)]
    [InlineData(-1f, "0.6", 0.6f)] // negative: the window follows the system's setting
    public void BrightnessReadsBackWhatWasSetOnTheUiThread(float set, string system, float expected)
    {
        Activity.SetSetting("systemBrightness", system);
        GameTool.SetScreenBrightValue(set);
        // The setter only hands the change to the UI thread. Reading before the window has the
        // value could return the earlier one.
        WaitFor(() => Activity.Window.ScreenBrightness == set);
        Assert.Equal(expected, GameTool.CallAndroidFunc<float>("GetScreenBrightness", null));
    }

    /// <summary>
    /// The files hold thousandths of a degree, so 45500 reads as 45.5. Zones are taken in the order
    /// of their numbers: sorted as text, thermal_zone10 would come before thermal_zone2 and give 70
    /// instead of 38.25. A zone that does not parse is passed over, and no zones at all give 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "thermal_zone0=45500", "thermal_zone1=80000" }, 45.5f)]
    [InlineData(new[] { "thermal_zone10=70000", "thermal_zone2=38250" }, 38.25f)]
    [InlineData(new[] { "thermal_zone0=garbage", "thermal_zone1=51000" }, 51f)]
    [InlineData(new string[0], 0f)]
    public void TemperatureComesFromTheFirstReadableThermalZone(string[] zones, float expected)
    {
        var root = Path.Combine(Persistent.Path, "thermal");
        Directory.CreateDirectory(root);
        foreach (var z in zones)
        {
            var (dir, value) = (z.Split('=')[0], z.Split('=')[1]);
            Directory.CreateDirectory(Path.Combine(root, dir));
            // The line end is part of the test data: the reader has to cope with it when it parses
            // the number.
            File.WriteAllText(Path.Combine(root, dir, "temp"), value + "\n");
        }
        Activity.ThermalRoot = root;
        Assert.Equal(expected, GameTool.CallAndroidFunc<float>("GetDeviceTemperature", null));
        Activity.ThermalRoot = Path.Combine(root, "missing");
        Assert.Equal(0f, GameTool.CallAndroidFunc<float>("GetDeviceTemperature", null));
    }

    [Fact]
    public void CpuUseIsAPercentOfTheProcess()
    {
        var sw = Stopwatch.StartNew();
        // Spinning uses processor time, which a sleep would not. The first answer only has to lie
        // in the range, while the second covers at least the 50 ms loop and so must not be 0.
        while (sw.ElapsedMilliseconds < 30) { }
        int first = GameTool.CallAndroidFunc<int>("getProcessCpuRate", null);
        sw.Restart();
        while (sw.ElapsedMilliseconds < 50) { }
        int second = GameTool.CallAndroidFunc<int>("getProcessCpuRate", null);
        Assert.InRange(first, 0, 100);
        Assert.InRange(second, 1, 100); // the busy loop used a processor for the whole interval
    }

    [Fact]
    public void SettingsAnswerWithBareValuesAndAnUnreadableFileIsLeftAlone()
    {
        using var other = new TempFolder();
        File.WriteAllText(other.File(DesktopActivity.SettingsFileName), """{ "subChannelId": 3, "notch": true, "preSdkPay": "pre" }""");
        using (var a = new DesktopActivity(other.Path))
        {
            // SdkHelper and GameTool reach the device through this static property, so it has to
            // point to the activity whose settings are being tested.
            NativeBridge.CurrentActivity = a;
            Assert.Equal(3, SdkHelper.Instance.GetSubChannelID());
            Assert.True(GameTool.CallAndroidFunc<bool>("IsNotchScreen", null));
            Assert.Equal("pre", GameTool.CallAndroidFunc<string>("CallPreSDKPay", null));
        }
        // A second activity on the same folder shows that the settings are still there after the
        // first one was disposed.
        using (var again = new DesktopActivity(other.Path))
            Assert.Equal(3, (int)again.Call("getSubChannelId", [], typeof(int))!);

        const string broken = "{ \"subChannelId\": ";
        File.WriteAllText(other.File(DesktopActivity.SettingsFileName), broken);
        using (var b = new DesktopActivity(other.Path))
        {
            Assert.Equal(0, (int)b.Call("getSubChannelId", [], typeof(int))!);
            Assert.Matches("^[0-9a-f]{16}$", b.Setting("deviceId", ""));
        }
        // Compared after the activity is disposed, so a write at shutdown would be noticed as
        // well. The made-up device id must not replace a file that could not be parsed.
        Assert.Equal(broken, File.ReadAllText(other.File(DesktopActivity.SettingsFileName)));
        Assert.True(Logs.Has(LogLevel.Warning, "native settings unreadable"));
        // The activity set above is disposed by now, so the bridge goes back to the one of the
        // test's base class before SdkHelper is used again.
        NativeBridge.CurrentActivity = Activity;
        Assert.Equal(0, SdkHelper.Instance.GetSubChannelID());
    }

    // ---- emulator query and the old bridge ------------------------------------------------------

    [Theory]
    [InlineData("true", true, "检测为模拟器！")]
    [InlineData("false", false, "检测为非模拟器！")]
    public void TheEmulatorQueryAsksTheHelperClassWithTheActivity(string setting, bool expected, string line)
    {
        Activity.SetSetting("simulator", setting);
        Assert.Equal([expected], Run("return QuarnClient.JavaUtils.CheckSimulator()"));
        // Both outcomes are logged at error level, so an error entry here does not mean that the
        // query failed.
        Assert.True(Logs.Has(LogLevel.Error, line));
        var call = Activity.Journal.Single();
        Assert.Equal(JavaUtils.HelperClass + ".CheckIsSimulator", call.Method);
        Assert.Same(Activity, Assert.Single(call.Args));
        // Runs last because the journal check above expects a single entry, and this second way of
        // asking may add another.
        Assert.Equal(expected, GameTool.CheckSimulator());
    }

    [Fact]
    public void TheEmulatorQueryAnswersFalseWhenTheHelperIsMissing()
    {
        using var bare = new DesktopNativeActivity();
        NativeBridge.CurrentActivity = bare;
        Assert.False(JavaUtils.CheckSimulator());
        // The failure is caught and logged first, then the normal line for "no emulator" follows,
        // so the order of the two entries counts.
        Assert.Equal(["检测模拟器报错:class 'com.wuxo.util.JavaUtil' not found", "检测为非模拟器！"],
            Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void TheOldBridgeCallsTheActivityOnlyOnceInitialised()
    {
        // The bridge is a singleton that another test may have initialised already. Destroying it
        // first makes sure that getInstance returns one on which Init has not run.
        JavaBridge.DestroyInstance();
        var r = Run("""
            local b = QuarnClient.JavaBridge.getInstance()
            local before = b:callJavaFunction('getImei', nil)
            b:Init()
            return before, b:callJavaFunction('getImei', nil), rawequal(b, QuarnClient.JavaBridge.getInstance())
            """);
        // Only the call after Init returns the device id. The rawequal result shows that asking
        // for the instance again gives the script the very same Lua value, without help from an
        // equality metamethod.
        Assert.Equal(["", Activity.Setting("deviceId", ""), true], r);
    }
}
