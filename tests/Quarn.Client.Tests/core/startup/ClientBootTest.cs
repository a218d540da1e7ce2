using System.Text.Json;
using Microsoft.Data.Sqlite;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform.Native;
using QuarnClient;

namespace Quarn.Client.Tests.Core;

/// <summary>
/// A headless client on temp folders: writes a "configx.game", builds the first scene on a fresh
/// headless host and lets a test step it frame by frame. Every manager starts fresh.
/// </summary>
public abstract class ClientBootTest : ClientStateTest
{
    private HeadlessHost? _host;

    protected ClientBootTest()
    {
        ResetManagers();
        Activity = new DesktopActivity(Persistent.Path);
        NativeBridge.CurrentActivity = Activity;
    }

    protected DesktopActivity Activity { get; private set; }

    protected HeadlessHost Host => _host ?? throw new InvalidOperationException("call Boot first");

    protected GameStateMachine Machine => GameStateMachine.Instance;

    protected GameStateID? State => Machine.CurrentId;

    /// <summary>The default configuration of these tests: development mode, no hot update, no splash.</summary>
    protected static Dictionary<string, object> DevConfig() => new()
    {
        ["LogEnable"] = true,
        ["GameMode"] = "dev",
        ["Gettype"] = 0,
        ["UpdateResEnable"] = false,
        ["Splash"] = 0,
    };

    protected void WriteConfig(Dictionary<string, object> config) =>
        Packaged.WriteText("configx.game", JsonSerializer.Serialize(config));

    /// <summary>Writes the configuration and builds the first scene (nothing runs until the first step).</summary>
    protected HeadlessHost Boot(Dictionary<string, object>? config = null, HostOptions? options = null)
    {
        WriteConfig(config ?? DevConfig());
        _host = new HeadlessHost(1.0 / 30.0, options);
        ClientBoot.BuildFirstScene(_host.World);
        return _host;
    }

    /// <summary>
    /// Steps until the machine is in <paramref name="id"/>; returns the frames it took. Bundle loads finish
    /// on other threads, and a headless frame takes a fraction of a millisecond, so a frame budget alone
    /// runs out while a cold load is still reading: between frames that did not get there it yields a
    /// millisecond, and it gives up only when both <paramref name="maxFrames"/> frames and ten seconds
    /// have passed. Game time moves by frames only, so the frame count does not depend on the waits.
    /// </summary>
    protected int StepUntilState(GameStateID id, int maxFrames = 200)
    {
        var giveUp = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        for (int i = 0; ; i++)
        {
            if (State == id) return i;
            if (i >= maxFrames && DateTime.UtcNow > giveUp)
                throw new Xunit.Sdk.XunitException($"state {id} not reached in {i} frames; now {State}");
            Host.Step();
            if (State != id) Thread.Sleep(1);
        }
    }

    /// <summary>Bundle reads run off the main thread; frames are stepped with short pauses so they can end.</summary>
    protected void StepPacedUntil(Func<bool> done, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until)
                throw new Xunit.Sdk.XunitException($"not reached in {seconds} s; state {State}\n" + string.Join("\n", Logs.Messages.TakeLast(30)));
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// A left click in the middle of a UI element, as the player makes it: the pointer goes down and up
    /// there in two frames, and the event system finds what lies under it.
    /// </summary>
    protected void ClickOnScreen(Quarn.Engine.Core.GameObject target)
    {
        var rt = (Quarn.Engine.UI.RectTransform)target.transform;
        var corners = new System.Numerics.Vector3[4];
        rt.GetWorldCorners(corners);
        var p = Quarn.Engine.UI.RectMath.WorldToScreenPoint(UIManager.Instance.GetCamera(), (corners[0] + corners[2]) / 2);
        Host.PressMouse(p.X, p.Y);
        Host.Step();
        Host.ReleaseMouse(p.X, p.Y);
        Host.Step();
    }

    /// <summary>Reads the record table straight from "user.ndb".</summary>
    protected Dictionary<string, string> ReadRecordFile()
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = Persistent.File("user.ndb"), Pooling = false }.ToString();
        using var c = new SqliteConnection(cs);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT ClientKey, ClientValue FROM ClientInfo";
        using var r = cmd.ExecuteReader();
        var map = new Dictionary<string, string>();
        while (r.Read()) map[r.GetString(0)] = r.GetString(1);
        return map;
    }

    /// <summary>Ends the run as the engine does at quit (components destroyed, databases closed).</summary>
    protected void ShutdownHost()
    {
        _host?.Dispose();
        _host = null;
    }

    protected override void OnDispose()
    {
        ShutdownHost();
        NativeBridge.CurrentActivity = null;
        Activity.Dispose();
        ResetManagers();
    }

    protected static void ResetManagers()
    {
        GameStateMachine.DestroyInstance();
        AppDelegate.DestroyInstance();
        SdkHelper.DestroyInstance();
        InitModule.DestroyInstance();
        SplashModule.DestroyInstance();
        UIManager.DestroyInstance();
        AssetManager.ResetForTests();
        AssetPathCache.DestroyInstance();
        ResDownloadMgr.DestroyInstance();
        NetManager.DestroyInstance();
        ScriptManager.ResetForTests();
        VoiceManager.DestroyInstance();
        HostLuaDelegate.initstance = new HostLuaDelegate();
        ServiceMgr.SentPositions.Clear();
        ServiceMgr.Sender = null;
        AppInterface.StartCoroutine = null;
        AppInterface.StopCoroutine = null;
        AppInterface.AddComponent = null;
        StartupMsgBox.DestroyInstance();
    }
}
