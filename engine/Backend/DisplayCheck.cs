using System.Runtime.InteropServices;

namespace Frostline.Engine;

/// <summary>
/// Whether a window can be opened. Raylib takes the whole process down when there is no usable X display,
/// so the app asks first.
/// </summary>
public static partial class DisplayCheck
{
    /// <returns>True when an X display answers; otherwise false with a one-line reason.</returns>
    public static bool CanOpen(out string reason)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "no display: DISPLAY is not set (run under a desktop session or xvfb-run)";
            return false;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                reason = $"no display: cannot open X display '{name}'";
                return false;
            }

            _ = XCloseDisplay(display);
        }
        catch (DllNotFoundException)
        {
            reason = "no display: the X11 library (libX11.so.6) is not installed";
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            reason = "no display: libX11.so.6 lacks XOpenDisplay";
            return false;
        }

        reason = "";
        return true;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
