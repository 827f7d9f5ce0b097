namespace Frostline.Engine;

/// <summary>
/// Whether the window is on screen, asked of the X server: a window that is unmapped (minimised, on another
/// workspace, hidden by its manager) is not viewable, whatever the window library last heard.
/// </summary>
internal sealed class WindowVisibility : IDisposable
{
    private const int IsViewable = 2;

    // XWindowAttributes on 64-bit Linux: map_state follows six ints, three pointer-sized fields, four ints,
    // two longs, save_under (padded), the colormap and map_installed.
    private const int MapStateOffset = 92;
    private const int AttributesSize = 136;

    private readonly IntPtr display;
    private readonly long window;

    private WindowVisibility(IntPtr display, long window)
    {
        this.display = display;
        this.window = window;
    }

    /// <summary>
    /// Finds this process's window (the window library marks it with _NET_WM_PID) and watches it; null when X
    /// cannot be asked, the window is not on X, or no such window is found (then only the window library's word counts).
    /// </summary>
    public static WindowVisibility? WatchOwnWindow()
    {
        if (!X11.IsTheWindowSystem) return null;
        try
        {
            var display = X11.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            var pidAtom = X11.XInternAtom(display, "_NET_WM_PID", 1);
            var window = pidAtom == 0 ? 0 : Find(display, X11.XDefaultRootWindow(display), pidAtom, Environment.ProcessId, depth: 0);
            if (window != 0) return new WindowVisibility(display, window);
            _ = X11.XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // Each question is a round trip to the X server, about a tenth of a millisecond: asked every frame it was
    // the largest cost of a frame outside drawing. A window hidden for a fifth of a second is noticed in time.
    private const long AskEveryMilliseconds = 200;
    private long nextAsk;
    private bool lastAnswer = true;

    /// <summary>The server's last answer to <see cref="IsViewableNow"/>, asked again once it is a fifth of a second old.</summary>
    public bool IsViewableLately()
    {
        var now = Environment.TickCount64;
        if (now < nextAsk) return lastAnswer;
        lastAnswer = IsViewableNow();
        nextAsk = now + AskEveryMilliseconds;
        return lastAnswer;
    }

    /// <summary>True unless the server says the window cannot be seen.</summary>
    public unsafe bool IsViewableNow()
    {
        var attributes = stackalloc byte[AttributesSize];
        if (X11.XGetWindowAttributes(display, window, attributes) == 0) return true;
        return *(int*)(attributes + MapStateOffset) == IsViewable;
    }

    public void Dispose() => _ = X11.XCloseDisplay(display);

    /// <summary>Depth first below <paramref name="parent"/>: a window manager puts our window inside its frame.</summary>
    private static unsafe long Find(IntPtr display, long parent, long pidAtom, int pid, int depth)
    {
        if (depth > 4 || X11.XQueryTree(display, parent, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero) return 0;
        try
        {
            var list = (long*)children;
            for (var i = 0; i < count; i++)
            {
                if (X11.ReadCardinals(display, list[i], pidAtom, 1) is [var owner] && owner == pid) return list[i];
            }

            for (var i = 0; i < count; i++)
            {
                var found = Find(display, list[i], pidAtom, pid, depth + 1);
                if (found != 0) return found;
            }

            return 0;
        }
        finally
        {
            _ = X11.XFree(children);
        }
    }
}
