namespace Quarn.BundleTool;

/// <summary>Where a command reports progress, warnings and errors; the command-line wrapper prints them.</summary>
public sealed class ToolLog
{
    private readonly TextWriter? _out;

    public ToolLog(TextWriter? output = null) => _out = output;

    public List<string> Warnings { get; } = [];

    public void Info(string line) => _out?.WriteLine(line);

    public void Warn(string line)
    {
        Warnings.Add(line);
        _out?.WriteLine("warning: " + line);
    }

    /// <summary>A log that keeps warnings and prints nothing (tests, nested steps).</summary>
    public static ToolLog Quiet() => new();
}
