namespace Quarn.Engine.Logging;

/// <summary>Writes each line to standard output (warnings and errors prefixed).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var prefix = entry.Level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            LogLevel.Exception => "[exception] ",
            _ => "",
        };
        Console.Out.WriteLine(prefix + entry.Message);
    }
}
