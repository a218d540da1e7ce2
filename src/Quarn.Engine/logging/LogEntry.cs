namespace Quarn.Engine.Logging;

/// <summary>One line handed to the sinks. <see cref="StackTrace"/> is filled for errors and exceptions.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace, DateTime Time);
