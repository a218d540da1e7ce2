using System.Runtime.InteropServices;

namespace Quarn.Engine.Raylib.Tests;

/// <summary>
/// A second connection to the X server that does what a window manager does when the user clicks a
/// window's close button: it sends the window a WM_DELETE_WINDOW message.
/// </summary>
internal static partial class X11Client
{
    private const string LibX11 = "libX11.so.6";
    private const int ClientMessage = 33;

    public static void SendCloseRequest(nuint window)
    {
        nint display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        if (display == 0) throw new InvalidOperationException("cannot open the X display");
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
        nint display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        if (display == 0) throw new InvalidOperationException("cannot open the X display");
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
        nint display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        if (display == 0) throw new InvalidOperationException("cannot open the X display");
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
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(LibX11)]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint eventMask, ref XClientMessageEvent ev);

    [LibraryImport(LibX11)]
    private static partial int XFlush(nint display);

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
    private static partial int XSync(nint display, int discard);
}
