namespace Quarn.Engine.Logging;

/// <summary>Writes each line to standard output (warnings and errors prefixed).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry) => Console.Out.WriteLine(Line(entry));

    /// <summary>The entry as one console line: the message, after a level tag for warnings and errors.</summary>
    public static string Line(in LogEntry entry) => entry.Level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        LogLevel.Exception => "[exception] ",
        _ => "",
    } + entry.Message;
}
