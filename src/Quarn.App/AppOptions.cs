using System.Globalization;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Raylib;
using QuarnClient;

namespace Quarn.App;

internal sealed class AppOptions
{
    public bool Headless, Help;
    public int? Frames;
    public double? Dt;
    public string? Content, Persistent, Screenshot;

    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"option {a} needs a value");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "-h" or "--help": o.Help = true; break;
                case "--frames":
                    o.Frames = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0 ? f : throw new ArgumentException("--frames needs a positive whole number");
                    break;
                case "--dt":
                    o.Dt = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 ? d : throw new ArgumentException("--dt needs a positive number of seconds");
                    break;
                case "--content": o.Content = Next(); break;
                case "--persistent": o.Persistent = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                default: throw new ArgumentException("unknown option " + a);
            }
        }
        return o;
    }
}
