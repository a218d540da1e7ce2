using Quarn.Engine.Logging;

namespace Quarn.SkyBake;

/// <summary>Engine warnings and errors go to standard error, so a bake that goes wrong says why.</summary>
internal sealed class StderrLogSink(TextWriter error) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level >= LogLevel.Warning) error.WriteLine("quarn-skybake: " + entry.Message);
    }
}
