using Quarn.Engine.Logging;
using Quarn.Engine.Platform;

namespace QuarnClient;

/// <summary>
/// The client's static configuration: the packaged client settings, the server settings gathered at
/// start, the player texts, the language codes and the launcher overrides. Main thread only.
/// </summary>
public static partial class GameConfig
{
    /// <summary>The client settings in plain text; the host also looks for it to tell built content apart.</summary>
    public const string PlainConfigFile = "configx.game";

    /// <summary>The client settings enciphered, read when the plain file is missing or empty.</summary>
    public const string CipherConfigFile = "config.game";
    private const string StringTableFile = "string_config.json";
    private const string LanguageCodeKey = "LanguageCode";
    private const string AudioLanguageCodeKey = "AudioLanguageCode";
    private const string UnsetCode = "-1";

    internal static Dictionary<string, string> mClientConfigMap = new();
    internal static Dictionary<string, string> mServerConfigMap = new();
    internal static Dictionary<string, string> mStringConfigMap = new();
    internal static Dictionary<string, string> mCommonLoginParamsMap = new();

    // Values the channel launcher may leave for FixParams.
    public static bool useFix = false;
    public static int channelID = 0;
    public static int subChannelID = 0;
    public static string url = "";
    public static string key = "";
    public static int release = -1;
    public static int type = -1;
    public static string resurl = "";
    public static bool useLog = false;
    public static bool useGM = false;

    /// <summary>The last UI language code a getter returned; "-1" until then.</summary>
    public static string languageCode = UnsetCode;

    /// <summary>The last audio language code a getter returned; "-1" until then.</summary>
    public static string audioLanguageCode = UnsetCode;

    /// <summary>Cached answer of <see cref="UseLanguageCode"/>; -1 until it is first asked.</summary>
    public static int useCode = -1;

    public static string sysLangCode = "";

    /// <summary>The default font and sprite, loaded by the Init state from the "default" bundles.</summary>
    public static Quarn.Engine.Assets.Font? DefaultFont { get; set; }
    public static Quarn.Engine.Assets.Sprite? DefaultSprite { get; set; }
    public static object? DefaultAnimatorController { get; set; }

    /// <summary>Texts shown before (or without) a packaged string table.</summary>
    private static readonly KeyValuePair<string, string>[] BuiltInStrings =
    [
        new("0", "正在加载游戏资源"),
        new("1", "正在获取服务器信息"),
        new("2", "提 示"),
        new("3", "连接服务器失败，请检查网络后重试。"),
        new("4", "正在获取最新资源版本"),
        new("5", "检查资源更新"),
        new("6", "正在更新资源 {0:N2}M/{1:N2}M"),
        new("7", "首次进入游戏，正在初始化资源，请耐心等候..."),
        new("8", "检查资源更新"),
        new("9", "游戏需要下载{0:N2}M资源，检测到当前不在wifi环境，是否继续下载更新资源?"),
        new("10", "正在读取游戏配置"),
        new("11", "正在加载游戏资源 {0:N2}M/{1:N2}M"),
    ];

    /// <summary>Clears the default assets, adds the packaged client settings, then loads the texts.</summary>
    public static void Init()
    {
        DefaultFont = null;
        DefaultSprite = null;
        DefaultAnimatorController = null;
        LoadClientConfig();
        InitLoadingTips();
    }

    /// <summary>Adds "string_config.json" to the texts; without the file the built-in texts are used.</summary>
    public static void InitLoadingTips()
    {
        var data = FileUtils.GetFileData(FileUtils.CombinePath(Application.streamingAssetsPath, StringTableFile));
        if (data.Length == 0)
        {
            mStringConfigMap.Clear();
            foreach (var pair in BuiltInStrings)
                mStringConfigMap[pair.Key] = pair.Value;
            return;
        }
        ParseInto(data, ref mStringConfigMap, StringTableFile);
    }

    public static string GetClientConfig(string key, string defaultValue) =>
        key != null && mClientConfigMap.TryGetValue(key, out var value) ? value : defaultValue;

    public static bool GetClientConfigBool(string key, bool defaultValue) =>
        key != null && mClientConfigMap.TryGetValue(key, out var text) && ValueText.TryParseBool(text, out var value)
            ? value
            : defaultValue;

    public static int GetClientConfigInt(string key, int defaultValue) =>
        key != null && mClientConfigMap.TryGetValue(key, out var text) && ValueText.TryParseInt(text, out var value)
            ? value
            : defaultValue;

    public static void SetClientConfig(string key, string value)
    {
        mClientConfigMap[key] = value;
    }

    public static string GetServerConfig(string key) =>
        key != null && mServerConfigMap.TryGetValue(key, out var value) ? value : "";

    /// <summary>Like <see cref="GetServerConfig"/>, but tells a missing key from an empty value.</summary>
    internal static bool TryGetServerConfig(string key, out string value)
    {
        if (mServerConfigMap.TryGetValue(key, out var found))
        {
            value = found;
            return true;
        }
        value = "";
        return false;
    }

    public static void SetServerConfig(string key, string value)
    {
        mServerConfigMap[key] = value;
    }

    /// <summary>Adds a new key; a key already present raises, as a map's add does.</summary>
    public static void AddServerConfig(string key, string value)
    {
        mServerConfigMap.Add(key, value);
    }

    public static void ClearServerConfig()
    {
        mServerConfigMap.Clear();
    }

    /// <summary>
    /// The server's client version. A value that is not a decimal integer reads as 0 (with a warning),
    /// so a bad answer from the server cannot stop the start-up.
    /// </summary>
    public static int GetVersion()
    {
        var text = GetServerConfig("version");
        if (ValueText.TryParseInt(text, out var version))
            return version;
        Log.Warning("GameConfig: server version \"" + text + "\" is not an integer, using 0");
        return 0;
    }

    public static string GetResUrl() => GetClientConfig("ResUrl", "");

    public static string GetServerUrl() => GetServerConfig("admin_url");

    public static bool IsDevMode() => GetClientConfig(GameConstant.GameModeKey, "") == GameConstant.GameModeDev;

    public static bool IsChannelMirel => GetClientConfigBool("ChannelMirel", false);

    /// <summary>
    /// The player text under <paramref name="key"/>: in review mode the language's "_ts_" form first, then
    /// the language's "_" form, then the bare key; empty when none is in the table.
    /// </summary>
    public static string GetStringConfig(string key)
    {
        var lang = GetLanguageCode();
        string? text;
        if (GetServerConfig("shenhe") == "1" && mStringConfigMap.TryGetValue(lang + "_ts_" + key, out text))
            return text;
        if (mStringConfigMap.TryGetValue(lang + "_" + key, out text))
            return text;
        if (mStringConfigMap.TryGetValue(key, out text))
            return text;
        return "";
    }

    /// <summary>The player's chosen UI language (as stored), else the configured default in lower case.</summary>
    public static string GetLanguageCode()
    {
        languageCode = ChosenOrDefaultCode(LanguageCodeKey);
        return languageCode;
    }

    /// <summary>The record under <paramref name="codeKey"/> when it is not empty, else the client value.</summary>
    public static string GetLanguageCode(string codeKey)
    {
        var record = UserRecord.Instance.GetRecord(codeKey);
        return string.IsNullOrEmpty(record) ? GetClientConfig(codeKey, "") : record;
    }

    /// <summary>The player's chosen audio language (as stored), else the configured default in lower case.</summary>
    public static string GetAudioLanguageCode()
    {
        audioLanguageCode = ChosenOrDefaultCode(AudioLanguageCodeKey);
        return audioLanguageCode;
    }

    public static string GetDefLanguageCode() => GetClientConfig(LanguageCodeKey, "");

    /// <summary>1 when a default UI language is configured, else 0; decided on the first call and kept.</summary>
    public static int UseLanguageCode()
    {
        if (useCode == -1)
            useCode = string.IsNullOrEmpty(GetClientConfig(LanguageCodeKey, "")) ? 0 : 1;
        return useCode;
    }

    /// <summary>Stores the code in upper case under <paramref name="codeKey"/> and remembers it in lower case.</summary>
    public static void SetLanguageCode(string codeKey, string code)
    {
        UserRecord.Instance.SetRecord(codeKey, code.ToUpperInvariant());
        if (codeKey == AudioLanguageCodeKey)
            audioLanguageCode = code.ToLowerInvariant();
        else if (codeKey == LanguageCodeKey)
            languageCode = code.ToLowerInvariant();
    }

    /// <summary>Applies what the channel launcher left, when it asked for it and named a channel.</summary>
    public static void FixParams()
    {
        if (!useFix || channelID <= 0)
            return;
        SetClientConfig(GameConstant.ChannelID, ValueText.FromInt(channelID));
        if (!string.IsNullOrEmpty(url))
            SetServerConfig("admin_url", url);
        if (!string.IsNullOrEmpty(key))
            SetServerConfig("secret_key", key);
        if (release >= 0)
            SetClientConfig("Release", ValueText.FromInt(release));
        if (type >= 0)
            SetClientConfig("Gettype", ValueText.FromInt(type));
        if (!string.IsNullOrEmpty(resurl))
        {
            SetClientConfig("VersionUrl", resurl);
            SetClientConfig("ResUrl", resurl);
        }
        SetClientConfig("LogEnable", ValueText.FromBool(useLog));
        if (!useLog)
            SetClientConfig("DebugConsole", "");
        SetClientConfig("GMEnable", ValueText.FromBool(useGM));
    }

    /// <summary>Forgets every static value so each test starts from a fresh process state.</summary>
    internal static void ResetForTests()
    {
        mClientConfigMap = new Dictionary<string, string>();
        mServerConfigMap = new Dictionary<string, string>();
        mStringConfigMap = new Dictionary<string, string>();
        mCommonLoginParamsMap = new Dictionary<string, string>();
        useFix = false;
        channelID = 0;
        subChannelID = 0;
        url = "";
        key = "";
        release = -1;
        type = -1;
        resurl = "";
        useLog = false;
        useGM = false;
        languageCode = UnsetCode;
        audioLanguageCode = UnsetCode;
        useCode = -1;
        sysLangCode = "";
        DefaultFont = null;
        DefaultSprite = null;
        DefaultAnimatorController = null;
    }

    private static string ChosenOrDefaultCode(string recordKey)
    {
        var chosen = UserRecord.Instance.GetString(recordKey, UnsetCode);
        return chosen != UnsetCode ? chosen : GetClientConfig(recordKey, "").ToLowerInvariant();
    }

    /// <summary>
    /// Plain "configx.game" when it has content, else the enciphered "config.game". A file that does not
    /// decipher or parse leaves what was read so far; every getter then answers its default.
    /// </summary>
    private static void LoadClientConfig()
    {
        var folder = Application.streamingAssetsPath;
        var data = FileUtils.GetFileData(FileUtils.CombinePath(folder, PlainConfigFile));
        var source = PlainConfigFile;
        if (data.Length == 0)
        {
            source = CipherConfigFile;
            var cipher = FileUtils.GetFileData(FileUtils.CombinePath(folder, CipherConfigFile));
            if (cipher.Length == 0)
            {
                // An empty plain file is a fault of its own: "not found" would send the user looking for it.
                var plainExists = File.Exists(FileUtils.CombinePath(folder, PlainConfigFile));
                Log.Warning("GameConfig: " + (plainExists
                    ? FileUtils.CombinePath(folder, PlainConfigFile) + " is empty and there is no " + CipherConfigFile
                    : "neither " + PlainConfigFile + " nor " + CipherConfigFile + " found in " + folder) + "; every setting takes its default");
                return;
            }
            try
            {
                data = GameTool.Decrypt(cipher, GameTool.mEncryptKey, GameTool.mEncryptIv);
            }
            catch (Exception ex) when (ex is System.Security.Cryptography.CryptographicException or ArgumentException)
            {
                Log.Error("GameConfig: " + CipherConfigFile + " does not decipher: " + ex.GetType().Name);
                return;
            }
        }
        if (!CheckClientConfig(data, FileUtils.CombinePath(folder, source)))
            return;
        ParseInto(data, ref mClientConfigMap, source);
    }

    private static void ParseInto(byte[] data, ref Dictionary<string, string> map, string source)
    {
        try
        {
            JsonConverter.ParseJson(data, ref map);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            Log.Error("GameConfig: " + source + " is not valid JSON: " + ex.Message);
        }
    }
}
