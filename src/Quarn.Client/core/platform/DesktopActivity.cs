using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Quarn.Engine.Assets;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform.Native;

namespace QuarnClient;

/// <summary>
/// The desktop stand-in for the device side: every activity method the client calls by name, with the
/// parameter types a phone's activity has, so a wrong name or signature fails the way a missing device
/// method does; the static "CheckIsSimulator" of "com.wuxo.util.JavaUtil"; a journal of calls; and the
/// SDK flows answered with scripted native messages, sent from the stand-in's UI thread through the
/// main-thread queue to <c>QuarnClient.OnNativeMessage</c>, as a phone's SDK answers.
///
/// Scripted messages (event name, "#", JSON object):
/// <list type="bullet">
/// <item>"CallSDKLogin", "CallSDKSwitchLogin": "LoginSuccess#{"uid":…,"token":…}"</item>
/// <item>"CallSDKLogout": "LogoutSuccess"</item>
/// <item>"CallSDKPay": "PaySuccess#{"rechargeID":…,"productID":…,"price":…,"cpOrderNum":…,"uid":…}"</item>
/// <item>"openPhoto", "openCamera": "PhotoSuccess#{"source":"photo"|"camera","photoName":…,"path":…}" once the
/// picture is in the persistent folder, or "PhotoFail#{"source":…,"photoName":…,"error":…}"</item>
/// <item>"ShowQuitAlert": "QuitGame" (the player confirmed)</item>
/// </list>
///
/// Settings, a flat JSON object in "native_settings.json" in the persistent folder (numbers and booleans
/// may be written bare): "deviceId" (made once per installation from random bytes, never from the
/// machine's own id), "subChannelId" (0), "uid" ("desktop_" + device id) and "token" (random per login)
/// for the login, "notch" (false), "simulator" (false), "systemBrightness" (1, what the window shows while
/// it follows the system's setting), "preSdkPay" (""), "photoSource" (a picture file handed back by the
/// photo flow; a generated PNG when unset), "reply.METHOD" (replaces the scripted message of METHOD; ""
/// sends none) and "injectMessages" (native messages, one per line or a JSON array, sent once the root
/// component has started; the environment variable "QUARN_NATIVE_MESSAGES" adds more the same way).
///
/// Addresses given to "jumpWebView" are never opened (no shell, no process), and the arguments of the
/// methods that carry keys, tokens or free-form SDK data are kept out of the journal.
/// </summary>
public sealed class DesktopActivity : DesktopNativeActivity
{
    public const string SettingsFileName = "native_settings.json";
    public const string InjectEnvVar = "QUARN_NATIVE_MESSAGES";

    private readonly ConcurrentDictionary<string, string> _settings;
    private readonly string _settingsPath;
    private readonly string _persistentFolder;
    private readonly object _cpuGate = new();
    private TimeSpan _lastCpu;
    private DateTime _lastWall;
    private int _injected;

    public DesktopActivity(string persistentFolder)
    {
        _persistentFolder = persistentFolder;
        _settingsPath = Path.Combine(persistentFolder, SettingsFileName);
        bool readable = LoadSettings(_settingsPath, out var loaded);
        _settings = new ConcurrentDictionary<string, string>(loaded, StringComparer.Ordinal);
        if (!_settings.ContainsKey("deviceId"))
        {
            _settings["deviceId"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            // A file the user wrote but that does not parse is left alone rather than replaced.
            if (readable) SaveSettings();
        }
        RegisterMethods();
    }

    /// <summary>Where the device temperature is read from (the kernel's thermal zones).</summary>
    public string ThermalRoot { get; set; } = "/sys/class/thermal";

    public string Setting(string key, string fallback) => _settings.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Changes a setting for this run only (the file is not rewritten).</summary>
    public void SetSetting(string key, string value) => _settings[key] = value;

    /// <summary>
    /// Sends a native message by hand, as the device side would: from the UI thread, delivered to the
    /// root component on the main thread at the next frame.
    /// </summary>
    public void InjectMessage(string message) =>
        RunOnUiThread(() => NativeBridge.SendMessage(QuarnClient.RootObjectName, "OnNativeMessage", message));

    private void RegisterMethods()
    {
        Type S = typeof(string), I = typeof(int), B = typeof(bool), F = typeof(float);
        foreach (var name in new[] { "CallSDKShowAccountCenter", "CallSDKShowMenu", "CallSDKHideMenu", "RequestVoicePermissions" })
            Register(name, () => { });
        Register("hideSplash", SendInjectedOnce);
        Register("CallSDKLogin", () => Reply("CallSDKLogin", LoginMessage));
        Register("CallSDKSwitchLogin", () => Reply("CallSDKSwitchLogin", LoginMessage));
        Register("CallSDKLogout", () => Reply("CallSDKLogout", () => "LogoutSuccess"));
        Register("CallSetUID", [S], null, _ => null);
        Register("CallSDKSendData", [S], null, _ => null, secretArgs: true);
        Register("CallSDKPay", [S, S, S, S, I, I, I, I, S, S, S, S, I, S, S, S, S], null, a =>
        {
            Reply("CallSDKPay", () => "PaySuccess#" + JsonSerializer.Serialize(new Dictionary<string, object?>
            {
                ["rechargeID"] = a[0], ["productID"] = a[1], ["price"] = a[4], ["cpOrderNum"] = a[14], ["uid"] = a[16],
            }));
            return null;
        });
        Register("CheckFunction", [S], B, a => HasMethod((string)a[0]!));
        Register("CallGameLog", [I], null, _ => null);
        // Addresses can carry session tokens; nothing on the desktop opens them.
        Register("jumpWebView", [S], null, _ => null, secretArgs: true);
        Register("getSubChannelId", [], I, _ => int.TryParse(Setting("subChannelId", "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0);
        Register("getImei", [], S, _ => Setting("deviceId", ""));
        Register("CallCommonSdkFun", [S, S], null, _ => null, secretArgs: true);
        Register("CallPreSDKPay", [], S, _ => Setting("preSdkPay", ""));
        Register("GetScreenBrightness", [], F, _ => ScreenBrightness());
        Register("GetDeviceTemperature", [], F, _ => DeviceTemperature());
        Register("IsNotchScreen", [], B, _ => Flag("notch"));
        Register("getProcessCpuRate", [], I, _ => ProcessCpuRate());
        Register("openPhoto", [S], null, a => { PickPhoto((string)a[0]!, "photo"); return null; });
        Register("openCamera", [S], null, a => { PickPhoto((string)a[0]!, "camera"); return null; });
        Register("ShowQuitAlert", () => Reply("ShowQuitAlert", () => "QuitGame"));
        Register("SetFenkoAppInfo", [S, S], null, _ => null);
        Register("ZentaPushRegister", [S, S, S, S, S], null, _ => null, secretArgs: true);
        Register("ZentaPushSetTag", [S], null, _ => null);
        Register("runOnUiThread", [typeof(Action)], null, a => { RunOnUiThread((Action)a[0]!); return null; });
        RegisterStatic(JavaUtils.HelperClass, "CheckIsSimulator", [typeof(INativeActivity)], B, _ => Flag("simulator"));
    }

    // ---- scripted messages ----------------------------------------------------------------------

    /// <summary>Sends the method's scripted message (or its "reply." setting) from the UI thread.</summary>
    private void Reply(string method, Func<string> message)
    {
        string msg = _settings.TryGetValue("reply." + method, out var custom) ? custom : message();
        if (msg.Length > 0) InjectMessage(msg);
    }

    private string LoginMessage()
    {
        string uid = Setting("uid", "desktop_" + Setting("deviceId", ""));
        string token = Setting("token", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        return "LoginSuccess#" + JsonSerializer.Serialize(new Dictionary<string, string> { ["uid"] = uid, ["token"] = token });
    }

    private void SendInjectedOnce()
    {
        if (Interlocked.Exchange(ref _injected, 1) != 0) return;
        var text = Setting("injectMessages", "") + "\n" + (Environment.GetEnvironmentVariable(InjectEnvVar) ?? "");
        foreach (var line in text.Split('\n'))
        {
            var msg = line.TrimEnd('\r');
            if (msg.Length > 0) InjectMessage(msg);
        }
    }

    /// <summary>
    /// The picker's work, on the UI thread as a phone's would be: the chosen picture is copied into the
    /// persistent folder under the given name (only its file-name part, so a name cannot point elsewhere).
    /// </summary>
    private void PickPhoto(string photoName, string source)
    {
        RunOnUiThread(() =>
        {
            string msg;
            try
            {
                string src = Setting("photoSource", "");
                string name = Path.GetFileName(photoName);
                if (name.Length == 0) name = "photo";
                if (!Path.HasExtension(name)) name += src.Length > 0 ? Path.GetExtension(src) : ".png";
                string path = Path.Combine(_persistentFolder, name);
                Directory.CreateDirectory(_persistentFolder);
                if (src.Length > 0) File.Copy(src, path, overwrite: true);
                else File.WriteAllBytes(path, SamplePicture());
                msg = "PhotoSuccess#" + JsonSerializer.Serialize(new Dictionary<string, string> { ["source"] = source, ["photoName"] = photoName, ["path"] = path });
            }
            catch (Exception ex)
            {
                msg = "PhotoFail#" + JsonSerializer.Serialize(new Dictionary<string, string> { ["source"] = source, ["photoName"] = photoName, ["error"] = ex.Message });
            }
            if (_settings.TryGetValue("reply.open" + char.ToUpperInvariant(source[0]) + source[1..], out var custom)) msg = custom;
            if (msg.Length > 0) NativeBridge.SendMessage(QuarnClient.RootObjectName, "OnNativeMessage", msg);
        });
    }

    private static byte[] SamplePicture()
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                rgba[i] = (byte)(x * 4);
                rgba[i + 1] = (byte)(y * 4);
                rgba[i + 2] = 160;
                rgba[i + 3] = 255;
            }
        return ImageCodec.EncodePng(size, size, rgba);
    }

    // ---- device answers -------------------------------------------------------------------------

    private bool Flag(string key) => Setting(key, "false").Trim().ToLowerInvariant() is "true" or "1" or "yes";

    private float ScreenBrightness()
    {
        float set = Window.ScreenBrightness;
        if (set >= 0) return set;
        return float.TryParse(Setting("systemBrightness", "1"), NumberStyles.Float, CultureInfo.InvariantCulture, out var sys) ? Math.Clamp(sys, 0f, 1f) : 1f;
    }

    /// <summary>The first thermal zone that can be read, in degrees Celsius (the kernel gives millidegrees); 0 without one.</summary>
    private float DeviceTemperature()
    {
        try
        {
            if (!Directory.Exists(ThermalRoot)) return 0f;
            var zones = Directory.GetDirectories(ThermalRoot, "thermal_zone*")
                .Select(d => (dir: d, n: int.TryParse(Path.GetFileName(d)["thermal_zone".Length..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var k) ? k : int.MaxValue))
                .OrderBy(z => z.n).ThenBy(z => z.dir, StringComparer.Ordinal);
            foreach (var (dir, _) in zones)
            {
                try
                {
                    var text = File.ReadAllText(Path.Combine(dir, "temp")).Trim();
                    if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var milli)) return milli / 1000f;
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0f;
    }

    /// <summary>The process's share of all processors, in percent, since the previous query (the first: since the process started).</summary>
    private int ProcessCpuRate()
    {
        using var p = Process.GetCurrentProcess();
        lock (_cpuGate)
        {
            var cpu = p.TotalProcessorTime;
            var now = DateTime.UtcNow;
            var since = _lastWall == default ? p.StartTime.ToUniversalTime() : _lastWall;
            var prevCpu = _lastWall == default ? TimeSpan.Zero : _lastCpu;
            _lastCpu = cpu;
            _lastWall = now;
            double wall = (now - since).TotalSeconds * Environment.ProcessorCount;
            if (wall <= 0) return 0;
            return (int)Math.Round(Math.Clamp((cpu - prevCpu).TotalSeconds / wall * 100, 0, 100));
        }
    }

    // ---- settings file --------------------------------------------------------------------------

    /// <summary>Reads the flat settings object; false when a file exists but cannot be used.</summary>
    private static bool LoadSettings(string path, out Dictionary<string, string> settings)
    {
        settings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return true;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string? value = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Array => string.Join("\n", p.Value.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText())),
                    _ => null,
                };
                if (value is not null) settings[p.Name] = value;
            }
            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("native settings unreadable, using defaults: " + ex.Message);
            return false;
        }
    }

    private void SaveSettings()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_settingsPath)!);
            File.WriteAllText(_settingsPath, JsonSerializer.Serialize(_settings.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToDictionary()));
        }
        catch (Exception ex)
        {
            Log.Warning("native settings not saved: " + ex.Message);
        }
    }
}
