namespace Frostline.Engine;

/// <summary>
/// Whether a window can be opened. On Linux raylib takes the whole process down when there is no usable X
/// display, so the app asks first; elsewhere the window system is always there and X is never loaded.
/// </summary>
public static class DisplayCheck
{
    /// <returns>True when an X display answers (or the platform has no X); otherwise false with a one-line reason.</returns>
    public static bool CanOpen(out string reason)
    {
        reason = "";
        return !X11.IsTheWindowSystem || CanOpenX(out reason);
    }

    private static bool CanOpenX(out string reason)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "no display: DISPLAY is not set (run under a desktop session or xvfb-run)";
            return false;
        }

        try
        {
            var display = X11.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                reason = $"no display: cannot open X display '{name}'";
                return false;
            }

            _ = X11.XCloseDisplay(display);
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
}
