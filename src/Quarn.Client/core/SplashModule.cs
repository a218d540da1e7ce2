namespace QuarnClient;

/// <summary>The splash picture sequence, stepped once per frame by the application delegate.</summary>
public sealed class SplashModule : Singleton<SplashModule>
{
    public static SplashModule GetInstance() => Instance;

    /// <summary>Loads the splash UI, waits for it and opens the splash view.</summary>
    public IEnumerator<object?> LoadRes() { yield break; }

    public void Update() { }
}

/// <summary>The splash pictures "splash/{0}.png" of the packaged folder.</summary>
public sealed class SplashView
{
    public static IEnumerator<object?> LoadTextures() { yield break; }
}
