/*
 * Answers native calls from tables of registered delegates and runs queued work on a thread of its
 * own. Call and CallStatic both end in Invoke, which picks an overload by the arguments, checks
 * the result type, journals the call and runs the body on the caller's thread. RunOnUiThread
 * instead hands work to the single thread that the constructor starts and Dispose winds down.
 * Method lists and the journal are locked only while they are read or changed; bodies run outside
 * those locks.
 */
using System.Collections.Concurrent;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Platform.Native;

/// <summary>
/// The desktop stand-in for the device side. Methods are registered by name with their parameter types
/// and a result; a call with an unknown name or mismatched arguments fails the way a missing device
/// method does. Static methods of helper classes are registered the same way under their class's name.
/// Every call is journalled so tests and tools can see what the client asked for.
/// </summary>
public class DesktopNativeActivity : INativeActivity, IDisposable
{
    /// <summary>
    /// Result is the declared type that Invoke compares with the caller's wish, null when the
    /// method gives nothing back; what Body returns is passed on as it is.
    /// </summary>
    private sealed record Method(string Name, Type[] Params, Type? Result, Func<object?[], object?> Body, bool SecretArgs);

    private sealed class DesktopWindow : INativeWindow
    {
        private float _brightness = -1f;
        public float ScreenBrightness
        {
            // Volatile access lets a value set on one thread, such as the ui thread, be seen by
            // readers on another.
            get => Volatile.Read(ref _brightness);
            set => Volatile.Write(ref _brightness, value);
        }
    }

    private readonly ConcurrentDictionary<string, List<Method>> _methods = new(StringComparer.Ordinal);
    /// <summary>
    /// Class name first, then method name; both are matched case-sensitively.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, List<Method>>> _classes = new(StringComparer.Ordinal);
    private readonly List<NativeCallRecord> _journal = [];
    private readonly BlockingCollection<Action> _uiQueue = new();
    private readonly Thread _uiThread;
    private readonly DesktopWindow _window = new();
    private volatile bool _stopping;

    public DesktopNativeActivity()
    {
        // A background thread does not keep the process alive if Dispose is never called.
        _uiThread = new Thread(UiLoop) { IsBackground = true, Name = "native-ui" };
        _uiThread.Start();
    }

    public IReadOnlyList<NativeCallRecord> Journal
    {
        // Hands out a copy, so a caller can walk it while other threads go on adding calls.
        get { lock (_journal) return _journal.ToArray(); }
    }

    public int UiThreadId => _uiThread.ManagedThreadId;

    /// <summary>The window starts following the system's brightness (-1), as a phone's does.</summary>
    public INativeWindow Window => _window;

    INativeWindow? INativeActivity.Window => _window;

    public void ClearJournal()
    {
        lock (_journal) _journal.Clear();
    }

    /// <summary>Registers a method. <paramref name="secretArgs"/> keeps its arguments out of the journal (tokens, keys).</summary>
    public void Register(string name, Type[] parameters, Type? result, Func<object?[], object?> body, bool secretArgs = false) =>
        Add(_methods, name, parameters, result, body, secretArgs);

    /// <summary>Registers a static method of the helper class <paramref name="className"/>.</summary>
    public void RegisterStatic(string className, string name, Type[] parameters, Type? result, Func<object?[], object?> body, bool secretArgs = false) =>
        Add(_classes.GetOrAdd(className, _ => new(StringComparer.Ordinal)), name, parameters, result, body, secretArgs);

    private static void Add(ConcurrentDictionary<string, List<Method>> table, string name, Type[] parameters, Type? result, Func<object?[], object?> body, bool secretArgs)
    {
        var list = table.GetOrAdd(name, _ => []);
        // The dictionary protects only its own entries, so the list inside needs this lock, which
        // Invoke takes too.
        lock (list)
        {
            // The same parameter types replace the earlier method, while different ones stand
            // beside it as an overload. Registering (string) twice and (int) once leaves two
            // entries.
            list.RemoveAll(m => m.Params.SequenceEqual(parameters));
            list.Add(new Method(name, parameters, result, body, secretArgs));
        }
    }

    /// <summary>
    /// Looks at the name alone, so a call can still fail on its arguments.
    /// </summary>
    public bool HasMethod(string name) => _methods.ContainsKey(name);

    public void Register(string name, Action body) => Register(name, [], null, _ => { body(); return null; });

    public object? Call(string method, object?[] args, Type? resultType) =>
        Invoke(_methods, method, method, args ?? [], resultType, "no method");

    public object? CallStatic(string className, string method, object?[] args, Type? resultType)
    {
        if (!_classes.TryGetValue(className, out var table))
            throw new NativeCallException($"class '{className}' not found");
        return Invoke(table, method, className + "." + method, args ?? [], resultType, "no static method");
    }

    private object? Invoke(ConcurrentDictionary<string, List<Method>> table, string method, string journalName, object?[] args, Type? resultType, string missing)
    {
        Method? m = null;
        // The first match in registration order wins. This matters for a null argument, which fits
        // both a (string) and an (object) overload.
        if (table.TryGetValue(method, out var list))
            lock (list) m = list.FirstOrDefault(x => Matches(x.Params, args));
        if (m is null)
            throw new NativeCallException($"{missing} with name='{method}' signature='({Signature(args)})' in class");
        // A null resultType skips the check and object accepts any method. Otherwise the types
        // must be identical: a method declared as int fails when long is asked for.
        if (resultType is not null && m.Result != resultType && !(resultType == typeof(object)))
            throw new NativeCallException($"method '{method}' does not return {resultType.Name}");
        // Recorded before the body runs, so a call whose body throws is still journalled, while
        // one refused above is not. The array is copied so that a body changing its arguments
        // leaves the record alone; secret arguments are replaced by an empty list, which hides
        // their number too.
        lock (_journal) _journal.Add(new NativeCallRecord(journalName, m.SecretArgs ? [] : args.ToArray(), Environment.CurrentManagedThreadId));
        return m.Body(args);
    }

    public void RunOnUiThread(Action work)
    {
        if (_stopping) throw new NativeCallException("activity is finishing");
        // Dispose may close the queue between the check above and this Add, which then throws
        // InvalidOperationException; the caller gets the same error either way.
        try { _uiQueue.Add(work); }
        catch (InvalidOperationException) { throw new NativeCallException("activity is finishing"); }
    }

    private void UiLoop()
    {
        try
        {
            // Waits for work and ends once adding is complete and the queue is empty, so items
            // queued before Dispose still get their turn.
            foreach (var work in _uiQueue.GetConsumingEnumerable())
            {
                // A failing item is logged and dropped; if it escaped, the thread would end and
                // later work would never run.
                try { work(); }
                catch (Exception ex) { Log.Warning("native ui thread: " + ex.Message); }
            }
        }
        catch (ObjectDisposedException) { }
    }

    private static bool Matches(Type[] ps, object?[] args)
    {
        if (ps.Length != args.Length) return false;
        for (int i = 0; i < ps.Length; i++)
        {
            // A null argument has no type to test, so it fits any reference type and no value
            // type.
            if (args[i] is null) { if (ps[i].IsValueType) return false; continue; }
            if (!ps[i].IsInstanceOfType(args[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// Only feeds the error text; arguments true, 5 and null give "Z,I,null".
    /// </summary>
    private static string Signature(object?[] args) =>
        string.Join(",", args.Select(a => a switch { bool => "Z", int => "I", string => "Ljava/lang/String;", null => "null", _ => a.GetType().Name }));

    public void Dispose()
    {
        if (_stopping) return;
        // Set before the queue closes, so new work is refused first. Closing the queue then lets
        // the loop run out, and the join waits at most two seconds for it, so a stuck item cannot
        // block the caller for good.
        _stopping = true;
        _uiQueue.CompleteAdding();
        _uiThread.Join(TimeSpan.FromSeconds(2));
        GC.SuppressFinalize(this);
    }
}
