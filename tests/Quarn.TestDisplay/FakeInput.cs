using System.Runtime.InteropServices;

namespace Quarn.TestDisplay;

/// <summary>
/// Real input for the display named by DISPLAY, made by the X server's test extension: to the window
/// under the pointer (or with the focus) it is the same as a user moving the mouse, pressing its
/// buttons, turning the wheel or typing. Each call is synchronous: when it returns, the server has
/// handled the event.
/// </summary>
public static partial class FakeInput
{
    private const string LibXtst = "libXtst.so.6";

    /// <summary>X buttons: 1 left, 2 middle, 3 right; 4 and 5 are one notch of the wheel forward and back.</summary>
    public const int Left = 1, Middle = 2, Right = 3, WheelForward = 4, WheelBack = 5;

    /// <summary>Moves the pointer to a point of the screen (pixels from its top-left corner).</summary>
    public static void MoveTo(int x, int y) => Send(d => XTestFakeMotionEvent(d, -1, x, y, 0));

    public static void Button(int button, bool down) => Send(d => XTestFakeButtonEvent(d, (uint)button, down ? 1 : 0, 0));

    /// <summary>A press and a release of a button (a wheel notch for 4 and 5).</summary>
    public static void Click(int button)
    {
        Button(button, true);
        Button(button, false);
    }

    /// <summary>Presses or releases the key that types the X keysym (for example 0xff0d, Return).</summary>
    public static void Key(uint keysym, bool down) =>
        Send(d =>
        {
            byte code = XKeysymToKeycode(d, keysym);
            if (code == 0) throw new InvalidOperationException($"no key makes keysym 0x{keysym:x}");
            return XTestFakeKeyEvent(d, code, down ? 1 : 0, 0);
        });

    private static void Send(Func<nint, int> fake)
    {
        nint display = X11Client.Open();
        try
        {
            if (XTestQueryExtension(display, out _, out _, out _, out _) == 0)
                throw new InvalidOperationException("the X server has no XTEST extension");
            if (fake(display) == 0) throw new InvalidOperationException("the X server refused the fake input event");
            X11Client.XSync(display, 0);
        }
        finally
        {
            X11Client.XCloseDisplay(display);
        }
    }

    [LibraryImport(LibXtst)]
    private static partial int XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);

    [LibraryImport(LibXtst)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport(LibXtst)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport(LibXtst)]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);
}
