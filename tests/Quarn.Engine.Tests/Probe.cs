using Quarn.Engine.Core;

namespace Quarn.Engine.Tests;

/// <summary>
/// A behaviour that writes "name.Callback" for every callback it gets and then runs the matching hook,
/// so a test can make it act at a precise point of the frame.
/// </summary>
public class Probe : FrameBehaviour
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
