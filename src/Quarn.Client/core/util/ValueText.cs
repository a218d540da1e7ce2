using System.Globalization;

namespace QuarnClient;

/// <summary>
/// How configuration and record texts read as numbers and flags: the same on every machine, whatever
/// its culture.
/// </summary>
internal static class ValueText
{
    /// <summary>Signed 32-bit decimal; white space around it is allowed, anything else is not a number.</summary>
    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>"True" or "False" in any case, white space around it allowed.</summary>
    public static bool TryParseBool(string? text, out bool value)
    {
        value = false;
        if (text == null)
            return false;
        var trimmed = text.AsSpan().Trim();
        if (trimmed.Equals("true", StringComparison.OrdinalIgnoreCase))
        {
            value = true;
            return true;
        }
        return trimmed.Equals("false", StringComparison.OrdinalIgnoreCase);
    }

    public static string FromInt(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string FromBool(bool value) => value ? "True" : "False";
}
