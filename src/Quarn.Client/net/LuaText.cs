using System.Globalization;
using Quarn.Engine.Lua;

namespace QuarnClient;

/// <summary>Text arguments of the network's script functions, read without converting anything on the stack.</summary>
internal static class LuaText
{
    /// <summary>A string argument as text, a number as the text the script runtime gives it; null for anything else.</summary>
    public static string? Of(LuaStack s, int idx) => s.TypeAt(idx) switch
    {
        LuaType.String => s.ToStringValue(idx),
        LuaType.Number => Number(s, idx),
        _ => null,
    };

    /// <summary>A number as the script runtime writes it: integers in decimal, floats like "%.14g" with ".0" when they look whole.</summary>
    public static string Number(LuaStack s, int idx)
    {
        if (s.IsInteger(idx) && s.TryToInteger(idx, out var whole)) return whole.ToString(CultureInfo.InvariantCulture);
        s.TryToNumber(idx, out var d);
        if (double.IsNaN(d)) return double.IsNegative(d) ? "-nan" : "nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        var text = d.ToString("G14", CultureInfo.InvariantCulture);
        int e = text.IndexOf('E');
        if (e >= 0)
        {
            // C writes at least two exponent digits and always a sign: 1e+20, 1e-05.
            string mantissa = text[..e];
            string exp = text[(e + 1)..];
            char sign = exp[0] == '-' ? '-' : '+';
            exp = exp.TrimStart('+', '-');
            return mantissa + "e" + sign + exp.PadLeft(2, '0');
        }
        return text.Contains('.') ? text : text + ".0";
    }
}
