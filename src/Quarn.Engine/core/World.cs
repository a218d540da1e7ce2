using System.Collections.Concurrent;
using Quarn.Engine.Logging;
using Quarn.Engine.Routines;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Core;

/// <summary>
/// Everything that lives in one run of the engine: the scene's root objects, the live behaviours, the
/// routines, time and the queues. Frame order, the same for the headless and the windowed host:
/// <list type="number">
/// <item>platform events: input, window focus, minimise (pause), close (quit), then work posted to the main thread (native messages);</item>
/// <item>time advances (frame count, delta time); background operations (bundle and asset loads) that finished are completed;</item>
/// <item>Start of behaviours that became live since the last frame;</item>
/// <item>fixed steps (FixedUpdate) for the accumulated fixed time;</item>
/// <item>Update;</item>
/// <item>routines resumed;</item>
/// <item>animation: the live <see cref="Animation.MotionPlayer"/>s advance and sample their clips;</item>
/// <item>delayed calls (<see cref="FrameBehaviour.Invoke"/>), then the <see cref="PreLateUpdate"/> hooks (tweens), then LateUpdate;</item>
/// <item>rendering: the frame is recorded (every enabled camera in depth order, then the overlay UI; see
/// <see cref="Rendering.FrameRecorder"/>), then the window backend, when there is one, submits it;</item>
/// <item>end of frame: queued destruction, scene loads, <see cref="EndOfFrame"/> hooks.</item>
/// </list>
/// A world also holds every piece of per-run engine state that the static facades (<see cref="Platform.Input"/>,
/// <see cref="Platform.Screen"/>, the run flags of <see cref="Platform.Application"/>, the camera, sound and
/// UI lists, the current event system, the default UI material and texture, the tween settings) read and
/// write: a new run is a new world, and starts with none of the last run's state.
/// </summary>
public sealed class World
{
    private static volatile World? _current;
    private static readonly object CurrentGate = new();

    /// <summary>
    /// The world the engine runs now; every static facade and every new object uses it. The rule:
    /// <list type="bullet">
    /// <item>a host makes a new world when it is constructed and makes it current at once, so a host
    /// made later replaces the world of one made earlier;</item>
    /// <item>each frame a host steps makes its own world current again, so two hosts in one process
    /// (a test that keeps an old one) each run on their own state;</item>
    /// <item>code that runs with no host at all gets one default world, made on first use.</item>
    /// </list>
    /// Only one world runs at a time; the facades are for the main thread.
    /// </summary>
    public static World Current
    {
        get
        {
            var w = _current;
            if (w is not null) return w;
            lock (CurrentGate) return _current ??= new World(new StopwatchClock());
        }
    }

    internal static void SetCurrent(World w) => _current = w;

    /// <summary>The current world, or null before any exists (does not make the default one).</summary>
    internal static World? CurrentOrNull => _current;

    private readonly List<FrameBehaviour?> _behaviours = [];
    private readonly List<FrameBehaviour> _startQueue = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly ConcurrentQueue<Action> _posted = new();
    private bool _behavioursDirty;
    private string? _pendingScene;
    private UI.UIRegistry? _ui;
    private Tweening.TweenManager? _tweens;
    private Animation.MotionStep? _motion;
    private UI.ScreenLabels? _labels;

    public World(IClock clock)
    {
        TimeState = new TimeState(clock);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCallScheduler(this);
        RenderState = new Rendering.RenderState(this);
        MainThread = Environment.CurrentManagedThreadId;
    }

    internal TimeState TimeState { get; }
    internal RoutineScheduler Routines { get; }
    internal DelayedCallScheduler DelayedCalls { get; }

    internal Platform.InputState InputState { get; } = new();
    internal Platform.ScreenState ScreenState { get; } = new();
    internal Platform.RunFlags RunFlags { get; } = new();
    internal Audio.AudioState AudioState { get; } = new();
    internal Rendering.RenderState RenderState { get; }

    /// <summary>True once something made the UI parts of this world (a canvas, an event system).</summary>
    internal bool HasUI => _ui is not null;

    // Made on first use: each hooks itself into the frame then, after whatever hooked in before it.
    internal UI.UIRegistry UIRegistry => _ui ??= new UI.UIRegistry(this);
    internal Tweening.TweenManager TweenManager => _tweens ??= new Tweening.TweenManager(this);

    /// <summary>The live clip players, advanced in the frame's animation step.</summary>
    internal Animation.MotionStep Motion => _motion ??= new Animation.MotionStep();

    /// <summary>This world's immediate-mode labels (made at the first label).</summary>
    internal UI.ScreenLabels ScreenLabels => _labels ??= new UI.ScreenLabels(this);

    /// <summary>The managed thread id of the thread that runs frames.</summary>
    public int MainThread { get; internal set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThread;

    internal readonly List<GameObject> Roots = [];

    public IReadOnlyList<GameObject> RootObjects => Roots;

    public string SceneName { get; private set; } = "Main";

    /// <summary>Hooks run after the routines and before LateUpdate (tweens, delayed calls).</summary>
    public event Action? PreLateUpdate;

    /// <summary>Hooks run at the start of the frame: after platform events, posted work and the time advance, before Start.</summary>
    public event Action? EarlyUpdate;

    /// <summary>Hooks run last in the frame, after destruction (reference releases and the like).</summary>
    public event Action? EndOfFrame;

    /// <summary>Draws the frame; set by the host (the null backend draws nothing).</summary>
    internal Action<World>? Renderer;

    /// <summary>Number of live behaviours (for tests and statistics).</summary>
    public int BehaviourCount => _behaviours.Count(b => b is not null);

    /// <summary>Queues work for the main thread; it runs in the next frame's event step. Any thread may call it.</summary>
    public void Post(Action work) => _posted.Enqueue(work);

    /// <summary>Starts a routine that belongs to no component (ends only when it finishes or is stopped).</summary>
    public RoutineHandle StartRoutine(IEnumerator<object?> body) => Routines.Start(null, body);

    internal void AddRoot(GameObject go)
    {
        if (!Roots.Contains(go)) Roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => Roots.Remove(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!Roots.Remove(go)) return;
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), go);
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    private readonly List<Assets.BackgroundOperation> _operations = [];

    /// <summary>Operations polled at the start of each frame until they finish (main thread only).</summary>
    internal void TrackOperation(Assets.BackgroundOperation op) => _operations.Add(op);

    public int PendingOperationCount => _operations.Count;

    private void PollOperations()
    {
        if (_operations.Count == 0) return;
        // Operations tracked while polling wait for the next frame.
        int n = _operations.Count;
        int w = 0;
        for (int i = 0; i < _operations.Count; i++)
        {
            var op = _operations[i];
            if (i < n && op.Poll()) continue;
            _operations[w++] = op;
        }
        _operations.RemoveRange(w, _operations.Count - w);
    }

    // ---- lifecycle -------------------------------------------------------------------------------

    internal void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            if (c is FrameBehaviour mb) _behaviours.Add(mb);
            Safe(c.InvokeAwake);
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c is Behaviour b && b.enabled) Enable(b);
    }

    internal void Enable(Behaviour b)
    {
        if (b.IsLive || b.IsDestroyed) return;
        b.IsLive = true;
        Safe(b.InvokeEnable);
        if (b is FrameBehaviour mb && !mb.Started && !mb.StartQueued)
        {
            mb.StartQueued = true;
            _startQueue.Add(mb);
        }
    }

    internal void Disable(Behaviour b)
    {
        if (!b.IsLive) return;
        b.IsLive = false;
        Safe(b.InvokeDisable);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (active) ActivateTree(go);
        else DeactivateTree(go);
    }

    private void ActivateTree(GameObject go)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        foreach (var c in go.Components.ToArray())
        {
            if (!go.activeInHierarchy) return; // a callback switched it off again
            Activate(c);
        }
        foreach (var child in go.transform.Children.ToArray())
            ActivateTree(child.gameObject);
    }

    private void DeactivateTree(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c is Behaviour b) Disable(b);
            if (c is FrameBehaviour mb) mb.StopAllCoroutines();
        }
        foreach (var child in go.transform.Children.ToArray())
            if (child.gameObject.activeSelf) DeactivateTree(child.gameObject);
    }

    /// <summary>Makes a freshly built tree live: Awake and OnEnable of every component, parents first.</summary>
    internal void AwakeTree(GameObject go)
    {
        if (go.activeInHierarchy) ActivateTree(go);
    }

    internal void TearDown(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.IsDestroyRequested = true;
        // Children go first so that a parent's OnDestroy still sees a consistent (emptied) tree.
        foreach (var child in go.transform.Children.ToArray())
            TearDown(child.gameObject);
        for (int i = go.Components.Count - 1; i >= 0; i--)
            TearDownComponent(go.Components[i], removeFromObject: false);
        go.transform.UnlinkFromParent();
        Roots.Remove(go);
        go.IsDestroyed = true;
    }

    internal void TearDown(Component c)
    {
        if (c is Transform)
        {
            Log.Error("a transform cannot be destroyed on its own; destroy its scene object");
            c.IsDestroyRequested = false;
            return;
        }
        TearDownComponent(c, removeFromObject: true);
    }

    private void TearDownComponent(Component c, bool removeFromObject)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyRequested = true;
        if (c is Behaviour b) Disable(b);
        if (c is FrameBehaviour mb)
        {
            mb.StopAllCoroutines();
            DelayedCalls.CancelAll(mb);
            int idx = _behaviours.IndexOf(mb);
            if (idx >= 0) { _behaviours[idx] = null; _behavioursDirty = true; }
        }
        if (c.Awoken) Safe(c.InvokeDestroy);
        c.IsDestroyed = true;
        if (removeFromObject) c.gameObject.Components.Remove(c);
    }

    // ---- frame -----------------------------------------------------------------------------------

    /// <summary>Runs one frame whose real length was <paramref name="realDt"/> seconds. Events must already be polled.</summary>
    internal void RunFrame(double realDt)
    {
        MainThread = Environment.CurrentManagedThreadId;
        // Only what was queued before the frame began: work that posts more work (a retry, a next step)
        // must wait for the next frame rather than spin here forever.
        for (int n = _posted.Count; n > 0 && _posted.TryDequeue(out var work); n--) Safe(work);
        TimeState.BeginFrame(realDt);
        PollOperations();
        Invoke(EarlyUpdate);

        RunStarts();

        var ts = TimeState;
        int steps = 0;
        while (ts.FixedAccumulator >= ts.FixedDeltaTime - 1e-9 && steps < 50)
        {
            ts.FixedAccumulator -= ts.FixedDeltaTime;
            ts.FixedTime += ts.FixedDeltaTime;
            ts.InFixedStep = true;
            try { ForEachLive(static mb => mb.FixedUpdate()); }
            finally { ts.InFixedStep = false; }
            steps++;
        }
        if (steps == 50) ts.FixedAccumulator = 0;

        ForEachLive(static mb => mb.Update());
        Routines.Step();
        // The animation step: clips advance after the updates, so what they set shows in this frame's picture.
        _motion?.Advance(ts.DeltaTime);
        DelayedCalls.Step();
        Invoke(PreLateUpdate);
        ForEachLive(static mb => mb.LateUpdate());

        // The frame is recorded as plain data first, headless or not; the window backend then submits it.
        RenderState.Recorder.RecordFrame();
        Renderer?.Invoke(this);
    }

    /// <summary>The end of the frame: destruction, scene loads, end-of-frame hooks.</summary>
    internal void FinishFrame()
    {
        ProcessDestroyQueue();
        if (_pendingScene is not null)
        {
            var scene = _pendingScene;
            _pendingScene = null;
            DoLoadScene(scene);
            ProcessDestroyQueue();
        }
        if (_behavioursDirty)
        {
            _behaviours.RemoveAll(b => b is null);
            _behavioursDirty = false;
        }
        Invoke(EndOfFrame);
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        var batch = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var mb in batch)
        {
            mb.StartQueued = false;
            if (mb.Started || mb.IsDestroyed) continue;
            if (!mb.IsLive) continue; // queued again when it is next enabled
            mb.Started = true;
            Safe(mb.Start);
        }
    }

    private void ForEachLive(Action<FrameBehaviour> call)
    {
        int n = _behaviours.Count;
        for (int i = 0; i < n && i < _behaviours.Count; i++)
        {
            var mb = _behaviours[i];
            if (mb is null || !mb.Started || !mb.IsLive || mb.IsDestroyed) continue;
            try { call(mb); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private void ProcessDestroyQueue()
    {
        int guard = 0;
        while (_destroyQueue.Count > 0 && guard++ < 64)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch)
            {
                try { obj.TearDown(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
    }

    // ---- application notices ---------------------------------------------------------------------

    public void NotifyPause(bool paused) => ForEachAwake(mb => mb.OnApplicationPause(paused));
    public void NotifyFocus(bool focused) => ForEachAwake(mb => mb.OnApplicationFocus(focused));
    public void NotifyQuit() => ForEachAwake(static mb => mb.OnApplicationQuit());

    private void ForEachAwake(Action<FrameBehaviour> call)
    {
        foreach (var mb in _behaviours.ToArray())
        {
            if (mb is null || mb.IsDestroyed || !mb.IsLive) continue;
            try { call(mb); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    // ---- scenes ----------------------------------------------------------------------------------

    private readonly Dictionary<string, Action> _sceneBuilders = new(StringComparer.Ordinal);

    /// <summary>Registers the code that builds a scene by name.</summary>
    public void RegisterScene(string name, Action build) => _sceneBuilders[name] = build;

    /// <summary>Loads a scene at the end of the frame: every root not marked to survive is destroyed, then the scene is built.</summary>
    public bool LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name))
        {
            Log.Error($"scene '{name}' not loaded: no scene of that name is registered");
            return false;
        }
        _pendingScene = name;
        return true;
    }

    private void DoLoadScene(string name)
    {
        foreach (var root in Roots.ToArray())
            if (!root.SurvivesSceneLoad) EngineObject.Destroy(root);
        ProcessDestroyQueue();
        SceneName = name;
        Safe(_sceneBuilders[name]);
    }

    /// <summary>Destroys everything at once (host shutdown).</summary>
    internal void DestroyAll()
    {
        foreach (var root in Roots.ToArray()) TearDown(root);
        ProcessDestroyQueue();
        Routines.StopAll();
        DelayedCalls.Clear();
    }

    private static void Invoke(Action? hooks)
    {
        if (hooks is null) return;
        foreach (Action h in hooks.GetInvocationList()) Safe(h);
    }

    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
