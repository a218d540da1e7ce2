using System.Runtime.InteropServices;

namespace Quarn.Engine.Raylib;

/// <summary>
/// Asks the X server whether a window could be opened. raylib (through GLFW) kills the process with a
/// segmentation fault when there is no display, or when the display has no GL extension (GLX), so this
/// runs before the first raylib call.
/// </summary>
public static partial class X11Display
{
    private const string LibX11 = "libX11.so.6";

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

    /// <summary>
    /// Why no GL window can be made on <paramref name="displayName"/>, or null when one can: the display
    /// must answer and offer GLX.
    /// </summary>
    public static string? WhyNoWindow(string? displayName)
    {
        if (string.IsNullOrWhiteSpace(displayName))
            return "No X display to open a window on (DISPLAY is unset); run under xvfb-run or use the headless mode.";
        nint display;
        try
        {
            display = XOpenDisplay(displayName);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"No X display to open a window on: libX11 cannot be loaded ({ex.Message}).";
        }
        if (display == 0)
            return $"No X display to open a window on (DISPLAY={displayName} does not answer); run under xvfb-run or use the headless mode.";
        try
        {
            return XQueryExtension(display, "GLX", out _, out _, out _) == 0
                ? $"The X display {displayName} has no GLX extension, so no GL window can be made there."
                : null;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    // Shared with the other Xlib clients of this assembly (the button watch).
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nint XOpenDisplay(string? displayName);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11)]
    internal static partial int XCloseDisplay(nint display);
}
