namespace Quarn.Engine.Lua;

/// <summary>
/// Runs a typed callback and tells whether it failed. A callback built from a script function never
/// throws (its script error goes to the state's error report); the host still has to know that the
/// call failed so it can log its own label, so the callback tells the innermost watching call here.
/// Callbacks that run inside the watched one are not the watched call: their failures stay theirs.
/// </summary>
public static class LuaCallback
{
    [ThreadStatic] private static bool t_watching;
    [ThreadStatic] private static string? t_error;

    /// <summary>
    /// Calls <paramref name="callback"/>; false and the failure's message (an exception's message, or
    /// a script error with its traceback) when it failed.
    /// </summary>
    public static bool Invoke<T>(Action<T> callback, T arg, out string? error)
    {
        bool savedWatching = t_watching;
        string? savedError = t_error;
        t_watching = true;
        t_error = null;
        try
        {
            callback(arg);
            error = t_error;
        }
        catch (Exception ex)
        {
            error = ex.Message;
        }
        finally
        {
            t_watching = savedWatching;
            t_error = savedError;
        }
        return error is null;
    }

    /// <summary>Entered by a script callback: calls made inside it are not watched by the outer watcher.</summary>
    internal static bool Suspend()
    {
        bool w = t_watching;
        t_watching = false;
        return w;
    }

    internal static void Resume(bool watching) => t_watching = watching;

    internal static void Report(bool watching, string? error)
    {
        if (watching) t_error ??= error ?? "script callback failed";
    }
}
