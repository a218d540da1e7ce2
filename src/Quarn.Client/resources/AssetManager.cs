namespace QuarnClient;

/// <summary>
/// Asset-bundle and asset loading by request id. This is the start-up surface the client core calls;
/// bundle loading itself arrives with the bundle format.
/// </summary>
public sealed class AssetManager : Singleton<AssetManager>
{
    private int _nextId;
    private readonly Queue<int> _finished = new();

    public static AssetManager GetInstance() => Instance;

    public void Start() { }

    /// <summary>The task runner, once per frame.</summary>
    public void Update() { }

    /// <summary>Queues a load and returns its request id (from 1; 0 for a refused request).</summary>
    public int LoadAssetAsync(string bundleName, string assetName, bool isFirst = false)
    {
        if (string.IsNullOrEmpty(bundleName)) return 0;
        int id = ++_nextId;
        _finished.Enqueue(id);
        return id;
    }

    /// <summary>Tasks still queued or running.</summary>
    public int GetTaskNum() => 0;

    /// <summary>The next finished request id and whether it succeeded; 0 when none.</summary>
    public int GetFinishRequest(out bool success)
    {
        success = false;
        return _finished.Count > 0 ? _finished.Dequeue() : 0;
    }

    public object? GetFontAsset(string bundleName, string assetName) => null;

    public Quarn.Engine.Audio.AudioClip? GetAudioClipAsset(string bundleName, string assetName) => null;

    public UIAtlasDesc? GetUIAtlasDesc(string bundleName, string assetName) => null;

    public Quarn.Engine.Core.GameObject? GetGameObjectAsset(string bundleName, string assetName) => null;

    public void UnLoad(int requestId) { }

    public void UnLoadUnuseAsset() { }
}
