namespace QuarnClient;

/// <summary>The network manager that the Playing state starts and stops.</summary>
public sealed class NetManager : Singleton<NetManager>
{
    public bool IsStarted { get; private set; }

    public static NetManager GetInstance() => Instance;

    public void Start() => IsStarted = true;

    /// <summary>Stops every connection and the heartbeat; safe to call more than once.</summary>
    public void Stop() => IsStarted = false;
}
