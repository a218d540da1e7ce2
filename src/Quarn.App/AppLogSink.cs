using Quarn.Engine.Logging;

namespace Quarn.App;

/// <summary>
/// The log of a run: every line to standard output and to the log file, warnings and errors to standard
/// error as well, so a fault is seen when the output is piped away. When both streams are the same
/// terminal a warning is printed once, on standard error.
/// </summary>
internal sealed class AppLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter? _file;
    private readonly bool _oneTerminal = !Console.IsOutputRedirected && !Console.IsErrorRedirected;

    public AppLogSink(string? filePath)
    {
        if (filePath is null) return;
        try
        {
            // A new file each run; flushed per line so it holds the end of a run that crashed.
            _file = new StreamWriter(filePath, append: false) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("quarn: the log file " + filePath + " cannot be written (" + ex.Message + "); logging to the console only");
        }
    }

    public void Write(in LogEntry entry)
    {
        var line = ConsoleLogSink.Line(entry);
        bool fault = entry.Level != LogLevel.Log;
        if (fault) Console.Error.WriteLine(line);
        if (!fault || !_oneTerminal) Console.Out.WriteLine(line);
        WriteFile(line);
    }

    /// <summary>Adds a line to the log file only (the caller has told the console itself).</summary>
    public void WriteFile(string line)
    {
        try
        {
            _file?.WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // A full disk must not stop the game; the console still has the line.
        }
    }

    public void Dispose() => _file?.Dispose();
}
