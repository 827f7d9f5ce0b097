using System.Runtime.InteropServices;

namespace Frostline.Engine;

/// <summary>
/// Counts the left button's presses and releases as the X server sends them (XInput 2's raw events on the
/// root window, on a connection of our own), so a click that begins and ends between two frames is not lost:
/// the window library only keeps the button's last state. Raw events come from every window; the caller
/// counts them only while our window has the focus and the pointer. Null where X or XInput 2.2 is missing.
/// </summary>
internal sealed unsafe partial class RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    // XGenericEventCookie on 64-bit Linux: type, serial, send_event, display, then extension, evtype, cookie, data.
    private const int ExtensionOffset = 32;
    private const int EvtypeOffset = 36;
    private const int DataOffset = 48;

    // XIRawEvent: the cookie's header, time, deviceid, sourceid, then detail (the button).
    private const int DetailOffset = 56;
    private const int EventSize = 192;

    private readonly IntPtr display;
    private readonly int opcode;

    private RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    public static RawButtons? Open()
    {
        if (!X11.IsTheWindowSystem) return null;
        try
        {
            var display = X11.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                _ = X11.XCloseDisplay(display);
                return null;
            }

            var bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var mask = new EventMask { DeviceId = AllMasterDevices, Length = 4, Bits = bits };
            if (XISelectEvents(display, X11.XDefaultRootWindow(display), &mask, 1) != 0)
            {
                _ = X11.XCloseDisplay(display);
                return null;
            }

            _ = XFlush(display);
            return new RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads every event that has arrived; counts the left button's when <paramref name="count"/> says so.</summary>
    public void Drain(bool count, out int presses, out int releases)
    {
        presses = releases = 0;
        var e = stackalloc byte[EventSize];
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, e);
            if (*(int*)e != GenericEvent || *(int*)(e + ExtensionOffset) != opcode || XGetEventData(display, e) == 0) continue;
            var type = *(int*)(e + EvtypeOffset);
            var button = *(int*)(*(byte**)(e + DataOffset) + DetailOffset);
            XFreeEventData(display, e);
            if (!count || button != LeftButton) continue;
            if (type == RawButtonPress) presses++;
            else if (type == RawButtonRelease) releases++;
        }
    }

    public void Dispose() => _ = X11.XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Bits;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, byte* e);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, long window, EventMask* masks, int count);
}
