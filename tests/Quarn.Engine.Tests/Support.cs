using Quarn.Engine.Core;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Tests;

/// <summary>
/// What the probes saw, in call order. Probes write here from Awake on, before a test can hand them
/// anything, so the journal is shared; tests run one at a time and each test class clears it.
/// </summary>
public static class Journal
{
    private static readonly List<(int Frame, string Line)> Lines = [];

    public static void Add(string line) => Lines.Add((Time.frameCount, line));

    public static void Clear() => Lines.Clear();

    public static string[] All => Lines.Select(l => l.Line).ToArray();

    public static string[] InFrame(int frame) => Lines.Where(l => l.Frame == frame).Select(l => l.Line).ToArray();

    /// <summary>Frames in which <paramref name="line"/> was written.</summary>
    public static int[] FramesOf(string line) => Lines.Where(l => l.Line == line).Select(l => l.Frame).ToArray();

    public static int Count(string line) => Lines.Count(l => l.Line == line);
}

/// <summary>Clears the journal for every test (xunit makes a new instance per test).</summary>
public abstract class EngineTest
{
    protected EngineTest()
    {
        Journal.Clear();
        Probe.Fault = null;
    }

    protected const double Dt = 1.0 / 30.0;
}

/// <summary>
/// A behaviour that writes "name.Callback" for every callback it gets and then runs the matching hook,
/// so a test can make it act at a precise point of the frame.
/// </summary>
public class Probe : MonoBehaviour
{
    /// <summary>A callback in which probes throw (those of the given name, or all when it is null).</summary>
    public static (string? Name, string Callback)? Fault;

    public Action<Probe>? OnUpdateDo;
    public Action<Probe>? OnLateUpdateDo;
    public Action<Probe>? OnStartDo;

    private void Rec(string what)
    {
        Journal.Add($"{name}.{what}");
        if (Fault is var (who, callback) && callback == what && (who is null || who == name))
            throw new InvalidOperationException($"boom in {what} of {name}");
    }

    protected internal override void Awake() => Rec("Awake");
    protected internal override void OnEnable() => Rec("OnEnable");
    protected internal override void Start() { Rec("Start"); OnStartDo?.Invoke(this); }
    protected internal override void FixedUpdate() => Rec("FixedUpdate");
    protected internal override void Update() { Rec("Update"); OnUpdateDo?.Invoke(this); }
    protected internal override void LateUpdate() { Rec("LateUpdate"); OnLateUpdateDo?.Invoke(this); }
    protected internal override void OnDisable() => Rec("OnDisable");
    protected internal override void OnDestroy() => Rec("OnDestroy");
    protected internal override void OnApplicationFocus(bool focused) => Rec($"Focus({focused})");
    protected internal override void OnApplicationPause(bool paused) => Rec($"Pause({paused})");
    protected internal override void OnApplicationQuit() => Rec("Quit");
}

/// <summary>A behaviour with no callbacks of its own, to own routines without filling the journal.</summary>
public sealed class Runner : MonoBehaviour
{
    public Action<Runner>? OnUpdateDo;
    protected internal override void Update() => OnUpdateDo?.Invoke(this);
}

/// <summary>Counts fixed steps and samples the time seen inside and outside them.</summary>
public sealed class FixedCounter : MonoBehaviour
{
    public int Steps;
    public readonly List<float> DeltaInFixed = [];
    public readonly List<float> DeltaInUpdate = [];
    public bool FlagInFixed = true, FlagInUpdate;

    protected internal override void FixedUpdate()
    {
        Steps++;
        DeltaInFixed.Add(Time.deltaTime);
        FlagInFixed &= Time.inFixedTimeStep;
    }

    protected internal override void Update()
    {
        DeltaInUpdate.Add(Time.deltaTime);
        FlagInUpdate |= Time.inFixedTimeStep;
    }
}

public static class Make
{
    public static T With<T>(string name, Transform? parent = null) where T : Component
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        return go.AddComponent<T>();
    }

    public static GameObject Object(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }
}
