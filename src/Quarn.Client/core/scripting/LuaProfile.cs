namespace QuarnClient;

/// <summary>A profiler interface for the scripts; inert in this client (its native handle is never set).</summary>
public sealed class LuaProfile : Singleton<LuaProfile>
{
    public long mPtr;

    public static LuaProfile GetInstance() => Instance;

    public void Start() { }
    public void Stop() { }
    public void Save() { }
    public void AddUserData(string key, string val) { }
    public float GetProfileTime() => 0;
}
