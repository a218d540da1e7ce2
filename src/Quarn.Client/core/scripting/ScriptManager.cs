using System.Globalization;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;
using Quarn.Engine.Platform;

namespace QuarnClient;

/// <summary>
/// Owner of the script state: installs the module loader and the error handler, loads the scripts
/// (from a plain folder in raw mode, else from the enciphered script bundles of the script list), starts
/// the script server and keeps the main table (what <c>require("main")</c> returns). Every call of the
/// host into the scripts by function name goes through it. Main thread only.
/// </summary>
/// <remarks>
/// Raw mode reads the scripts from the application data folder (<see cref="FileUtils.ApplicationDataPath"/>)
/// joined with the client text "ScriptRawPath".
/// </remarks>
public sealed class ScriptManager : Singleton<ScriptManager>
{
    public const string ScriptListName = "script_list";
    public const string ScriptListExt = ".cfg";

    /// <summary>Where the script-list refresh keeps the current list; read before the packaged one.</summary>
    public static string ScriptListSavePath => Application.persistentDataPath + "/_list.db";

    public LuaServer? mLuaServer;
    public LuaTable? mLuaGameObj;
    public LuaFunction? mLuaUpdateFunc;
    public LuaFunction? mLuaLateUpdateFunc;
    public bool mLoadFinish;
    public bool mIsRawMode;
    public string mScriptPath = "";
    public string mScriptConfigPath = "";
    public uint mScriptDecryteSeed;
    public string mScriptBundleName = "data.ab";
    public string mScriptAssetName = "data";
    public Action<int>? mScriptTickCallBack;
    public readonly Dictionary<string, ZipFile> mBundleZipFileDic = new(4096, StringComparer.Ordinal);

    private Func<string, byte[]?>? _loader;
    private LuaFunction? _fieldGetter;
    private bool _inTraceback;
    private bool _loading;

    /// <summary>The registrations the script server runs when it starts; <see cref="ClientBindings.All"/> unless a test sets others.</summary>
    public IReadOnlyList<Action<LuaState>> Registrations { get; set; } = ClientBindings.All;

    public static ScriptManager GetInstance() => Instance;

    /// <summary>
    /// Reads the mode, installs the error handler and the loader and makes the script server. Once the
    /// scripts are loaded it does nothing: a second entry into Loading must keep the state the main
    /// table lives in (a new, never started server would leave every later call on a dead state).
    /// </summary>
    public void Init()
    {
        if (mLoadFinish) return;
        if (_loading)
        {
            Log.Warning("ScriptManager: Init while the scripts are loading; the running load goes on");
            return;
        }
        mIsRawMode = GameConfig.GetClientConfigBool("ScriptRawMode", false);
        mScriptDecryteSeed = GameTool.mScriptEncryteSeed;
        if (mIsRawMode)
        {
            mScriptPath = FileUtils.CombinePath(FileUtils.ApplicationDataPath, GameConfig.GetClientConfig("ScriptRawPath", ""));
            mScriptConfigPath = GameConfig.GetClientConfig("ScriptConfigPath", "");
            _loader = RawFileLoader;
        }
        else
        {
            _loader = ResFileLoader;
        }
        // A server made before (scripts that failed to load) is dropped with its state.
        mLuaServer?.Dispose();
        _fieldGetter = null;
        mLuaServer = new LuaServer(Registrations) { ModuleLoader = _loader, ErrorOutput = OnError };
    }

    /// <summary>Starts loading the scripts; nothing once they are loaded or while a load runs.</summary>
    public void StartLoadScript()
    {
        if (mLoadFinish || _loading) return;
        if (mLuaServer is null || mLuaServer.IsStarted)
        {
            Log.Error("ScriptManager: StartLoadScript without a fresh script server (call Init first)");
            return;
        }
        if (mIsRawMode) LoadScriptRawMode();
        else LoadScriptResMode();
    }

    public void SetLoadScriptTickCallback(Action<int>? func) => mScriptTickCallBack = func;

    public bool IsLoadFinish() => mLoadFinish;

    /// <summary>The script state other subsystems build tables and call functions on; none before <see cref="Init"/>.</summary>
    public LuaState? GetLuaState() => mLuaServer is { IsDisposed: false } server ? server.State : null;

    /// <summary>The registry reference of the error handler every protected call uses (0 without a state).</summary>
    public int GetLuaErrorHandler() => GetLuaState()?.GetLuaErrorHandler() ?? 0;

    /// <summary>Runs script text on the script state (making the state first when there is none); errors are reported, not thrown.</summary>
    public void DoString(string str)
    {
        if (GetLuaState() is null) Init();
        var state = GetLuaState();
        if (state is null) return;
        try
        {
            state.DoString(str ?? "", "=DoString");
        }
        catch (LuaScriptException)
        {
            // Already reported through OnError.
        }
    }

    // ---- calls into the main table ----------------------------------------------------------------

    public bool CallFunction(string name) => Call(name, [], out _);

    public bool CallFunction(string name, out object? retVal) => Call(name, [], out retVal);

    public bool CallFunction(string name, object? param) => Call(name, [param], out _);

    public bool CallFunction(string name, object? param1, object? param2) => Call(name, [param1, param2], out _);

    public bool CallFunction(string name, object? param1, object? param2, out object? retVal) => Call(name, [param1, param2], out retVal);

    public void OnUpdate()
    {
        if (mLoadFinish) mLuaUpdateFunc?.CallVoid();
    }

    public void OnLateUpdate()
    {
        if (mLoadFinish) mLuaLateUpdateFunc?.CallVoid();
    }

    private bool Call(string name, object?[] args, out object? retVal)
    {
        retVal = null;
        if (!mLoadFinish || mLuaGameObj is null) return false;
        if (GetMainFunction(name) is not { } fn)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "ScriptManager : Function {0} Not Found!", name));
            return false;
        }
        // A script error is reported through OnError; the call was made all the same.
        if (fn.TryCall(out var results, args) && results.Length > 0) retVal = results[0];
        return true;
    }

    /// <summary>The main table's entry under the name when it is a function (looked up as scripts do, metatables included).</summary>
    private LuaFunction? GetMainFunction(string name)
    {
        var state = GetLuaState();
        if (state is null || mLuaGameObj is null) return null;
        _fieldGetter ??= state.DoString("return function(t, k) return t[k] end", "=maintable")[0] as LuaFunction;
        if (_fieldGetter is null || !_fieldGetter.TryCall(out var r, mLuaGameObj, name)) return null;
        return r.Length > 0 ? r[0] as LuaFunction : null;
    }

    // ---- errors -----------------------------------------------------------------------------------

    /// <summary>
    /// The error output of the script state: the text as a warning and, once the scripts are loaded, the
    /// scripts' own handler "__G__TRACKBACK__". The handler's own failure comes back here; it is logged
    /// once as a warning instead of calling the handler again (which would never end).
    /// </summary>
    public void OnError(string err)
    {
        if (_inTraceback) return;
        Log.Warning(err);
        if (!mLoadFinish || GetLuaState() is not { } state) return;
        if (state.GetGlobal("__G__TRACKBACK__") is not LuaFunction handler) return;
        _inTraceback = true;
        try
        {
            if (!handler.TryCall(out _, out var error, err))
                Log.Warning("ScriptManager: __G__TRACKBACK__ failed: " + error);
        }
        finally
        {
            _inTraceback = false;
        }
    }

    // ---- collector --------------------------------------------------------------------------------

    private const int GcCollect = 2;
    private const int GcStep = 5;

    public void StopGC() => GetLuaState()?.StopGC();

    /// <summary>One collection step of the given size, or a full collection for 0; the collector's answer.</summary>
    public int RunGC(int step) => GetLuaState() is { } s ? (step != 0 ? s.Gc(GcStep, step) : s.Gc(GcCollect, 0)) : 0;

    /// <summary>Memory in use by the scripts, in kilobytes.</summary>
    public int GetMemory() => GetLuaState()?.MemoryKb ?? 0;

    // ---- raw mode ---------------------------------------------------------------------------------

    private void LoadScriptRawMode() => StartServer();

    /// <summary>The plain script file of a module, or none.</summary>
    public byte[]? RawFileLoader(string name)
    {
        if (name.Any(c => c is >= 'A' and <= 'Z')) Log.Warning("大写脚本名字:" + name);
        var folder = mScriptConfigPath.Length > 0 && name.Contains("config/", StringComparison.Ordinal) ? mScriptConfigPath : mScriptPath;
        var file = FileUtils.CombinePath(folder, name.Replace('.', '/') + ".lua");
        if (!File.Exists(file)) return null;
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("ScriptManager: " + file + " cannot be read: " + ex.Message);
            return null;
        }
    }

    // ---- bundle mode ------------------------------------------------------------------------------

    private void LoadScriptResMode()
    {
        if (AppInterface.StartCoroutine is not { } start)
        {
            Log.Error("ScriptManager: no routine starter; the script bundles cannot load");
            return;
        }
        _loading = true;
        start(_LoadScriptFromBundle());
    }

    /// <summary>The packaged script list, copied to <see cref="ScriptListSavePath"/> when it has content.</summary>
    public byte[] InitScriptList()
    {
        var data = FileUtils.GetFileData(AssetConfig.StreamingAssetsPath + ScriptListName + ScriptListExt);
        if (data.Length > 0)
        {
            try
            {
                File.WriteAllBytes(ScriptListSavePath, data);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("ScriptManager: the script list cannot be saved: " + ex.Message);
            }
        }
        return data;
    }

    /// <summary>The bundle names of the script list, empty lines kept (they count in the progress).</summary>
    private string[] ReadScriptList()
    {
        var data = FileUtils.GetFileData(ScriptListSavePath);
        var text = data.Length == 0 ? null : DecodeScriptList(data);
        if (data.Length > 0 && text is null)
        {
            // A damaged saved copy would fail every later run the same way; the packaged list replaces it.
            var aside = FileUtils.MoveAside(ScriptListSavePath);
            Log.Error("ScriptManager: " + ScriptListSavePath + " is not a script list; "
                + (aside is null ? "it could not be moved aside" : "moved aside to " + aside) + ", using the packaged list");
            data = [];
        }
        if (data.Length == 0)
        {
            data = InitScriptList();
            text = data.Length == 0 ? null : DecodeScriptList(data);
        }
        if (text is null) return [];
        return SplitScriptList(text);
    }

    /// <summary>
    /// The lines of a decompressed script list: UTF-8 text split at "\n" once every "\r\n" became "\n".
    /// Empty lines are kept (the loading counts them) and names stand as written, blanks and lone "\r"
    /// included. The script-list refresh checks a new list with this same reader, so a list it saves is
    /// the list that loads on the next start.
    /// </summary>
    public static string[] SplitScriptList(byte[] text) => Encoding.UTF8.GetString(text).Replace("\r\n", "\n").Split('\n');

    /// <summary>The list's text, or null when the bytes are not bzip2 data with a bundle name in them.</summary>
    private static byte[]? DecodeScriptList(byte[] data)
    {
        if (data.Length < 4 || !ZipUtility.HasBZip2Signature(data)) return null;
        var text = ZipUtility.UnzipData(data);
        return text is { Length: > 0 } ? text : null;
    }

    public IEnumerator<object?> _LoadScriptFromBundle()
    {
        var assets = AssetManager.Instance;
        var lines = ReadScriptList();
        var requests = new Dictionary<int, string>();
        foreach (var line in lines)
            if (line.Length > 0)
                requests[assets.LoadAssetAsync(line, mScriptAssetName, false)] = line;

        if (requests.Count == 0)
            StartFailure.Instance.Report("no script bundle to load: the script list " + AssetConfig.StreamingAssetsPath + ScriptListName + ScriptListExt
                + " is missing, empty or not a bzip2 list (is the content built?)");

        int counted = 0;
        bool lastOk = false;
        while (requests.Count > 0)
        {
            int id = assets.GetFinishRequest(out bool ok);
            if (id != 0 && requests.ContainsKey(id))
            {
                counted++;
                lastOk = ok;
                if (!ok)
                {
                    Log.Error("ScriptManager: Load Script From Bundle Error!");
                    StartFailure.Instance.Report("the script bundle " + requests[id] + " did not load");
                    Fail(requests);
                    yield break;
                }
            }
            if (counted >= requests.Count) break;
            yield return null;
        }
        if (!lastOk)
        {
            Log.Error("ScriptManager: Load Script From Bundle Error!");
            Fail(requests);
            yield break;
        }

        for (int i = 0; i < lines.Length; i++)
        {
            var bundle = lines[i];
            if (bundle.Length == 0) continue;
            if (!OpenScriptBundle(assets, bundle))
            {
                Log.Error("ScriptManager: Load Script From Bundle Error!");
                StartFailure.Instance.Report("the script bundle " + bundle + " does not decipher or open as a script archive");
                Fail(requests);
                yield break;
            }
            mScriptTickCallBack?.Invoke((int)(150L * (i + 1) / lines.Length));
            yield return null;
        }

        Release(requests);
        _loading = false;
        StartServer();
    }

    /// <summary>Deciphers a bundle's archive and adds the modules no earlier bundle holds.</summary>
    private bool OpenScriptBundle(AssetManager assets, string bundle)
    {
        var data = assets.GetTextAsset(bundle, mScriptAssetName);
        if (data is null)
        {
            Log.Error("ScriptManager: " + bundle + " holds no text asset \"" + mScriptAssetName + "\"");
            return false;
        }
        try
        {
            var once = GameTool.Decrypt(data.bytes, GameTool.mEncryptKey, GameTool.mEncryptIv);
            var plain = GameTool.Decrypt(once, GameTool.mEncryptKey, GameTool.mEncryptIv);
            var zip = ZipUtility.CreateZipFile(plain, null);
            foreach (var entry in ZipUtility.GetEntryNames(zip))
                if (entry.EndsWith(".lua", StringComparison.Ordinal))
                    mBundleZipFileDic.TryAdd(entry, zip);
            return true;
        }
        catch (Exception ex) when (ex is System.Security.Cryptography.CryptographicException or ZipException or ArgumentException or IOException)
        {
            Log.Error("ScriptManager: " + bundle + " does not decipher or open: " + ex.GetType().Name + ": " + ex.Message);
            return false;
        }
    }

    private void Fail(Dictionary<int, string> requests)
    {
        // Whatever went wrong, the bundles must not stay referenced by requests nobody will release.
        Release(requests);
        _loading = false;
    }

    private static void Release(Dictionary<int, string> requests)
    {
        foreach (var id in requests.Keys) AssetManager.Instance.UnLoad(id);
        requests.Clear();
    }

    /// <summary>A module's source from the opened script archives, or none.</summary>
    public byte[]? ResFileLoader(string name)
    {
        var entry = name.Replace('.', '/') + ".lua";
        if (!mBundleZipFileDic.TryGetValue(entry, out var zip))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "ScriptManager: Can't Find ZipFile {0}!", name));
            return null;
        }
        var data = ZipUtility.GetUnzipData(zip, entry, null);
        if (data is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "ScriptManager: Can't Find File {0}!", name));
            return null;
        }
        return data;
    }

    // ---- start ------------------------------------------------------------------------------------

    private void StartServer()
    {
        if (mLuaServer is not { IsDisposed: false } server) return;
        server.Start(mScriptTickCallBack, OnLoadComplete);
    }

    private void OnLoadComplete()
    {
        var state = GetLuaState();
        if (state is null) return;
        object? main;
        string why;
        try
        {
            var r = state.DoString("return require(\"main\")", "=ScriptManager");
            main = r.Length > 0 ? r[0] : null;
            why = "the main module returns " + (main is null ? "nothing" : "no table");
        }
        catch (LuaScriptException ex)
        {
            main = null;
            // The first line is the error itself; the traceback after it is in the log (OnError).
            why = "the main module failed: " + ex.Message.Split('\n')[0].TrimEnd();
        }
        if (main is not LuaTable table)
        {
            Log.Error("ScriptManager: Load main.lua Error!");
            StartFailure.Instance.Report(why);
            return;
        }
        mLuaGameObj = table;
        mLuaUpdateFunc = GetMainFunction("Update");
        mLuaLateUpdateFunc = GetMainFunction("LateUpdate");
        mLoadFinish = true;
    }

    /// <summary>Closes the script state; for tests, which make a fresh manager per test.</summary>
    internal static void ResetForTests()
    {
        try
        {
            _Instance?.mLuaServer?.Dispose();
        }
        catch (InvalidOperationException)
        {
            // Made on another thread: it can only be dropped.
        }
        DestroyInstance();
    }
}
