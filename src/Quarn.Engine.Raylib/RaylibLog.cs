using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarn.Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quarn.Engine.Raylib;

/// <summary>
/// Takes raylib's trace log instead of letting it print to standard output: warnings and errors go to
/// the engine log, and while a window is being opened every line is also kept, so that a window that
/// cannot be made is reported with raylib's own account of why (the display it could not open, the GL
/// context it could not get) in the exception, where a test runner or a user sees it.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private const int MaxKept = 200;
    private static readonly Lock Gate = new();
    private static List<string>? _kept;
    private static bool _installed;

    /// <summary>Routes raylib's log here (once per process; raylib keeps the callback in global state).</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (_installed) return;
            RL.SetTraceLogCallback(&OnLog);
            _installed = true;
        }
    }

    /// <summary>Starts keeping every line, down to <paramref name="level"/>.</summary>
    public static void BeginKeeping(TraceLogLevel level)
    {
        lock (Gate) _kept = [];
        RL.SetTraceLogLevel(level);
    }

    /// <summary>Stops keeping lines, returns the kept ones and sets raylib's level back to <paramref name="level"/>.</summary>
    public static string[] EndKeeping(TraceLogLevel level)
    {
        RL.SetTraceLogLevel(level);
        lock (Gate)
        {
            var lines = _kept?.ToArray() ?? [];
            _kept = null;
            return lines;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        // Nothing may escape into raylib's C frames.
        try
        {
            const int Size = 1024;
            byte* buffer = stackalloc byte[Size];
            int n = vsnprintf(buffer, Size, format, args);
            string text = n <= 0 ? "" : Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, Size - 1));
            var kind = (TraceLogLevel)level;
            lock (Gate)
            {
                if (_kept is not null && _kept.Count < MaxKept) _kept.Add(kind.ToString().ToUpperInvariant() + ": " + text);
            }
            if (kind >= TraceLogLevel.Error) Log.Error("raylib: " + text);
            else if (kind == TraceLogLevel.Warning) Log.Warning("raylib: " + text);
        }
        catch (Exception)
        {
            // A log line that cannot be formatted or written is dropped.
        }
    }

    // raylib hands over the printf arguments as a va_list; vsnprintf is what reads one.
    [LibraryImport("libc")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
