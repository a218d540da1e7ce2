/*
 * Checks the path between device and client from the C# side, without Lua. Incoming text goes to
 * the root component's OnNativeMessage, which splits it into a name and a JSON map and queues an
 * event in SdkHelper, or asks the application to quit. Outgoing calls go through SdkHelper or
 * GameTool to the current activity, whose journal the tests read. Tests of incoming messages call
 * Root first, because the receiving component exists only after booting and one frame.
 */
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Platform.Native;
using QuarnClient;

namespace Quarn.Client.Tests.Core;

public sealed class NativeBridgeTests : ClientBootTest
{
    private QuarnClient.QuarnClient Root()
    {
        Boot();
        Host.Step();
        // Single fails if the client made no root object or more than one, so each test that uses
        // the component also checks this.
        return Host.World.RootObjects.Single(g => g.name == QuarnClient.QuarnClient.RootObjectName).GetComponent<QuarnClient.QuarnClient>()!;
    }

    public static TheoryData<string, string?, string[]?> Messages => new()
    {
        // message, expected event name (null: quit), expected parameter keys (null: no map)
        { "QuitGame", null, null },
        { "QuitGame#{}", "QuitGame", [] },
        { "#{\"a\":\"1\"}", "", ["a"] },
        { "LoginSuccess", "LoginSuccess", null },
        { "Pay#{\"order\":\"x#y\",\"n\":3}", "Pay", ["order", "n"] },
    };

    /// <summary>
    /// Only the bare text "QuitGame" quits; with "#{}" behind it, it is an ordinary event with an
    /// empty map. In the last message the first hash ends the name "Pay", and the one inside "x#y"
    /// stays in the value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void NativeMessagesSplitAtTheFirstHash(string msg, string? ev, string[]? keys)
    {
        var root = Root();
        root.OnNativeMessage(msg);
        if (ev is null)
        {
            Assert.True(Application.isQuitRequested);
            Assert.Empty(SdkHelper.Instance.mSdkEventList);
            return;
        }
        var e = Assert.Single(SdkHelper.Instance.mSdkEventList);
        Assert.Equal(ev, e.ev);
        // A message without a hash has no map at all, which differs from the empty map that "{}"
        // gives.
        if (keys is null) Assert.Null(e.param);
        else Assert.Equal(keys, e.param!.Keys);
    }

    [Fact]
    public void TheJsonPartStaysWholeAndValuesAreNotLogged()
    {
        var root = Root();
        root.OnNativeMessage("Login#{\"token\":\"tk-SECRET-1#2\",\"uid\":7}");
        var e = Assert.Single(SdkHelper.Instance.mSdkEventList);
        // The second hash lies inside the token, so a split at each hash would cut the value
        // short.
        Assert.Equal("tk-SECRET-1#2", e.param!["token"]);
        Assert.Equal("7", e.param["uid"]);
        Assert.True(Logs.Contains("================> OnNativeMessage : Login"));
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("SECRET", StringComparison.Ordinal));
    }

    [Fact]
    public void AMessageWhoseJsonDoesNotParseIsDroppedAndLogged()
    {
        var root = Root();
        root.OnNativeMessage("Login#{not json");
        Assert.Empty(SdkHelper.Instance.mSdkEventList);
        Assert.True(Logs.Has(LogLevel.Error, "OnNativeMessage"));
    }

    [Fact]
    public void MessagesSentFromAnotherThreadArriveOnTheMainThreadNextFrame()
    {
        Root();
        var t = new Thread(() => NativeBridge.SendMessage(QuarnClient.QuarnClient.RootObjectName, "OnNativeMessage", "Ev#{\"k\":\"v\"}"));
        t.Start();
        // After the join the message has surely been sent, so the empty queue below shows that it
        // waits for the next frame and is not handled on the sending thread.
        t.Join();
        Assert.Empty(SdkHelper.Instance.mSdkEventList);
        Host.Step();
        Assert.Equal("Ev", Assert.Single(SdkHelper.Instance.mSdkEventList).ev);
    }

    [Fact]
    public void PushSdkEventTurnsPairsIntoTextAndRefusesDuplicateKeys()
    {
        var sdk = SdkHelper.Instance;
        sdk.PushSDKEvent("a", [new(1, true), new("x", 2.5)]);
        var e = Assert.Single(sdk.mSdkEventList);
        Assert.Equal("True", e.param!["1"]);
        Assert.Equal("2.5", e.param["x"]);
        // The keys 1 and "1" give the same text. The call must throw before anything is queued, so
        // the event "a" stays the only one.
        Assert.Throws<ArgumentException>(() => sdk.PushSDKEvent("b", [new(1, "a"), new("1", "b")]));
        Assert.Single(sdk.mSdkEventList);
    }

    [Fact]
    public void PayPassesSeventeenArgumentsInOrderWithTheirTypes()
    {
        SdkHelper.Instance.CallSDKPay("r", "p", "n", "d", 600, 10, 1, 60, "s1", "srv", "role", "name", 33, "v2", "ord", "ext", "u");
        var call = Activity.Journal.Last();
        Assert.Equal("CallSDKPay", call.Method);
        Assert.Equal<object?>(["r", "p", "n", "d", 600, 10, 1, 60, "s1", "srv", "role", "name", 33, "v2", "ord", "ext", "u"], call.Args);
    }

    [Fact]
    public void AMissingDeviceMethodIsLoggedAndAnswersTheNeutralValue()
    {
        Assert.Equal(0, GameTool.CallAndroidFunc<int>("noSuchMethod", null));
        Assert.Null(GameTool.CallAndroidFunc<string>("getSubChannelId", null)); // wrong result type
        GameTool.CallAndroidFunc("CallSetUID", [1]); // wrong argument type
        // One error for each of the three calls: unknown method, wrong result type, wrong argument
        // type. A failed call returns the default of the asked type, 0 for int and null for
        // string.
        Assert.Equal(3, Logs.Entries.Count(e => e.Level == LogLevel.Error));

        // A device side without "CheckFunction" at all answers false.
        using var bare = new DesktopNativeActivity();
        NativeBridge.CurrentActivity = bare;
        Assert.False(SdkHelper.Instance.CheckFunction("CallSDKLogin"));
        NativeBridge.CurrentActivity = Activity;
        Assert.True(SdkHelper.Instance.CheckFunction("CallSDKLogin"));
        Assert.False(SdkHelper.Instance.CheckFunction("nothing"));
    }

    [Fact]
    public void UiThreadCallsRunOnTheDeviceUiThread()
    {
        using var done = new ManualResetEventSlim();
        Activity.Register("ping", [], null, _ => { done.Set(); return null; });
        Assert.True(GameTool.CallAndroidFuncOnUIThread("ping", null));
        Assert.True(done.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(Activity.UiThreadId, Activity.Journal.Last(c => c.Method == "ping").ThreadId);
    }

    [Fact]
    public void TheDeviceIdIsStablePerInstallation()
    {
        var first = Activity.Setting("deviceId", "");
        // Opened on the same folder while the first activity is still alive, so the id must
        // already have been stored by then and cannot wait for disposal.
        using var again = new DesktopActivity(Persistent.Path);
        Assert.Equal(first, again.Setting("deviceId", ""));
        Assert.Matches("^[0-9a-f]{16}$", first);
    }
}
