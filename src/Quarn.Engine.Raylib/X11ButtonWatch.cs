using System.Runtime.InteropServices;
using static Quarn.Engine.Raylib.X11Display;

namespace Quarn.Engine.Raylib;

/// <summary>
/// Counts mouse button presses as the X server reports them, between two frames. raylib keeps only
/// whether a button is down when it last read the window's events, so a press and its release that
/// arrive between the same two frames (a tap on a touch pad, a quick click while a frame is slow) leave
/// no trace there; the count here tells the input feeding that such a click happened.
/// <para>
/// It listens on a connection of its own to the raw button events of the X input extension, selected
/// on the root window: unlike plain button events, any number of clients may select those, so the
/// window's own event handling is untouched. Raw events come from the device whatever window is under
/// the pointer; the caller counts them only while the pointer is over the window.
/// </para>
/// </summary>
internal sealed unsafe partial class X11ButtonWatch : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIAllMasterDevices = 1;

    private nint _display;
    private readonly int _opcode;

    private X11ButtonWatch(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>
    /// Starts watching the display named by the native environment's DISPLAY (the one the window is
    /// on), or returns null when the server or the libraries lack what it needs.
    /// </summary>
    public static X11ButtonWatch? TryOpen()
    {
        nint display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (display == 0) return null;
        try
        {
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0) return Fail(display);
            // 2.2 asks for raw events to keep coming while the window holds the pointer grab that
            // every press starts.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) return Fail(display);

            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0) return Fail(display);
            XFlush(display);
            return new X11ButtonWatch(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return Fail(display);
        }
    }

    private static X11ButtonWatch? Fail(nint display)
    {
        XCloseDisplay(display);
        return null;
    }

    /// <summary>
    /// Adds the presses reported since the last call to <paramref name="presses"/>, indexed as the
    /// engine numbers buttons (0 left, 1 right, 2 middle); other buttons (the wheel) are dropped.
    /// </summary>
    public void Drain(Span<int> presses)
    {
        if (_display == 0) return;
        byte* ev = stackalloc byte[192]; // sizeof(XEvent)
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                if (cookie->evtype != XIRawButtonPress) continue;
                int index = ((XIRawEventHead*)cookie->data)->detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (index >= 0 && index < presses.Length) presses[index]++;
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    // 64-bit layouts of Xlib's XGenericEventCookie and the start of XIRawEvent.
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [LibraryImport(LibX11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(LibX11)]
    private static partial int XFlush(nint display);

    [LibraryImport(LibX11)]
    private static partial int XPending(nint display);

    [LibraryImport(LibX11)]
    private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport(LibX11)]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(LibX11)]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(LibXi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(LibXi)]
    private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
