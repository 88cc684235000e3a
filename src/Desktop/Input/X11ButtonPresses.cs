using System.Runtime.InteropServices;

namespace Velmora.Desktop.Input;

/// <summary>
/// Presses of the left mouse button as the X server reports them, on the display check's connection (the window
/// library keeps its own to itself), or on one of its own where there is none. The window library
/// keeps only each button's state at frame time, so a press and release that fall within one frame (a touchpad's
/// tap-to-click, a quick click) would be lost; the server's raw events keep every one. They come from the whole
/// display, so the host counts them only while its window has the focus and the pointer is over it.
/// </summary>
internal sealed unsafe partial class X11ButtonPresses : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XInput = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;
    private const int Success = 0;

    private readonly IntPtr _display;
    private readonly bool _ownsDisplay;
    private readonly int _inputOpcode;

    private X11ButtonPresses(IntPtr display, bool ownsDisplay, int inputOpcode)
    {
        _display = display;
        _ownsDisplay = ownsDisplay;
        _inputOpcode = inputOpcode;
    }

    /// <summary>
    /// Listens on the display the window is on, through <paramref name="connection"/> when there is one (kept open by its
    /// owner); null when there is no display or it has no XInput 2 (the host then sees only held buttons).
    /// </summary>
    public static X11ButtonPresses? Open(IntPtr connection)
    {
        if (!NativeLibrary.TryLoad(XInput, out _)) return null;
        bool owns = connection == IntPtr.Zero;
        var display = owns ? XOpenDisplay(IntPtr.Zero) : connection;
        if (display == IntPtr.Zero) return null;
        int major = 2, minor = 2;
        if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != Success)
        {
            if (owns) _ = XCloseDisplay(display);
            return null;
        }
        byte* bits = stackalloc byte[3];
        bits[0] = bits[1] = bits[2] = 0;
        bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
        bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = bits };
        if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != Success)
        {
            if (owns) _ = XCloseDisplay(display);
            return null;
        }
        _ = XFlush(display);
        return new X11ButtonPresses(display, owns, opcode);
    }

    /// <summary>The left button's presses since the last call.</summary>
    public int TakeLeftPresses()
    {
        int presses = 0;
        XEvent xEvent;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, &xEvent);
            var cookie = &xEvent.Cookie;
            if (cookie->Type != GenericEvent || cookie->Extension != _inputOpcode || XGetEventData(_display, cookie) == 0) continue;
            if (cookie->EventType == XIRawButtonPress && ((XIRawEvent*)cookie->Data)->Detail == LeftButton) presses++;
            XFreeEventData(_display, cookie);
        }
        return presses;
    }

    public void Dispose()
    {
        if (_ownsDisplay) _ = XCloseDisplay(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EventType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    /// <summary>Xlib's event union: 24 longs, of which only the generic event's cookie is read.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    private struct XEvent
    {
        [FieldOffset(0)] public XGenericEventCookie Cookie;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr displayName);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, XEvent* xEvent);

    [LibraryImport(X11)]
    private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(XInput)]
    private static partial int XIQueryVersion(IntPtr display, ref int majorVersion, ref int minorVersion);

    [LibraryImport(XInput)]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int maskCount);
}
