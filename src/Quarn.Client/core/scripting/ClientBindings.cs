using System.Buffers.Text;
using System.Reflection;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Lua;
using Quarn.Engine.Rendering;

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

    public static readonly IReadOnlySet<string> AppDelegateMembers = Names(nameof(AppDelegate.GetInstance), nameof(AppDelegate.Destroy),
        nameof(AppDelegate.OnQuit));

    public static readonly IReadOnlySet<string> GameConfigMembers = Names(
        nameof(GameConfig.Init), nameof(GameConfig.GetClientConfig), nameof(GameConfig.GetClientConfigInt),
        nameof(GameConfig.GetClientConfigBool), nameof(GameConfig.GetVersion), nameof(GameConfig.GetResUrl),
        nameof(GameConfig.GetServerUrl),
        nameof(GameConfig.GetServerConfig), nameof(GameConfig.SetServerConfig), nameof(GameConfig.AddServerConfig),
        nameof(GameConfig.ClearServerConfig), nameof(GameConfig.GetStringConfig), nameof(GameConfig.IsDevMode),
        nameof(GameConfig.IsChannelMirel), nameof(GameConfig.GetLanguageCode), nameof(GameConfig.SetLanguageCode),
        nameof(GameConfig.channelID), nameof(GameConfig.subChannelID), nameof(GameConfig.url), nameof(GameConfig.key),
        nameof(GameConfig.release), nameof(GameConfig.type), nameof(GameConfig.resurl),
        nameof(GameConfig.DefaultFont), nameof(GameConfig.DefaultSprite), nameof(GameConfig.DefaultAnimatorController));

    public static readonly IReadOnlySet<string> UserRecordMembers = Names(
        nameof(UserRecord.GetInstance), nameof(UserRecord.SetString), nameof(UserRecord.GetString), nameof(UserRecord.SetInt),
        nameof(UserRecord.GetInt), nameof(UserRecord.SetBool), nameof(UserRecord.GetBool));

    public static readonly IReadOnlySet<string> HostLuaDelegateMembers = Names(
        nameof(HostLuaDelegate.initstance),
        nameof(HostLuaDelegate.setLuaToHostTickCallBack), nameof(HostLuaDelegate.setHostToLuaTickCallBack),
        nameof(HostLuaDelegate.setLuaToHostFixedCallBack), nameof(HostLuaDelegate.setHostToLuaFixedCallBack),
        nameof(HostLuaDelegate.setLuaToHostLateCallBack), nameof(HostLuaDelegate.setHostToLuaLateCallBack),
        nameof(HostLuaDelegate.setLuaToHostSocketStatusCallBack), nameof(HostLuaDelegate.setHostToLuaSocketStatusCallBack),
        nameof(HostLuaDelegate.setLuaToHostSocketReciveCallBack), nameof(HostLuaDelegate.setHostToLuaSocketReciveCallBack),
        nameof(HostLuaDelegate.setLuaToHostAppPauseCallBack), nameof(HostLuaDelegate.setHostToLuaAppPauseCallBack));

    public static readonly IReadOnlySet<string> LuaProfileMembers = Names(
        nameof(LuaProfile.GetInstance), nameof(LuaProfile.Start), nameof(LuaProfile.Stop), nameof(LuaProfile.Save),
        nameof(LuaProfile.AddUserData), nameof(LuaProfile.GetProfileTime));

    /// <summary>
    /// <c>GameTool</c>'s script functions: the hashes and ciphers with the five key fields, the device
    /// queries that exist so far, and <c>ChangeGameState</c>. <c>Decrypt</c> is bound by hand
    /// (<see cref="Decrypt"/>); the three native call functions come from <see cref="NativeBindings"/>.
    /// </summary>
    public static readonly IReadOnlySet<string> GameToolMembers = Names(
        nameof(GameTool.GetHttpSecretKey), nameof(GameTool.GetMD5), nameof(GameTool.GetMD5FromUtf8), nameof(GameTool.ComputeHash),
        nameof(GameTool.ToHash), nameof(GameTool.ConvertToHex), nameof(GameTool.Encrypt),
        nameof(GameTool.GetDecryptKey), nameof(GameTool.GetCRC32), nameof(GameTool.CalculateGetUrl), nameof(GameTool.CampareString),
        nameof(GameTool.mIsInitSecret), nameof(GameTool.mScriptEncryteSeed), nameof(GameTool.HttpSecretkey), nameof(GameTool.mEncryptKey),
        nameof(GameTool.mEncryptIv),
        nameof(GameTool.GetDeviceIMEI), nameof(GameTool.GetSubChannelId), nameof(GameTool.CheckSimulator),
        nameof(GameTool.SetScreenBrightValue),
        nameof(GameTool.ChangeGameState));

    /// <summary>Failures of the cipher primitives and file reads reach the calling script as a script error.</summary>
    public static readonly IReadOnlySet<string> GameToolRaising = Names(nameof(GameTool.Encrypt), nameof(GameTool.ComputeHash),
        nameof(GameTool.GetCRC32));

    /// <summary>A queue key that names no queue, or a high-priority file already waiting, is the script's mistake: it hears an error.</summary>
    public static readonly IReadOnlySet<string> ResDownloadMgrRaising = Names(
        "PauseNormalDownloadTaskQueue", "ResumeNormalDownloadTaskQueue", "DeleteNormalDownloadTaskQueue", "AddHPDownloadTask");

    /// <summary>Of <c>GetMD5</c> only the text form, of <c>GetCRC32</c> only the byte form are script functions.</summary>
    private static bool GameToolOverload(MethodInfo m) => m.Name switch
    {
        nameof(GameTool.GetMD5) => m.GetParameters()[0].ParameterType == typeof(string),
        nameof(GameTool.GetCRC32) => m.GetParameters()[0].ParameterType == typeof(byte[]),
        _ => true,
    };

    public static readonly IReadOnlySet<string> AssetManagerMembers = Names(
        nameof(AssetManager.GetInstance), nameof(AssetManager.LoadAssetAsync), nameof(AssetManager.GetFinishRequest),
        nameof(AssetManager.UnLoad), nameof(AssetManager.DelAssetRef), nameof(AssetManager.UnLoadUnuseAsset),
        nameof(AssetManager.GetTaskNum),
        nameof(AssetManager.SetMaxTaskNum), nameof(AssetManager.SetRoleLevel), nameof(AssetManager.GetVersion),
        nameof(AssetManager.GetDependency), nameof(AssetManager.GetBundleNum), nameof(AssetManager.GetBundleInfo),
        nameof(AssetManager.GetAssetObj),
        nameof(AssetManager.GetSprite), nameof(AssetManager.GetAlphaTexture),
        // the typed getters that exist so far
        nameof(AssetManager.GetTexture2D), nameof(AssetManager.GetMaterial), nameof(AssetManager.GetUIPrefabDesc),
        nameof(AssetManager.GetUIAtlasDesc), nameof(AssetManager.GetModelPrefabDesc), nameof(AssetManager.GetParticlePrefabDesc),
        nameof(AssetManager.GetShaderDesc), nameof(AssetManager.GetMapDesc), "GetCGDirector", nameof(AssetManager.GetGameObject), nameof(AssetManager.GetFont),
        nameof(AssetManager.GetMesh), nameof(AssetManager.GetTextAsset),
        "GetNavMeshData", nameof(AssetManager.GetAudioClipAsset), "GetTMPFontAsset",
        // streaming files
        nameof(AssetManager.LoadStreamingAssetAsync), nameof(AssetManager.CheckStreamingRequests),
        nameof(AssetManager.GetFinishStreamingRequest), nameof(AssetManager.GetText_StreamingAsset),
        nameof(AssetManager.GetTexture2D_StreamingAsset), nameof(AssetManager.UnloadStreamingAsset),
        nameof(AssetManager.GetStreamingAssetInfo));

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
        lua => lua.RegisterRaw(typeof(JsonConverter), Namespace + nameof(JsonConverter),
            nameof(JsonConverter.ParseJsonToLua), JsonConverter.ParseJsonToLua, instanceMember: false),
        RegisterAssetManager,
        NetBindings.Register,
        SceneVisibilityBindings.Register,
        RegisterHotUpdate,
        UiBindings.Register,
        RegisterStartupViews,
        RegisterRenderQuality,
        RegisterRenderSettings,
        RegisterCameraCulling,
        RegisterPostEffector,
        RegisterFloatingNumbers,
    ];

    /// <summary>
    /// What the scripts reach of a map description: making an empty one, its identifier and the assembly
    /// operations (<c>GetAssetList</c> is bound by hand). The authoring writers are not script functions.
    /// </summary>
    public static readonly IReadOnlySet<string> MapDescMembers = Names(nameof(MapDesc._id),
        nameof(MapDesc.SetBornPoint), nameof(MapDesc.GetBornPoint),
        nameof(MapDesc.GetMapElementNum), nameof(MapDesc.LoadMapElement), nameof(MapDesc.GetMapElementInfo),
        nameof(MapDesc.GetMapEffectNum), nameof(MapDesc.GetMapEffectLayer), nameof(MapDesc.ApplyMapEffect), nameof(MapDesc.GetMapEffectInfo),
        nameof(MapDesc.GetMapColliderNum), nameof(MapDesc.GetMapColliderInfo), nameof(MapDesc.ApplyMapCollider),
        nameof(MapDesc.GetMapTimelineNum), nameof(MapDesc.LoadMapTimeline),
        nameof(MapDesc.ApplyRenderSettings), nameof(MapDesc.ApplyMainDirLight), nameof(MapDesc.ApplyLightMap), nameof(MapDesc.ResetLightMap),
        nameof(MapDesc.ApplyCamera), nameof(MapDesc.ApplyCameraWith), nameof(MapDesc.ApplyPPV), nameof(MapDesc.ApplyPPL),
        nameof(MapDesc.ApplyWeather), nameof(MapDesc.SetPPVEnabled), nameof(MapDesc.SetPPLEnabled), nameof(MapDesc.SetWeatherEnabled),
        nameof(MapDesc.InitStaticList), nameof(MapDesc.ClearStaticList), nameof(MapDesc.BindStaticBatches),
        nameof(MapDesc.GetNavigationInfo));

    public static readonly IReadOnlySet<string> SceneCameraPixelCtrlMembers = Names(
        nameof(SceneCameraPixelCtrl.SetState), nameof(SceneCameraPixelCtrl.SetStartUp), nameof(SceneCameraPixelCtrl.GetStartUp),
        nameof(SceneCameraPixelCtrl.SetMainCamera), nameof(SceneCameraPixelCtrl.SetUICamera), nameof(SceneCameraPixelCtrl.SetPixel),
        nameof(SceneCameraPixelCtrl.SetShader));

    public static readonly IReadOnlySet<string> ShaderLevelCtrlMembers = Names(
        nameof(ShaderLevelCtrl.GetQualityLevel), nameof(ShaderLevelCtrl.SetStartUp), nameof(ShaderLevelCtrl.SetQuality),
        nameof(ShaderLevelCtrl.SetLodLevel), nameof(ShaderLevelCtrl.Refresh), nameof(ShaderLevelCtrl.SetMatcap),
        nameof(ShaderLevelCtrl.UpdateLodLevel));

    private static void RegisterRenderQuality(LuaState lua)
    {
        // Scripts pass the scale as its number; the enumeration form is the host's.
        lua.RegisterClass(typeof(SceneCameraPixelCtrl), new LuaClassOptions
        {
            LuaName = Namespace + nameof(SceneCameraPixelCtrl),
            Style = ResultStyle.Plain,
            Only = SceneCameraPixelCtrlMembers,
            OverloadFilter = m => m.Name != nameof(SceneCameraPixelCtrl.SetState) || m.GetParameters()[0].ParameterType == typeof(int),
        });
        Class(lua, typeof(ShaderLevelCtrl), ShaderLevelCtrlMembers);
    }

    public static readonly IReadOnlySet<string> UIManagerMembers = Names(
        nameof(UIManager.GetInstance), nameof(UIManager.Start), nameof(UIManager.GetCamera), nameof(UIManager.CreateLayout),
        nameof(UIManager.AddToRoot), nameof(UIManager.AddToUIRoot), nameof(UIManager.GetFullScreenUISize),
        nameof(UIManager.GetUIScaleFactor),
        nameof(UIManager.SetUICamBackgroundColor), nameof(UIManager.ResolutionSize));

    public static readonly IReadOnlySet<string> InitModuleMembers = Names(
        nameof(InitModule.GetInstance), nameof(InitModule.OpenView), nameof(InitModule.SetLoadingText), nameof(InitModule.SetLoadingPercent),
        nameof(InitModule.ShowMsgBox), nameof(InitModule.CloseLoadingView), nameof(InitModule.UnloadInitRes),
        nameof(InitModule.UnloadInitMusicRes));

    public static readonly IReadOnlySet<string> InitMsgBoxViewMembers = Names(
        nameof(InitMsgBoxView.OpenView), nameof(InitMsgBoxView.CloseView), nameof(InitMsgBoxView.GetUIObj), nameof(InitMsgBoxView.SetTitle),
        nameof(InitMsgBoxView.SetContent), nameof(InitMsgBoxView.SetOkCallBack), nameof(InitMsgBoxView.SetCancelCallBack),
        nameof(InitMsgBoxView.SetCloseCallBack),
        nameof(InitMsgBoxView.SetParams), nameof(InitMsgBoxView.SetDelayClose), nameof(InitMsgBoxView.IsOpen));

    public static readonly IReadOnlySet<string> UIPrefabDescMembers = Names(nameof(UIPrefabDesc.GetTransformPath),
        nameof(UIPrefabDesc.CreateUIObj));

    public static readonly IReadOnlySet<string> ParticlePrefabDescMembers = Names(nameof(ParticlePrefabDesc.CreateObj),
        nameof(ParticlePrefabDesc.IsLoop), nameof(ParticlePrefabDesc.GetLifeTime));

    public static readonly IReadOnlySet<string> UIAtlasDescMembers = Names(
        nameof(UIAtlasDesc.CheckInit), nameof(UIAtlasDesc.AnimationInfoListToSpritesDict), nameof(UIAtlasDesc.GetSprite),
        nameof(UIAtlasDesc.GetTexture), nameof(UIAtlasDesc.GetAlphaTexture), nameof(UIAtlasDesc.GetMainTexture),
        nameof(UIAtlasDesc.GetAnimationSprites));

    public static readonly IReadOnlySet<string> AudioDescMembers = Names(nameof(AudioDesc.GetMusic), nameof(AudioDesc.GetSound));

    public static readonly IReadOnlySet<string> ModelPrefabDescMembers = Names(
        nameof(ModelPrefabDesc.CheckInit), nameof(ModelPrefabDesc.CheckMeshAndMaterial), nameof(ModelPrefabDesc.CheckNewMeshAndMaterial),
        nameof(ModelPrefabDesc.CreateModelObj), nameof(ModelPrefabDesc.ChangeAvatar), nameof(ModelPrefabDesc.LoadEffect),
        nameof(ModelPrefabDesc.GetModelObj),
        nameof(ModelPrefabDesc.GetMeshObjPath), nameof(ModelPrefabDesc.GetExtraMeshCount), nameof(ModelPrefabDesc.GetExtraMeshObjPath),
        nameof(ModelPrefabDesc.GetAnimTime));

    private static void RegisterStartupViews(LuaState lua)
    {
        Class(lua, typeof(UIManager), UIManagerMembers);
        Class(lua, typeof(InitModule), InitModuleMembers);
        Class(lua, typeof(InitMsgBoxView), InitMsgBoxViewMembers);
        // The loading view itself stays the host's; its mode values are named for the scripts.
        lua.RegisterClass(typeof(InitLoadingView.LoadingMode), new LuaClassOptions { LuaName = Namespace + nameof(InitLoadingView) + "." + nameof(InitLoadingView.LoadingMode) });
        Class(lua, typeof(UIPrefabDesc), UIPrefabDescMembers);
        Class(lua, typeof(ParticlePrefabDesc), ParticlePrefabDescMembers);
        Class(lua, typeof(UIAtlasDesc), UIAtlasDescMembers);
        Class(lua, typeof(AudioDesc), AudioDescMembers);
        Class(lua, typeof(ModelPrefabDesc), ModelPrefabDescMembers);
    }

    public static readonly IReadOnlySet<string> RenderSettingsUtilityMembers = Names(
        nameof(RenderSettingsUtility.SetFogEnable), nameof(RenderSettingsUtility.SetFogDensity),
        nameof(RenderSettingsUtility.SetFogDistance), nameof(RenderSettingsUtility.SetFogMode),
        nameof(RenderSettingsUtility.SetFogColor), nameof(RenderSettingsUtility.SetAmbientLightIntensity),
        nameof(RenderSettingsUtility.SetAmbientLightColor));

    public static readonly IReadOnlySet<string> ShaderDescMembers = Names(nameof(ShaderDesc.GetShader));

    /// <summary>The scene's fog and ambient light, and the shader lists the scripts look shaders up in.</summary>
    private static void RegisterRenderSettings(LuaState lua)
    {
        Class(lua, typeof(RenderSettingsUtility), RenderSettingsUtilityMembers);
        Class(lua, typeof(ShaderDesc), ShaderDescMembers);
    }

    public static readonly IReadOnlySet<string> HttpRequestMembers = Names(
        nameof(HttpRequest.CreateGetRequest), nameof(HttpRequest.CreatePostRequest), nameof(HttpRequest.CreateGetRequestRawData),
        nameof(HttpRequest.CreateGetRequestItor), nameof(HttpRequest.CreatePostRequestItor));

    public static readonly IReadOnlySet<string> ServiceMgrMembers = Names(nameof(ServiceMgr.OnSendHttpPost),
        nameof(ServiceMgr.ConvertDateTimep), nameof(ServiceMgr.OnHttpPostRepetitionLoss));

    public static readonly IReadOnlySet<string> ResDownloadMgrMembers = Names(
        nameof(ResDownloadMgr.GetInstance), nameof(ResDownloadMgr.StartGetVersion), nameof(ResDownloadMgr.StartGetFileList),
        nameof(ResDownloadMgr.StartCompareFileList), nameof(ResDownloadMgr.GetDownloadFileList), nameof(ResDownloadMgr.NeedDownload),
        nameof(ResDownloadMgr.GetAllDownloadLen), nameof(ResDownloadMgr.GetDownloadLenByPriority), nameof(ResDownloadMgr.Stop),
        nameof(ResDownloadMgr.IsGetVersionFinish), nameof(ResDownloadMgr.IsGetVersionSuccess), nameof(ResDownloadMgr.IsGetFileListFinish),
        nameof(ResDownloadMgr.IsGetFileListSuccess), nameof(ResDownloadMgr.IsCompareFileListFinish),
        nameof(ResDownloadMgr.IsCompareFileListSuccess), nameof(ResDownloadMgr.HasNewFileNeedDownload),
        nameof(ResDownloadMgr.DownloadCurLen), nameof(ResDownloadMgr.DownloadTotalLen), nameof(ResDownloadMgr.DownloadCurNum),
        nameof(ResDownloadMgr.DownloadTotalNum), nameof(ResDownloadMgr.DownloadAllCurLen), nameof(ResDownloadMgr.DownloadAllCurNum),
        nameof(ResDownloadMgr.DownloadAllTotalLen), nameof(ResDownloadMgr.DownloadAllTotalNum), nameof(ResDownloadMgr.mResDownloader),
        nameof(ResDownloadMgr.StartDownload), nameof(ResDownloadMgr.SetTreadNum), nameof(ResDownloadMgr.PauseSilentTaskList),
        nameof(ResDownloadMgr.ResumeSilentTaskList), nameof(ResDownloadMgr.AddResPriority), nameof(ResDownloadMgr.SortResByPriority),
        nameof(ResDownloadMgr.CancelDownloadBundle), nameof(ResDownloadMgr.CancelDownloadBundleList),
        nameof(ResDownloadMgr.IsBundlesDownloadSuccess), nameof(ResDownloadMgr.IsLocalBundleExist), nameof(ResDownloadMgr.DownloadBundle),
        nameof(ResDownloadMgr.DownloadBundleList), nameof(ResDownloadMgr.StartNormalDownloadTaskQueue),
        nameof(ResDownloadMgr.PauseNormalDownloadTaskQueue), nameof(ResDownloadMgr.ResumeNormalDownloadTaskQueue),
        nameof(ResDownloadMgr.GetNormalDownloadTaskQueueInfo), nameof(ResDownloadMgr.DeleteNormalDownloadTaskQueue),
        nameof(ResDownloadMgr.AddHPDownloadTask), nameof(ResDownloadMgr.DeleteHPDownloadTask),
        nameof(ResDownloadMgr.PauseHPDownloadTaskList), nameof(ResDownloadMgr.ResumeHPDownloadTaskList),
        nameof(ResDownloadMgr.StartGetScriptList), nameof(ResDownloadMgr.StartCheckScriptList), nameof(ResDownloadMgr.IsGetScriptListFinish),
        nameof(ResDownloadMgr.IsGetScriptListSuccess), nameof(ResDownloadMgr.IsCheckScriptListFinish));

    public static readonly IReadOnlySet<string> ResDownloaderMembers = Names(
        nameof(ResDownloader.GetTaskNum), nameof(ResDownloader.IsFullWork), nameof(ResDownloader.SetThreadNum),
        nameof(ResDownloader.mMaxWorkCoroutineNum), nameof(ResDownloader.mCurWorkCoroutineNum));

    // Scripts get the text-callback forms of the two starters; the byte and failure-type forms are the host's.
    private static bool HttpRequestOverload(MethodInfo m) => m.Name switch
    {
        nameof(HttpRequest.CreateGetRequest) or nameof(HttpRequest.CreatePostRequest) => m.GetParameters()[^1].ParameterType == typeof(HttpRequest.HttpLuaCallBack),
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
        Class(lua, typeof(HttpForm), Names(nameof(HttpForm.AddField)));
        Class(lua, typeof(ServiceMgr), ServiceMgrMembers);
        lua.RegisterClass(typeof(ResDownloadMgr), new LuaClassOptions
        {
            LuaName = Namespace + nameof(ResDownloadMgr),
            Style = ResultStyle.Plain,
            Only = ResDownloadMgrMembers,
            Raises = ResDownloadMgrRaising,
        });
        Class(lua, typeof(ResDownloader), ResDownloaderMembers);
        lua.RegisterRaw(typeof(ResDownloadMgr), Namespace + nameof(ResDownloadMgr),
            "GetDownloadList", GetDownloadList, instanceMember: true);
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
        lua.RegisterRaw(typeof(GameTool), NativeBindings.GameToolLuaName,
            nameof(GameTool.Decrypt), Decrypt, instanceMember: false, raises: true);
    }

    private static void RegisterAssetManager(LuaState lua)
    {
        Class(lua, typeof(AssetManager), AssetManagerMembers);
        // The map description comes from the asset manager's getter, so it is bound with it.
        Class(lua, typeof(MapDesc), MapDescMembers);
        lua.RegisterRaw(typeof(MapDesc), Namespace + nameof(MapDesc), nameof(MapDesc.GetAssetList), MapDesc.GetAssetList,
            instanceMember: true, raises: true);
        // The effect group record that the one-argument GetMapEffectInfo hands out.
        Class(lua, typeof(MapEffectInfo), Names(nameof(MapEffectInfo._name), nameof(MapEffectInfo._itemList)));
        Class(lua, typeof(MapEffectItem), Names(nameof(MapEffectItem._name), nameof(MapEffectItem._bundle), nameof(MapEffectItem._position),
            nameof(MapEffectItem._rotation), nameof(MapEffectItem._scale), nameof(MapEffectItem._layer)));
        lua.RegisterRaw(typeof(AssetManager), Namespace + nameof(AssetManager),
            nameof(AssetManager.InitDependency), AssetManager.InitDependencyFromScript, instanceMember: true);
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

        Engine(typeof(EngineObject), "Object", nameof(EngineObject.name), nameof(EngineObject.InstanceId), nameof(EngineObject.IsAlive),
            nameof(EngineObject.Destroy));
        // Scripts have no type values: of GetComponent only the by-name form is theirs.
        lua.RegisterClass(typeof(GameObject), new LuaClassOptions
        {
            LuaName = EngineNamespace + nameof(GameObject),
            Style = ResultStyle.Plain,
            Only = GameObjectMembers,
            OverloadFilter = m => m.Name != nameof(GameObject.GetComponent) || m.GetParameters()[0].ParameterType == typeof(string),
        });
        lua.RegisterExtensionMethods(typeof(ScriptComponents), typeof(GameObject), ResultStyle.Plain);
        Engine(typeof(Component), nameof(Component), nameof(Component.gameObject), nameof(Component.transform));
        Engine(typeof(Transform), nameof(Transform),
            nameof(Transform.parent), nameof(Transform.position), nameof(Transform.localPosition), nameof(Transform.localScale),
            nameof(Transform.eulerAngles), nameof(Transform.localEulerAngles), nameof(Transform.forward),
            nameof(Transform.childCount), nameof(Transform.GetChild), nameof(Transform.SetParent), nameof(Transform.Find),
            nameof(Transform.Translate), nameof(Transform.Rotate), nameof(Transform.LookAt));
        Engine(typeof(TextData), nameof(TextData), nameof(TextData.text), nameof(TextData.bytes));
        Engine(typeof(Texture), nameof(Texture), nameof(Texture.width), nameof(Texture.height));
        Engine(typeof(ScriptTime), "Time",
            nameof(ScriptTime.deltaTime), nameof(ScriptTime.unscaledDeltaTime), nameof(ScriptTime.time), nameof(ScriptTime.unscaledTime),
            nameof(ScriptTime.realtimeSinceStartup), nameof(ScriptTime.fixedDeltaTime), nameof(ScriptTime.frameCount),
            nameof(ScriptTime.timeScale));
        Engine(typeof(ScriptApplication), "Application", nameof(ScriptApplication.platform), nameof(ScriptApplication.streamingAssetsPath),
            nameof(ScriptApplication.persistentDataPath), nameof(ScriptApplication.targetFrameRate), nameof(ScriptApplication.Quit));
        Engine(typeof(ScriptDebug), "Debug", nameof(ScriptDebug.Log), nameof(ScriptDebug.LogWarning), nameof(ScriptDebug.LogError));
        // What a script that builds a scene sets on its camera and light; the main camera is the one tagged "MainCamera".
        Engine(typeof(Camera), nameof(Camera), [.. CameraMembers]);
        lua.RegisterClass(typeof(ClearMode), new LuaClassOptions { LuaName = EngineNamespace + nameof(ClearMode) });
        Engine(typeof(SceneLight), nameof(SceneLight), [.. SceneLightMembers]);
    }

    public static readonly IReadOnlySet<string> GameObjectMembers = Names(nameof(GameObject.transform), nameof(GameObject.activeSelf),
        nameof(GameObject.activeInHierarchy), nameof(GameObject.SetActive), nameof(GameObject.layer), nameof(GameObject.tag),
        nameof(GameObject.Find), nameof(GameObject.GetComponent));

    public static readonly IReadOnlySet<string> CameraMembers = Names(
        nameof(Camera.clearFlags), nameof(Camera.backgroundColor), nameof(Camera.depth), nameof(Camera.cullingMask),
        nameof(Camera.orthographic), nameof(Camera.orthographicSize), nameof(Camera.fieldOfView), nameof(Camera.nearClipPlane),
        nameof(Camera.farClipPlane), nameof(Camera.layerCullDistances), nameof(Camera.layerCullSpherical), nameof(Camera.main));

    public static readonly IReadOnlySet<string> SceneLightMembers = Names(nameof(SceneLight.color), nameof(SceneLight.intensity),
        nameof(SceneLight.cullingMask));

    public static readonly IReadOnlySet<string> CameraCullingMembers = Names(nameof(CameraCulling.distances), nameof(CameraCulling.camera),
        nameof(CameraCulling.GetDistance), nameof(CameraCulling.SetDistance));

    public static readonly IReadOnlySet<string> CameraCullDistanceMembers = Names(nameof(CameraCullDistance._camera),
        nameof(CameraCullDistance._cullDistances), nameof(CameraCullDistance._lastCullDistances),
        nameof(CameraCullDistance.GetDefaultCullDistances));

    public static readonly IReadOnlySet<string> PostEffectorMembers = Names(nameof(PostEffector.SetOnPreRenderDelegate),
        nameof(PostEffector.SetOnPostRenderDelegate));

    /// <summary>
    /// A script's code around a camera's drawing: a script function given to either setter becomes the
    /// parameterless callback (one wrapper per function), whose errors go to the script error handler.
    /// </summary>
    private static void RegisterPostEffector(LuaState lua) => Class(lua, typeof(PostEffector), PostEffectorMembers);

    /// <summary>The map camera's culling components, and the per-layer distance records their lists hold.</summary>
    private static void RegisterCameraCulling(LuaState lua)
    {
        Class(lua, typeof(CameraCulling), CameraCullingMembers);
        Class(lua, typeof(CameraCullDistance), CameraCullDistanceMembers);
        Class(lua, typeof(LayerDistance), Names(nameof(LayerDistance._name), nameof(LayerDistance._distance)));
        lua.RegisterClass(typeof(LayerName), new LuaClassOptions { LuaName = Namespace + nameof(LayerName) });
    }

    public static readonly IReadOnlySet<string> GpuFont2dMembers = Names(nameof(GpuFont2d.Start), nameof(GpuFont2d._CreateFont),
        nameof(GpuFont2d.CreateFont), nameof(GpuFont2d.mgr), nameof(GpuFont2d.controllers));

    /// <summary>
    /// The floating numbers' spawner, and the types its members hand over: the manager, the number object
    /// and the animator controllers (which the scripts only pass back).
    /// </summary>
    private static void RegisterFloatingNumbers(LuaState lua)
    {
        Class(lua, typeof(GpuFont2d), GpuFont2dMembers);
        Class(lua, typeof(VrokFontManager), Names(nameof(VrokFontManager.GetQueueCount)));
        Class(lua, typeof(GPUFont), Names(nameof(GPUFont.value), nameof(GPUFont.heater), nameof(GPUFont.type)));
        lua.RegisterClass(typeof(Quarn.Engine.Animation.MotionController), new LuaClassOptions
        {
            LuaName = EngineNamespace + nameof(Quarn.Engine.Animation.MotionController), Style = ResultStyle.Plain, Only = Names(),
        });
    }
}
