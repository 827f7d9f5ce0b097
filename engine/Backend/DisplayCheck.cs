namespace Frostline.Engine;

/// <summary>
/// Whether a window can be opened. On Linux raylib takes the whole process down when its window library
/// cannot connect to the X display, so the app asks first; elsewhere the window system is always there and X
/// is never loaded.
/// </summary>
/// <remarks>
/// The check's connection stays open until the window has its own (<see cref="Release"/>): a bare X server,
/// as Xvfb or xinit start for one program, resets when its last client leaves and drops the connections that
/// arrive meanwhile — closing the check's connection made the window library's connection fail in about one
/// start in four on a loaded machine, and raylib then died on its first GL call.
/// </remarks>
public static class DisplayCheck
{
    private static readonly Lock Gate = new();
    private static IntPtr held;

    /// <returns>True when an X display answers (or the platform has no X); otherwise false with a one-line reason.</returns>
    public static bool CanOpen(out string reason)
    {
        reason = "";
        return !X11.IsTheWindowSystem || CanOpenX(out reason);
    }

    /// <summary>Closes the check's connection; call once the window's own connection is open.</summary>
    public static void Release()
    {
        lock (Gate)
        {
            if (held == IntPtr.Zero) return;
            _ = X11.XCloseDisplay(held);
            held = IntPtr.Zero;
        }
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
            lock (Gate)
            {
                if (held == IntPtr.Zero) held = X11.Connect();
                if (held == IntPtr.Zero)
                {
                    reason = $"no display: cannot open X display '{name}'";
                    return false;
                }
            }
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
