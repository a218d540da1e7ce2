/*
 * Collects log entries in a list that Log fills through Write, while readers work on copies; the
 * list doubles as the lock.
 */
namespace Quarn.Engine.Logging;

/// <summary>Keeps every line in memory; tests read it back.</summary>
public sealed class CaptureLogSink : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = [];

    /// <summary>
    /// With attach false nothing arrives through Log, and Write has to be called directly.
    /// </summary>
    public CaptureLogSink(bool attach = true)
    {
        if (attach) Log.AddSink(this);
    }

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        // Copying under the lock lets a caller enumerate while other threads keep writing.
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToArray();

    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public bool Has(LogLevel level, string text) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    /// <summary>
    /// Detaches by reference, so it does nothing for an unattached sink; captured entries stay
    /// readable.
    /// </summary>
    public void Dispose() => Log.RemoveSink(this);
}
