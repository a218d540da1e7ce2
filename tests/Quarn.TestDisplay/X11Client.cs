using System.Runtime.InteropServices;

namespace Quarn.TestDisplay;

/// <summary>
/// A second connection to the X server that does what a window manager or another program would: find
/// a window by its title, ask it to close (as its close button does), take the focus away or give it,
/// and tell where a window is on the screen. Each call opens its own short connection.
/// </summary>
public static partial class X11Client
{
    private const string LibX11 = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>Opens the display named by DISPLAY, or throws saying which one failed.</summary>
    internal static nint Open()
    {
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        nint display = XOpenDisplay(name);
        if (display == 0) throw new InvalidOperationException($"cannot open the X display \"{name}\"");
        return display;
    }

    /// <summary>Sends the window the WM_DELETE_WINDOW message its close button would.</summary>
    public static void SendCloseRequest(nuint window)
    {
        nint display = Open();
        try
        {
            var ev = new XClientMessageEvent
            {
                type = ClientMessage,
                window = window,
                message_type = XInternAtom(display, "WM_PROTOCOLS", 0),
                format = 32,
                l0 = (nint)XInternAtom(display, "WM_DELETE_WINDOW", 0),
            };
            // An empty event mask sends the event to the client that created the window.
            if (XSendEvent(display, window, 0, 0, ref ev) == 0) throw new InvalidOperationException("XSendEvent failed");
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// The window with exactly this title, searched through the whole tree (a window manager puts
    /// client windows inside its frames); 0 when there is none.
    /// </summary>
    public static unsafe nuint FindWindow(string title)
    {
        nint display = Open();
        // Windows of other clients can vanish mid-walk; Xlib's default handler would end the process.
        nint previous = XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&IgnoreError);
        try
        {
            var pending = new Queue<nuint>();
            pending.Enqueue(XDefaultRootWindow(display));
            while (pending.Count > 0)
            {
                nuint w = pending.Dequeue();
                if (XFetchName(display, w, out nint name) != 0 && name != 0)
                {
                    string? s = Marshal.PtrToStringUTF8(name);
                    XFree(name);
                    if (s == title) return w;
                }
                if (XQueryTree(display, w, out _, out _, out nint children, out uint count) == 0) continue;
                for (int i = 0; i < count; i++) pending.Enqueue(((nuint*)children)[i]);
                if (children != 0) XFree(children);
            }
            return 0;
        }
        finally
        {
            XSync(display, 0);
            XSetErrorHandler(previous);
            XCloseDisplay(display);
        }
    }

    /// <summary>Takes the keyboard focus away from every window, as clicking another program would.</summary>
    public static void ClearFocus()
    {
        nint display = Open();
        try
        {
            XSetInputFocus(display, 0 /* None */, 0 /* RevertToNone */, 0 /* CurrentTime */);
            XSync(display, 0);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>Gives the keyboard focus to <paramref name="window"/>.</summary>
    public static void Focus(nuint window)
    {
        nint display = Open();
        try
        {
            XSetInputFocus(display, window, 2 /* RevertToParent */, 0 /* CurrentTime */);
            XSync(display, 0);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>Where the top-left corner of the window's drawing area is on the screen (root coordinates).</summary>
    public static (int X, int Y) ScreenOrigin(nuint window)
    {
        nint display = Open();
        try
        {
            if (XTranslateCoordinates(display, window, XDefaultRootWindow(display), 0, 0, out int x, out int y, out _) == 0)
                throw new InvalidOperationException("the window is not on the default screen");
            return (x, y);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int IgnoreError(nint display, nint errorEvent) => 0;

    // XEvent is a 24-long union; only the client-message member is laid out here (64-bit offsets).
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(8)] public nuint serial;
        [FieldOffset(16)] public int send_event;
        [FieldOffset(24)] public nint display;
        [FieldOffset(32)] public nuint window;
        [FieldOffset(40)] public nuint message_type;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public nint l0;
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nint XOpenDisplay(string? name);

    [LibraryImport(LibX11)]
    internal static partial int XCloseDisplay(nint display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(LibX11)]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint eventMask, ref XClientMessageEvent ev);

    [LibraryImport(LibX11)]
    internal static partial int XFlush(nint display);

    [LibraryImport(LibX11)]
    private static partial int XFetchName(nint display, nuint window, out nint name);

    [LibraryImport(LibX11)]
    private static partial int XFree(nint data);

    [LibraryImport(LibX11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(LibX11)]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [LibraryImport(LibX11)]
    private static partial nint XSetErrorHandler(nint handler);

    [LibraryImport(LibX11)]
    private static partial int XSetInputFocus(nint display, nuint focus, int revertTo, nuint time);

    [LibraryImport(LibX11)]
    internal static partial int XSync(nint display, int discard);

    [LibraryImport(LibX11)]
    private static partial int XTranslateCoordinates(nint display, nuint source, nuint destination, int x, int y, out int destX, out int destY, out nuint child);
}
