using System.Runtime.InteropServices;

namespace Frostline.Engine;

/// <summary>
/// The desktop's work area, the part of the screen that panels and docks leave free, as the window manager
/// publishes it (_NET_WORKAREA on the root window). Null without a window manager that says.
/// </summary>
internal static partial class WorkArea
{
    private const long XaCardinal = 6;

    public static unsafe PixelRect? Read()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            try
            {
                var atom = XInternAtom(display, "_NET_WORKAREA", 1);
                if (atom == 0) return null;
                var status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, XaCardinal,
                    out _, out var format, out var count, out _, out var data);
                if (status != 0 || data == IntPtr.Zero) return null;
                try
                {
                    // Format 32 properties come back as C longs, one per value.
                    if (format != 32 || count < 4) return null;
                    var values = (long*)data;
                    var area = new PixelRect((int)values[0], (int)values[1], (int)values[2], (int)values[3]);
                    return area.Width > 0 && area.Height > 0 ? area : null;
                }
                finally
                {
                    _ = XFree(data);
                }
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial long XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial long XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, long window, long property, long offset, long length, int delete,
        long requestedType, out long actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
