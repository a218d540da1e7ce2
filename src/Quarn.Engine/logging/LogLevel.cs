/*
 * Classifies log entries; ConsoleLogSink prints a tag for each level but Log.
 */
namespace Quarn.Engine.Logging;

public enum LogLevel
{
    Log = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}
