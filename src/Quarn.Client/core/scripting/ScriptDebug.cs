namespace QuarnClient;

/// <summary>The engine log for the scripts ("Engine.Debug"); like every log line, written only when "LogEnable" is set.</summary>
public static class ScriptDebug
{
    public static void Log(string? message) => Quarn.Engine.Logging.Log.Info(message ?? "nil");
    public static void LogWarning(string? message) => Quarn.Engine.Logging.Log.Warning(message ?? "nil");
    public static void LogError(string? message) => Quarn.Engine.Logging.Log.Error(message ?? "nil");
}
