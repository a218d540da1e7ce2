using System.Text;
using System.Text.Json;
using Quarn.Engine.Logging;

namespace QuarnClient;

public static partial class GameConfig
{
    /// <summary>How a setting is read.</summary>
    private enum SettingKind
    {
        Text,
        Bool,
        Int,
    }

    /// <summary>
    /// The settings the client reads and how it reads them. A value the getter cannot read silently
    /// falls back to the default, so it is named when the file is loaded.
    /// </summary>
    private static readonly Dictionary<string, SettingKind> SettingKinds = new(StringComparer.Ordinal)
    {
        ["LogEnable"] = SettingKind.Bool, ["FenkoEnable"] = SettingKind.Bool, ["ChannelMirel"] = SettingKind.Bool,
        ["ScriptRawMode"] = SettingKind.Bool, ["RefreshDB"] = SettingKind.Bool, ["ResRawMode"] = SettingKind.Bool,
        ["UpdateResEnable"] = SettingKind.Bool, ["DownloadUseThread"] = SettingKind.Bool, ["IsMiniPackage"] = SettingKind.Bool,
        ["LogMode"] = SettingKind.Int, ["LogLevel"] = SettingKind.Int, ["Splash"] = SettingKind.Int, ["Gettype"] = SettingKind.Int,
        ["DownloadPriority"] = SettingKind.Int, ["DownloadThreadNum"] = SettingKind.Int, ["DownloadCheckType"] = SettingKind.Int,
        ["FPS"] = SettingKind.Int,
        ["ChannelID"] = SettingKind.Text, ["SubChannelId"] = SettingKind.Text, ["AuditVersion"] = SettingKind.Text,
        ["imei"] = SettingKind.Text, ["uid"] = SettingKind.Text, ["ServerUrl"] = SettingKind.Text, ["SecretKey"] = SettingKind.Text,
        ["Key"] = SettingKind.Text, ["Login"] = SettingKind.Text, ["Check"] = SettingKind.Text, ["Server"] = SettingKind.Text,
        ["Report"] = SettingKind.Text, ["GameMode"] = SettingKind.Text, ["LanguageCode"] = SettingKind.Text,
        ["AudioLanguageCode"] = SettingKind.Text, ["InitPlayMusicName"] = SettingKind.Text, ["DebugConsole"] = SettingKind.Text,
        ["ShenheHideSlider"] = SettingKind.Text, ["ScriptRawPath"] = SettingKind.Text, ["ScriptConfigPath"] = SettingKind.Text,
        ["ResUrl"] = SettingKind.Text, ["VersionUrl"] = SettingKind.Text, ["mSdkTag"] = SettingKind.Text,
        ["DitchID"] = SettingKind.Text, ["WinChannelTag"] = SettingKind.Text,
    };

    /// <summary>
    /// Settings whose default picks another road than the one asked for (the release road instead of
    /// development, bundles instead of plain scripts, no hot update instead of one): guessing there would
    /// run something the user did not ask for, so an unreadable value stops the start-up instead.
    /// </summary>
    private static readonly HashSet<string> RoadSettings = new(StringComparer.Ordinal)
    {
        "GameMode", "ScriptRawMode", "ScriptRawPath", "ResRawMode", "UpdateResEnable",
    };

    /// <summary>
    /// Checks the client configuration text before it is read: the top level must be one object, and
    /// every known setting must have the kind its getter reads. Each fault is one line naming the file;
    /// a fault the client cannot go on from is reported as a start failure. False when the text is not
    /// to be read at all. Text that is not well-formed JSON is left to the reader, which keeps what comes
    /// before the fault.
    /// </summary>
    private static bool CheckClientConfig(byte[] data, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(JsonConverter.StripBom(Encoding.UTF8.GetString(data)));
        }
        catch (JsonException)
        {
            // The reader takes what comes before the fault and names it (one line); nothing to check here.
            return true;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                StartFailure.Instance.Report(source + " holds " + KindName(root.ValueKind) + ", not an object of settings");
                return false;
            }
            foreach (var property in root.EnumerateObject())
            {
                if (!SettingKinds.TryGetValue(property.Name, out var kind) || Readable(property.Value, kind)) continue;
                var fault = source + ": \"" + property.Name + "\" is " + KindName(property.Value.ValueKind) + ", expected " + KindText(kind);
                if (RoadSettings.Contains(property.Name))
                    StartFailure.Instance.Report(fault);
                else
                    Log.Error("GameConfig: " + fault + "; using the default");
            }
        }
        return true;
    }

    private static bool Readable(JsonElement value, SettingKind kind) => kind switch
    {
        SettingKind.Text => value.ValueKind == JsonValueKind.String,
        SettingKind.Bool => value.ValueKind is JsonValueKind.True or JsonValueKind.False
            || (value.ValueKind == JsonValueKind.String && ValueText.TryParseBool(value.GetString(), out _)),
        _ => (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _))
            || (value.ValueKind == JsonValueKind.String && ValueText.TryParseInt(value.GetString(), out _)),
    };

    private static string KindText(SettingKind kind) => kind switch
    {
        SettingKind.Text => "a text",
        SettingKind.Bool => "true or false",
        _ => "a whole number",
    };

    private static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
