/*
 * Turns the argument list into checked bake options in a single pass. Parse returns either a
 * filled object and a null error, or null and the reason for the first fault it meets. It checks
 * only the form of the values; the files and folders they name are left to the caller.
 */
using System.Globalization;

namespace Quarn.SkyBake;

/// <summary>The command line: DESC.json OUTDIR [--size N] [--rle] [--select INDEX] [--brush PNG]...</summary>
internal sealed class BakeOptions
{
    public const int DefaultSize = 128;
    public const int MaxSize = 4096;

    public string Description = "";
    public string OutputFolder = "";
    public int Size = DefaultSize;
    public bool Rle;
    /// <summary>
    /// Null bakes the whole sky. Any whole number is accepted here, negative ones included.
    /// </summary>
    public int? Select;
    public List<string> Brushes = [];

    public const string Usage =
        "usage: quarn-skybake DESC.json OUTDIR [--size N] [--rle] [--select INDEX] [--brush PNG]...\n" +
        "Bakes a sky description (a VrokHDRData record) into front, back, right, left, up and down .tga\n" +
        "(4 bytes per pixel) in OUTDIR.\n" +
        "  --size N        face size in pixels (default 128, at most 4096)\n" +
        "  --rle           run-length encoded faces\n" +
        "  --select INDEX  only stamp INDEX, on black (nothing for an index outside the stamps)\n" +
        "  --brush PNG     a brush picture; the stamps' brushIndex counts them from 0 in order";

    /// <summary>The options, or null with the reason in <paramref name="error"/>.</summary>
    public static BakeOptions? Parse(string[] args, out string? error)
    {
        var o = new BakeOptions();
        var positional = new List<string>();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Splits "--size=256" into "--size" and the inline value "256". Arguments without the
            // leading "--" stay whole, so a file name may hold "=".
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // The option's value: the inline one if given, otherwise the next argument, which it
            // consumes by moving the loop's own index. That argument may start with "-", so
            // "--select -1" gives -1. Null means the line ended; call it once per option.
            string? Value()
            {
                if (inline is not null) return inline;
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--rle":
                    o.Rle = true;
                    break;
                case "--size":
                    // A missing value is null, which TryParse refuses like any other text that is
                    // no number. The result lands directly in o.Size, which does no harm on
                    // failure because the options are then dropped.
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Size) || o.Size < 1 || o.Size > MaxSize)
                    {
                        error = $"--size takes a whole number from 1 to {MaxSize}";
                        return null;
                    }
                    break;
                case "--select":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
                    {
                        error = "--select takes a whole number";
                        return null;
                    }
                    o.Select = index;
                    break;
                case "--brush":
                    // Refuses both a missing value and the empty one of "--brush=".
                    if (Value() is not { Length: > 0 } brush)
                    {
                        error = "--brush takes a PNG file";
                        return null;
                    }
                    o.Brushes.Add(brush);
                    break;
                default:
                    // Only a double dash marks an option; "-x" counts as a positional argument.
                    if (arg.StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "unknown option " + arg;
                        return null;
                    }
                    positional.Add(args[i]);
                    break;
            }
        }
        // Counted after the whole line is read, so options may stand before, between or after the
        // two paths.
        if (positional.Count != 2)
        {
            error = "a description and an output folder are needed";
            return null;
        }
        o.Description = positional[0];
        o.OutputFolder = positional[1];
        return o;
    }
}
