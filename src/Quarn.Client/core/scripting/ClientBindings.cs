using System.Buffers.Text;
using System.Reflection;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Lua;

namespace QuarnClient;

/// <summary>
/// What the scripts see of the host: the registrations the script server runs when it starts, in
/// order (each one reports a step of the loading progress). Every class is bound with exactly the
/// members its scripts may use (an <c>Only</c> set) and answers plainly: its results, output parameters
/// after them. Later subsystems add their registrations to <see cref="All"/>.
/// </summary>
public static class ClientBindings
{
    public const string Namespace = "QuarnClient.";
    public const string EngineNamespace = "Engine.";

    private static HashSet<string> Names(params string[] names) => new(names, StringComparer.Ordinal);

    public static readonly IReadOnlySet<string> AppDelegateMembers = Names("GetInstance", "Destroy", "OnQuit");

    public static readonly IReadOnlySet<string> GameConfigMembers = Names(
        "Init", "GetClientConfig", "GetClientConfigInt", "GetClientConfigBool", "GetVersion", "GetResUrl", "GetServerUrl",
        "GetServerConfig", "SetServerConfig", "AddServerConfig", "ClearServerConfig", "GetStringConfig", "IsDevMode",
        "IsChannelMirel", "GetLanguageCode", "SetLanguageCode",
        "channelID", "subChannelID", "url", "key", "release", "type", "resurl",
        "DefaultFont", "DefaultSprite", "DefaultAnimatorController");

    public static readonly IReadOnlySet<string> UserRecordMembers = Names(
        "GetInstance", "SetString", "GetString", "SetInt", "GetInt", "SetBool", "GetBool");

    public static readonly IReadOnlySet<string> HostLuaDelegateMembers = Names(
        "initstance",
        "setLuaToHostTickCallBack", "setHostToLuaTickCallBack",
        "setLuaToHostFixedCallBack", "setHostToLuaFixedCallBack",
        "setLuaToHostLateCallBack", "setHostToLuaLateCallBack",
        "setLuaToHostSocketStatusCallBack", "setHostToLuaSocketStatusCallBack",
        "setLuaToHostSocketReciveCallBack", "setHostToLuaSocketReciveCallBack",
        "setLuaToHostAppPauseCallBack", "setHostToLuaAppPauseCallBack");

    public static readonly IReadOnlySet<string> LuaProfileMembers = Names(
        "GetInstance", "Start", "Stop", "Save", "AddUserData", "GetProfileTime");

    /// <summary>
    /// <c>GameTool</c>'s script functions: the hashes and ciphers with the five key fields, the device
    /// queries that exist so far, and <c>ChangeGameState</c>. <c>Decrypt</c> is bound by hand
    /// (<see cref="Decrypt"/>); the three native call functions come from <see cref="NativeBindings"/>.
    /// </summary>
    public static readonly IReadOnlySet<string> GameToolMembers = Names(
        "GetHttpSecretKey", "GetMD5", "GetMD5FromUtf8", "ComputeHash", "ToHash", "ConvertToHex", "Encrypt",
        "GetDecryptKey", "GetCRC32", "CalculateGetUrl", "CampareString",
        "mIsInitSecret", "mScriptEncryteSeed", "HttpSecretkey", "mEncryptKey", "mEncryptIv",
        "GetDeviceIMEI", "GetSubChannelId", "CheckSimulator", "SetScreenBrightValue",
        "ChangeGameState");

    /// <summary>Failures of the cipher primitives and file reads reach the calling script as a script error.</summary>
    public static readonly IReadOnlySet<string> GameToolRaising = Names("Encrypt", "ComputeHash", "GetCRC32");

    /// <summary>A queue key that names no queue, or a high-priority file already waiting, is the script's mistake: it hears an error.</summary>
    public static readonly IReadOnlySet<string> ResDownloadMgrRaising = Names(
        "PauseNormalDownloadTaskQueue", "ResumeNormalDownloadTaskQueue", "DeleteNormalDownloadTaskQueue", "AddHPDownloadTask");

    /// <summary>Of <c>GetMD5</c> only the text form, of <c>GetCRC32</c> only the byte form are script functions.</summary>
    private static bool GameToolOverload(MethodInfo m) => m.Name switch
    {
        "GetMD5" => m.GetParameters()[0].ParameterType == typeof(string),
        "GetCRC32" => m.GetParameters()[0].ParameterType == typeof(byte[]),
        _ => true,
    };

    public static readonly IReadOnlySet<string> AssetManagerMembers = Names(
        "GetInstance", "LoadAssetAsync", "GetFinishRequest", "UnLoad", "DelAssetRef", "UnLoadUnuseAsset", "GetTaskNum",
        "SetMaxTaskNum", "SetRoleLevel", "GetVersion", "GetDependency", "GetBundleNum", "GetBundleInfo", "GetAssetObj",
        "GetSprite", "GetAlphaTexture",
        // the typed getters that exist so far
        "GetTexture2D", "GetMaterial", "GetUIPrefabDesc", "GetUIAtlasDesc", "GetModelPrefabDesc", "GetParticlePrefabDesc",
        "GetShaderDesc", "GetMapDesc", "GetCGDirector", "GetGameObject", "GetFont", "GetMesh", "GetTextAsset",
        "GetNavMeshData", "GetAudioClipAsset", "GetTMPFontAsset",
        // streaming files
        "LoadStreamingAssetAsync", "CheckStreamingRequests", "GetFinishStreamingRequest", "GetText_StreamingAsset",
        "GetTexture2D_StreamingAsset", "UnloadStreamingAsset", "GetStreamingAssetInfo");

    /// <summary>The registrations, in the order the script server runs them.</summary>
    public static readonly IReadOnlyList<Action<LuaState>> All =
    [
        RegisterEngine,
        lua => Class(lua, typeof(AppDelegate), AppDelegateMembers),
        lua => Class(lua, typeof(GameConfig), GameConfigMembers),
        lua => Class(lua, typeof(UserRecord), UserRecordMembers),
        lua => Class(lua, typeof(HostLuaDelegate), HostLuaDelegateMembers),
        lua => Class(lua, typeof(LuaProfile), LuaProfileMembers),
        RegisterGameTool,
        NativeBindings.Register,
        lua => lua.RegisterRaw(typeof(JsonConverter), Namespace + nameof(JsonConverter), "ParseJsonToLua", JsonConverter.ParseJsonToLua, instanceMember: false),
        RegisterAssetManager,
        NetBindings.Register,
        SceneVisibilityBindings.Register,
        RegisterHotUpdate,
        UiBindings.Register,
        RegisterStartupViews,
    ];

    public static readonly IReadOnlySet<string> UIManagerMembers = Names(
        "GetInstance", "Start", "GetCamera", "CreateLayout", "AddToRoot", "AddToUIRoot", "GetFullScreenUISize", "GetUIScaleFactor",
        "SetUICamBackgroundColor", "ResolutionSize");

    public static readonly IReadOnlySet<string> InitModuleMembers = Names(
        "GetInstance", "OpenView", "SetLoadingText", "SetLoadingPercent", "ShowMsgBox", "CloseLoadingView", "UnloadInitRes", "UnloadInitMusicRes");

    public static readonly IReadOnlySet<string> InitMsgBoxViewMembers = Names(
        "OpenView", "CloseView", "GetUIObj", "SetTitle", "SetContent", "SetOkCallBack", "SetCancelCallBack", "SetCloseCallBack",
        "SetParams", "SetDelayClose", "IsOpen");

    public static readonly IReadOnlySet<string> UIPrefabDescMembers = Names("GetTransformPath", "CreateUIObj");

    public static readonly IReadOnlySet<string> ParticlePrefabDescMembers = Names("CreateObj", "IsLoop", "GetLifeTime");

    public static readonly IReadOnlySet<string> UIAtlasDescMembers = Names(
        "CheckInit", "AnimationInfoListToSpritesDict", "GetSprite", "GetTexture", "GetAlphaTexture", "GetMainTexture", "GetAnimationSprites");

    public static readonly IReadOnlySet<string> AudioDescMembers = Names("GetMusic", "GetSound");

    public static readonly IReadOnlySet<string> ModelPrefabDescMembers = Names(
        "CheckInit", "CheckMeshAndMaterial", "CheckNewMeshAndMaterial", "CreateModelObj", "ChangeAvatar", "LoadEffect", "GetModelObj",
        "GetMeshObjPath", "GetExtraMeshCount", "GetExtraMeshObjPath", "GetAnimTime");

    private static void RegisterStartupViews(LuaState lua)
    {
        Class(lua, typeof(UIManager), UIManagerMembers);
        Class(lua, typeof(InitModule), InitModuleMembers);
        Class(lua, typeof(InitMsgBoxView), InitMsgBoxViewMembers);
        Class(lua, typeof(UIPrefabDesc), UIPrefabDescMembers);
        Class(lua, typeof(ParticlePrefabDesc), ParticlePrefabDescMembers);
        Class(lua, typeof(UIAtlasDesc), UIAtlasDescMembers);
        Class(lua, typeof(AudioDesc), AudioDescMembers);
        Class(lua, typeof(ModelPrefabDesc), ModelPrefabDescMembers);
    }

    public static readonly IReadOnlySet<string> HttpRequestMembers = Names(
        "CreateGetRequest", "CreatePostRequest", "CreateGetRequestRawData", "CreateGetRequestItor", "CreatePostRequestItor");

    public static readonly IReadOnlySet<string> ServiceMgrMembers = Names("OnSendHttpPost", "ConvertDateTimep", "OnHttpPostRepetitionLoss");

    public static readonly IReadOnlySet<string> ResDownloadMgrMembers = Names(
        "GetInstance", "StartGetVersion", "StartGetFileList", "StartCompareFileList", "GetDownloadFileList", "NeedDownload",
        "GetAllDownloadLen", "GetDownloadLenByPriority", "Stop",
        "IsGetVersionFinish", "IsGetVersionSuccess", "IsGetFileListFinish", "IsGetFileListSuccess", "IsCompareFileListFinish",
        "IsCompareFileListSuccess", "HasNewFileNeedDownload", "DownloadCurLen", "DownloadTotalLen", "DownloadCurNum",
        "DownloadTotalNum", "DownloadAllCurLen", "DownloadAllCurNum", "DownloadAllTotalLen", "DownloadAllTotalNum", "mResDownloader",
        "StartDownload", "SetTreadNum", "PauseSilentTaskList", "ResumeSilentTaskList", "AddResPriority", "SortResByPriority",
        "CancelDownloadBundle", "CancelDownloadBundleList", "IsBundlesDownloadSuccess", "IsLocalBundleExist", "DownloadBundle",
        "DownloadBundleList", "StartNormalDownloadTaskQueue", "PauseNormalDownloadTaskQueue", "ResumeNormalDownloadTaskQueue",
        "GetNormalDownloadTaskQueueInfo", "DeleteNormalDownloadTaskQueue", "AddHPDownloadTask", "DeleteHPDownloadTask",
        "PauseHPDownloadTaskList", "ResumeHPDownloadTaskList",
        "StartGetScriptList", "StartCheckScriptList", "IsGetScriptListFinish", "IsGetScriptListSuccess", "IsCheckScriptListFinish");

    public static readonly IReadOnlySet<string> ResDownloaderMembers = Names(
        "GetTaskNum", "IsFullWork", "SetThreadNum", "mMaxWorkCoroutineNum", "mCurWorkCoroutineNum");

    // Scripts get the text-callback forms of the two starters; the byte and failure-type forms are the host's.
    private static bool HttpRequestOverload(MethodInfo m) => m.Name switch
    {
        "CreateGetRequest" or "CreatePostRequest" => m.GetParameters()[^1].ParameterType == typeof(HttpRequest.HttpLuaCallBack),
        _ => true,
    };

    private static void RegisterHotUpdate(LuaState lua)
    {
        lua.RegisterClass(typeof(HttpRequest), new LuaClassOptions
        {
            LuaName = Namespace + nameof(HttpRequest),
            Style = ResultStyle.Plain,
            Only = HttpRequestMembers,
            OverloadFilter = HttpRequestOverload,
        });
        Class(lua, typeof(HttpForm), Names("AddField"));
        Class(lua, typeof(ServiceMgr), ServiceMgrMembers);
        lua.RegisterClass(typeof(ResDownloadMgr), new LuaClassOptions
        {
            LuaName = Namespace + nameof(ResDownloadMgr),
            Style = ResultStyle.Plain,
            Only = ResDownloadMgrMembers,
            Raises = ResDownloadMgrRaising,
        });
        Class(lua, typeof(ResDownloader), ResDownloaderMembers);
        lua.RegisterRaw(typeof(ResDownloadMgr), Namespace + nameof(ResDownloadMgr), "GetDownloadList", GetDownloadList, instanceMember: true);
    }

    /// <summary><c>mgr:GetDownloadList()</c>: true and a table 1..n of the names still to download.</summary>
    private static int GetDownloadList(LuaStack s)
    {
        if (s.Top != 1)
        {
            s.PushBoolean(false);
            return 1;
        }
        s.PushBoolean(true);
        s.NewTable();
        long i = 1;
        foreach (var name in ResDownloadMgr.Instance.GetDownLoadList())
        {
            s.Push(name);
            s.RawSetI(-2, i++);
        }
        return 2;
    }

    private static void Class(LuaState lua, Type type, IReadOnlySet<string> only) =>
        lua.RegisterClass(type, new LuaClassOptions { LuaName = Namespace + type.Name, Style = ResultStyle.Plain, Only = only });

    private static void RegisterGameTool(LuaState lua)
    {
        lua.RegisterClass(typeof(GameTool), new LuaClassOptions
        {
            LuaName = NativeBindings.GameToolLuaName,
            Style = ResultStyle.Plain,
            Only = GameToolMembers,
            OverloadFilter = GameToolOverload,
            Raises = GameToolRaising,
        });
        lua.RegisterRaw(typeof(GameTool), NativeBindings.GameToolLuaName, "Decrypt", Decrypt, instanceMember: false, raises: true);
    }

    private static void RegisterAssetManager(LuaState lua)
    {
        Class(lua, typeof(AssetManager), AssetManagerMembers);
        lua.RegisterRaw(typeof(AssetManager), Namespace + nameof(AssetManager), "InitDependency", AssetManager.InitDependencyFromScript, instanceMember: true);
    }

    /// <summary>
    /// <c>GameTool.Decrypt(data, key, iv)</c>. Scripts have one string type for both forms, so the form
    /// is chosen by the data: text that is valid Base64 goes to the text form (answering text, or nil),
    /// any other byte string to the byte form (answering bytes). Enciphered bytes are practically never
    /// valid Base64, and the text form answers nil for everything that is not. Cipher errors (a key or IV
    /// of the wrong length, bad padding) are script errors, as for <c>Encrypt</c>.
    /// </summary>
    private static int Decrypt(LuaStack s)
    {
        if (s.Top != 3)
        {
            s.PushBoolean(false);
            s.PushString(LuaResults.NoMatchedOverride);
            return 2;
        }
        var key = s.ArgString(2)!;
        var iv = s.ArgString(3)!;
        try
        {
            if (s.TypeAt(1) == LuaType.String && Base64.IsValid(s.StringSpan(1)))
            {
                s.PushString(GameTool.Decrypt(s.ToStringValue(1)!, key, iv));
                return 1;
            }
            s.PushBytes(GameTool.Decrypt(s.ArgBytes(1)!, key, iv));
            return 1;
        }
        catch (LuaArgumentException)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new LuaArgumentException("Decrypt: " + ex.GetType().Name + ": " + ex.Message);
        }
    }

    /// <summary>The few engine types the scripts use directly: objects, transforms, the clock, the application and the log.</summary>
    private static void RegisterEngine(LuaState lua)
    {
        void Engine(Type type, string name, params string[] only) =>
            lua.RegisterClass(type, new LuaClassOptions { LuaName = EngineNamespace + name, Style = ResultStyle.Plain, Only = Names(only) });

        Engine(typeof(EngineObject), "Object", "name", "InstanceId", "IsAlive", "Destroy");
        Engine(typeof(GameObject), "GameObject", "transform", "activeSelf", "activeInHierarchy", "SetActive", "layer", "tag", "Find");
        Engine(typeof(Component), "Component", "gameObject", "transform");
        Engine(typeof(Transform), "Transform",
            "parent", "position", "localPosition", "localScale", "eulerAngles", "localEulerAngles", "forward",
            "childCount", "GetChild", "SetParent", "Find", "Translate", "Rotate", "LookAt");
        Engine(typeof(TextData), "TextData", "text", "bytes");
        Engine(typeof(Texture), "Texture", "width", "height");
        Engine(typeof(ScriptTime), "Time",
            "deltaTime", "unscaledDeltaTime", "time", "unscaledTime", "realtimeSinceStartup", "fixedDeltaTime", "frameCount", "timeScale");
        Engine(typeof(ScriptApplication), "Application", "platform", "streamingAssetsPath", "persistentDataPath", "targetFrameRate", "Quit");
        Engine(typeof(ScriptDebug), "Debug", "Log", "LogWarning", "LogError");
    }
}
