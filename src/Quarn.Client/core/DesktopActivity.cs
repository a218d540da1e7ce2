using System.Security.Cryptography;
using System.Text.Json;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform.Native;

namespace QuarnClient;

/// <summary>
/// The desktop stand-in for the device side: the methods the client calls by name, answering from a
/// small settings file in the persistent folder ("native_settings.json"). The device id is made once per
/// installation from random bytes, never from the machine's own id.
/// </summary>
public sealed class DesktopActivity : DesktopNativeActivity
{
    public const string SettingsFileName = "native_settings.json";

    private readonly Dictionary<string, string> _settings;
    private readonly string _settingsPath;

    public DesktopActivity(string persistentFolder)
    {
        _settingsPath = Path.Combine(persistentFolder, SettingsFileName);
        _settings = LoadSettings(_settingsPath);
        if (!_settings.ContainsKey("deviceId"))
        {
            _settings["deviceId"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            SaveSettings();
        }
        RegisterMethods();
    }

    public string Setting(string key, string fallback) => _settings.TryGetValue(key, out var v) ? v : fallback;

    private void RegisterMethods()
    {
        Type S = typeof(string), I = typeof(int), B = typeof(bool);
        foreach (var name in new[] { "CallSDKLogin", "CallSDKLogout", "CallSDKSwitchLogin", "CallSDKShowAccountCenter", "CallSDKShowMenu", "CallSDKHideMenu", "hideSplash", "RequestVoicePermissions", "ShowQuitAlert" })
            Register(name, () => { });
        Register("CallSetUID", [S], null, _ => null);
        Register("CallSDKSendData", [S], null, _ => null, secretArgs: true);
        Register("CallSDKPay", [S, S, S, S, I, I, I, I, S, S, S, S, I, S, S, S, S], null, _ => null);
        Register("CheckFunction", [S], B, a => HasMethod((string)a[0]!));
        Register("CallGameLog", [I], null, _ => null);
        // The address is only recorded; nothing on the desktop opens it.
        Register("jumpWebView", [S], null, _ => null);
        Register("getSubChannelId", [], I, _ => int.TryParse(Setting("subChannelId", "0"), out var n) ? n : 0);
        Register("getImei", [], S, _ => Setting("deviceId", ""));
        Register("CallCommonSdkFun", [S, S], null, _ => null, secretArgs: true);
    }

    private static Dictionary<string, string> LoadSettings(string path)
    {
        try
        {
            if (File.Exists(path))
                return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? [];
        }
        catch (Exception ex)
        {
            Log.Warning("native settings unreadable, using defaults: " + ex.Message);
        }
        return [];
    }

    private void SaveSettings()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_settingsPath)!);
            File.WriteAllText(_settingsPath, JsonSerializer.Serialize(_settings));
        }
        catch (Exception ex)
        {
            Log.Warning("native settings not saved: " + ex.Message);
        }
    }
}
