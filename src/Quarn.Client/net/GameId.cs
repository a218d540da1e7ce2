using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>
/// The six bytes that identify the game to the server: the client configuration value
/// <see cref="NetManager.GameIdConfigKey"/> (twelve hexadecimal digits) or, without it, the build's.
/// </summary>
internal static class GameId
{
    private static string? _text;
    private static byte[] _bytes = [];

    /// <summary>The identifier in force; read from the configuration each time, parsed only when it changed.</summary>
    public static byte[] Current()
    {
        var text = GameConfig.GetClientConfig(NetManager.GameIdConfigKey, BuildSettings.GameId);
        if (ReferenceEquals(text, _text) || text == _text) return _bytes;
        if (!TryParse(text, out var bytes))
        {
            Log.Warning("NetManager: configuration value " + NetManager.GameIdConfigKey + " is not twelve hexadecimal digits; the build's identifier is sent");
            if (!TryParse(BuildSettings.GameId, out bytes)) bytes = new byte[6];
        }
        _text = text;
        _bytes = bytes;
        return bytes;
    }

    public static bool TryParse(string? text, out byte[] bytes)
    {
        bytes = [];
        if (text is null || text.Length != 12) return false;
        try
        {
            bytes = Convert.FromHexString(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
