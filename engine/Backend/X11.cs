using System.Runtime.InteropServices;

namespace Frostline.Engine;

/// <summary>
/// The few Xlib calls the desktop code asks the X server directly (the window library does not expose them).
/// Only Linux windows live on X: every caller checks <see cref="IsTheWindowSystem"/> first, so Windows and
/// macOS builds never load libX11.
/// </summary>
internal static partial class X11
{
    public static bool IsTheWindowSystem => OperatingSystem.IsLinux();

    public const long Cardinal = 6;

    /// <summary>
    /// Up to <paramref name="count"/> 32-bit values of a CARDINAL property (delivered as C longs), or null when
    /// the window has no such property.
    /// </summary>
    public static unsafe long[]? ReadCardinals(IntPtr display, long window, long property, int count)
    {
        if (XGetWindowProperty(display, window, property, 0, count, 0, Cardinal, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero) return null;
        try
        {
            if (format != 32 || items == 0) return null;
            var values = new long[(int)Math.Min(items, (ulong)count)];
            for (var i = 0; i < values.Length; i++) values[i] = ((long*)data)[i];
            return values;
        }
        finally
        {
            _ = XFree(data);
        }
    }

    /// <summary>
    /// A new connection to the display named by DISPLAY, or zero when none answers. A bare X server (Xvfb,
    /// xinit) resets when its last client leaves and drops every connection still being set up meanwhile; such
    /// a drop is tried again for up to <see cref="ResetWait"/>, a server that is not there is not.
    /// </summary>
    public static IntPtr Connect()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display != IntPtr.Zero) return display;
            var error = Marshal.GetLastPInvokeError();
            if (error is not (ConnectionReset or TryAgain or BrokenPipe) || clock.Elapsed > ResetWait) return IntPtr.Zero;
            Thread.Sleep(10);
        }
    }

    /// <summary>How long a reset may take: about 50–90 ms under Xvfb on a loaded machine.</summary>
    public static readonly TimeSpan ResetWait = TimeSpan.FromSeconds(2);

    private const int TryAgain = 11;
    private const int BrokenPipe = 32;
    private const int ConnectionReset = 104;

    [LibraryImport("libX11.so.6", SetLastError = true)]
    public static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    public static partial long XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    public static partial long XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    public static partial int XQueryTree(IntPtr display, long window, out long root, out long parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    public static partial int XGetWindowProperty(IntPtr display, long window, long property, long offset, long length, int delete,
        long requestedType, out long actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    public static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    public static unsafe partial int XGetWindowAttributes(IntPtr display, long window, byte* attributes);
}
