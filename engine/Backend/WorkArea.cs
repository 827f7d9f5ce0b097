namespace Frostline.Engine;

/// <summary>
/// The desktop's work area, the part of the screen that panels and docks leave free, as the window manager
/// publishes it (_NET_WORKAREA on the root window). Null without a window manager that says, and off X, where
/// the window opens on the whole monitor as raylib reports it.
/// </summary>
internal static class WorkArea
{
    public static PixelRect? Read()
    {
        if (!X11.IsTheWindowSystem) return null;
        try
        {
            var display = X11.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            try
            {
                var atom = X11.XInternAtom(display, "_NET_WORKAREA", 1);
                if (atom == 0 || X11.ReadCardinals(display, X11.XDefaultRootWindow(display), atom, 4) is not [var x, var y, var w, var h]) return null;
                return w > 0 && h > 0 ? new PixelRect((int)x, (int)y, (int)w, (int)h) : null;
            }
            finally
            {
                _ = X11.XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
