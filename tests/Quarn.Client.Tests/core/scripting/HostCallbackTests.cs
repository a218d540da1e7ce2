/*
 * Registers C# callbacks on HostLuaDelegate.initstance, the table through which the root component
 * and the socket code call back, and checks when they fire. The frame tests register first, then
 * boot the client and step the headless host, so the callbacks are in place for the first frame.
 */
using QuarnClient;

namespace Quarn.Client.Tests.Core;

public sealed class HostCallbackTests : ClientBootTest
{
    [Fact]
    public void FrameLateFixedAndPauseCallbacksFireFromTheRootComponent()
    {
        var seen = new List<string>();
        var d = HostLuaDelegate.initstance;
        d.setLuaToHostTickCallBack(dt => seen.Add("tick"));
        d.setLuaToHostLateCallBack(dt => seen.Add("late"));
        d.setLuaToHostFixedCallBack(dt => seen.Add($"fixed:{dt:0.00}"));
        d.setLuaToHostAppPauseCallBack(p => seen.Add($"pause:{p}"));
        Boot();
        Host.Step();
        // Booting and the first step have already added entries; clearing makes seen[0] the first
        // event after the pause.
        seen.Clear();
        Host.InjectPause(true);
        Host.Step();
        Assert.Equal("pause:True", seen[0]);
        Assert.Contains("fixed:0.02", seen);
        Assert.True(seen.IndexOf("tick") < seen.IndexOf("late"));
        Assert.True(seen.IndexOf(seen.First(s => s.StartsWith("fixed", StringComparison.Ordinal))) < seen.IndexOf("tick"));
    }

    [Fact]
    public void AFailingCallbackIsLoggedEveryFrameAndTheLoopGoesOn()
    {
        int late = 0;
        HostLuaDelegate.initstance.setLuaToHostTickCallBack(_ => throw new InvalidOperationException("boom"));
        HostLuaDelegate.initstance.setLuaToHostLateCallBack(_ => late++);
        Boot();
        Host.StepFrames(3);
        // Exactly three shows that Boot ran no tick, and that a throwing callback stays
        // registered.
        Assert.Equal(3, Logs.Messages.Count(m => m == "tick回调Errorboom"));
        Assert.Equal(3, late);
    }

    [Fact]
    public void UnregisteredOrClearedCallbacksDoNothing()
    {
        var d = HostLuaDelegate.initstance;
        d.setHostToLuaAppPauseCallBack(true);
        int n = 0;
        d.setLuaToHostSocketReciveCallBack(_ => n++);
        d.setHostToLuaSocketReciveCallBack([1]);
        d.setLuaToHostSocketReciveCallBack(null);
        d.setHostToLuaSocketReciveCallBack([1]);
        // The first call counts; registering null clears the slot, so the second leaves n at 1.
        Assert.Equal(1, n);
        Assert.Empty(Logs.Messages);
    }
}
