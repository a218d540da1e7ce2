using System.Globalization;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using QuarnClient;

namespace Quarn.Client.Tests;

/// <summary>
/// Base of tests that touch the client's static state: packaged and persistent folders point at temp
/// folders, configuration and records start empty, key fields hold their build defaults, and a log
/// capture is attached. Everything is put back on dispose.
/// </summary>
public abstract class ClientStateTest : IDisposable
{
    private readonly string _oldStreaming = Application.streamingAssetsPath;
    private readonly string _oldPersistent = Application.persistentDataPath;
    private readonly CultureInfo _oldCulture = CultureInfo.CurrentCulture;
    private readonly bool _oldLogEnabled = Log.Enabled;

    protected ClientStateTest()
    {
        Log.Enabled = true;
        ResetStatics();
        Application.streamingAssetsPath = Packaged.Path;
        Application.persistentDataPath = Persistent.Path;
        Logs = new CaptureLogSink();
    }

    protected TempFolder Packaged { get; } = new();
    protected TempFolder Persistent { get; } = new();
    protected CaptureLogSink Logs { get; }

    /// <summary>Runs first when the test ends, before the shared state is put back.</summary>
    protected virtual void OnDispose() { }

    public void Dispose()
    {
        OnDispose();
        Logs.Dispose();
        ResetStatics();
        Application.streamingAssetsPath = _oldStreaming;
        Application.persistentDataPath = _oldPersistent;
        CultureInfo.CurrentCulture = _oldCulture;
        Log.Enabled = _oldLogEnabled;
        Packaged.Dispose();
        Persistent.Dispose();
        GC.SuppressFinalize(this);
    }

    private static void ResetStatics()
    {
        UserRecord.Instance.CloseDB();
        UserRecord.DestroyInstance();
        StartFailure.DestroyInstance();
        AssetPathCache.ResetForTests();
        AssetConfig.ResetForTests();
        ResEncrypConfig.ResetForTests();
        AssetManager.ResetForTests();
        Quarn.Engine.Assets.Bundles.LoadedBundle.UnloadAll(true);
        Quarn.Engine.Assets.RawResources.ResetRaw();
        Quarn.Engine.Assets.RawResources.RawRoot = null;
        AesEncryptionUtility.DestroyInstance();
        GameConfig.ResetForTests();
        GameTool.mIsInitSecret = false;
        GameTool.HttpSecretkey = BuildSettings.HttpSecretKey;
        GameTool.mEncryptKey = BuildSettings.DesKey;
        GameTool.mEncryptIv = BuildSettings.DesIv;
        GameTool.mScriptEncryteSeed = BuildSettings.ScriptSeed;
    }
}
