using System.Diagnostics;

namespace Quarn.Engine.Logging;

/// <summary>
/// The engine log. Every thread may write; sinks are called under one lock so a sink never sees
/// two lines at once. When <see cref="Enabled"/> is false nothing reaches the sinks.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

    /// <summary>The master switch; the client turns it on or off from its configuration.</summary>
    public static volatile bool Enabled = true;

    /// <summary>Raised for every line while enabled, after the sinks (the on-screen view listens here).</summary>
    public static event Action<LogEntry>? MessageReceived;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public static void ClearSinks()
    {
        lock (Gate) _sinks = [];
    }

    public static void Info(string message) => Write(LogLevel.Log, message, "");
    public static void Warning(string message) => Write(LogLevel.Warning, message, "");
    public static void Error(string message) => Write(LogLevel.Error, message, Enabled ? new StackTrace(1, false).ToString() : "");

    public static void Exception(Exception ex) =>
        Write(LogLevel.Exception, ex.GetType().Name + ": " + ex.Message, ex.StackTrace ?? "");

    public static void Write(LogLevel level, string message, string stackTrace)
    {
        if (!Enabled) return;
        var entry = new LogEntry(level, message, stackTrace, DateTime.Now);
        Action<LogEntry>? listeners;
        lock (Gate)
        {
            foreach (var sink in _sinks)
            {
                try { sink.Write(entry); }
                catch { /* a broken sink must not take the caller down */ }
            }
            listeners = MessageReceived;
        }
        try { listeners?.Invoke(entry); }
        catch { }
    }
}
