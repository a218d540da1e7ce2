using System.Runtime.InteropServices;

namespace Quarn.Engine.Raylib;

/// <summary>
/// Asks the X server whether a window could be opened. raylib (through GLFW) kills the process with a
/// segmentation fault when there is no display, so this runs before the first raylib call.
/// </summary>
public static partial class X11Display
{
    private const string LibX11 = "libX11.so.6";

    /// <summary>True when the display named by the DISPLAY variable answers.</summary>
    public static bool CanOpen() => CanOpen(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// True when <paramref name="displayName"/> names a display that accepts a connection. The name is
    /// passed to Xlib explicitly: the managed environment and the native one can differ once a .NET
    /// program changes a variable, and the managed one is what the caller sees.
    /// </summary>
    public static bool CanOpen(string? displayName)
    {
        if (string.IsNullOrWhiteSpace(displayName)) return false;
        try
        {
            nint display = XOpenDisplay(displayName);
            if (display == 0) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? displayName);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(nint display);
}
