using System.Globalization;

namespace Quarn.App;

/// <summary>The command line: "--name value" or "--name=value" for the options that take one.</summary>
internal sealed class AppOptions
{
    public bool Headless, Help, Unpaced;
    public int? Frames;
    public double? Dt;
    public string? Content, Persistent, Screenshot;

    private static readonly HashSet<string> WithValue = ["--frames", "--dt", "--content", "--persistent", "--screenshot"];

    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
                if (!WithValue.Contains(a)) throw new ArgumentException($"option {a} takes no value");
            }
            string Next()
            {
                if (inline is not null)
                    return inline.Length > 0 ? inline : throw new ArgumentException($"option {a} needs a value");
                if (i + 1 >= args.Length) throw new ArgumentException($"option {a} needs a value");
                // "--persistent --headless" is a forgotten value, not a folder named "--headless".
                if (args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"option {a} needs a value, but the next argument is the option {args[i + 1]}");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--unpaced": o.Unpaced = true; break;
                case "-h" or "--help": o.Help = true; break;
                case "--frames":
                    o.Frames = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0 ? f : throw new ArgumentException("--frames needs a positive whole number");
                    break;
                case "--dt":
                    o.Dt = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && double.IsFinite(d) ? d : throw new ArgumentException("--dt needs a positive number of seconds");
                    break;
                case "--content": o.Content = Next(); break;
                case "--persistent": o.Persistent = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                default: throw new ArgumentException("unknown option " + a);
            }
        }
        if (o.Help) return o;
        if (o.Headless && o.Screenshot is not null)
            throw new ArgumentException("--screenshot needs the window: a headless run draws nothing to take a picture of (drop --headless)");
        if (o.Screenshot is not null && o.Frames is null)
            throw new ArgumentException("--screenshot is taken on the last frame, so it needs --frames N");
        if (o.Unpaced && !o.Headless)
            throw new ArgumentException("--unpaced is for headless runs; the window is paced by its frame rate");
        return o;
    }
}
