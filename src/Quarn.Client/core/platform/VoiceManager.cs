namespace QuarnClient;

/// <summary>The voice service facade; this edition has no voice engine, so every operation does nothing.</summary>
public sealed class VoiceManager : Singleton<VoiceManager>
{
    public static VoiceManager GetInstance() => Instance;
    public void Update() { }
    public void Stop() { }
}
