using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>
/// Owner of the script state and caller of the main script table's functions. Until the scripts are
/// loaded every relay does nothing; the Lua host fills <see cref="Host"/> when it starts.
/// </summary>
public sealed class ScriptManager : Singleton<ScriptManager>
{
    /// <summary>The script runtime behind the manager (none until the script host exists).</summary>
    public interface IScriptHost
    {
        void Init();
        void StartLoadScript();
        bool IsLoadFinish { get; }
        bool HasFunction(string name);
        object? Call(string name, object?[] args);
        void StopGC();
        Action<int>? ProgressCallback { get; set; }
    }

    public IScriptHost? Host { get; set; }

    public static ScriptManager GetInstance() => Instance;

    public void Init() => Host?.Init();

    public void StartLoadScript() => Host?.StartLoadScript();

    public bool IsLoadFinish() => Host?.IsLoadFinish ?? false;

    /// <summary>The loading progress callback (archives loaded, counted to 150).</summary>
    public void SetProgressCallback(Action<int>? callback)
    {
        if (Host is not null) Host.ProgressCallback = callback;
    }

    public void CallFunction(string name) => Call(name, []);

    public void CallFunction(string name, out object? retVal) => retVal = Call(name, []);

    public void CallFunction(string name, object? param) => Call(name, [param]);

    public void CallFunction(string name, object? param1, object? param2) => Call(name, [param1, param2]);

    public void CallFunction(string name, object? param1, object? param2, out object? retVal) => retVal = Call(name, [param1, param2]);

    public void OnUpdate()
    {
        if (IsLoadFinish() && Host!.HasFunction("Update")) Host.Call("Update", []);
    }

    public void OnLateUpdate()
    {
        if (IsLoadFinish() && Host!.HasFunction("LateUpdate")) Host.Call("LateUpdate", []);
    }

    public void StopGC() => Host?.StopGC();

    private object? Call(string name, object?[] args)
    {
        if (!IsLoadFinish()) return null;
        if (!Host!.HasFunction(name))
        {
            Log.Info($"ScriptManager : Function {name} Not Found!");
            return null;
        }
        return Host.Call(name, args);
    }
}
