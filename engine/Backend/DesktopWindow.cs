using System.Diagnostics;
using Raylib_cs;

namespace Frostline.Engine;

public sealed record WindowOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public bool Resizable { get; init; } = true;

    /// <summary>
    /// Waits for the screen's refresh from the start; turn off to measure frame rates. Once a world runs in the
    /// window, its <see cref="WindowService.VSync"/> and <see cref="WindowService.MaxFrameRate"/> decide.
    /// </summary>
    public bool VSync { get; init; } = true;

    /// <summary>4× multisampling: smoother edges at about half the frame rate on a software rasteriser.</summary>
    public bool Msaa { get; init; }

    /// <summary>
    /// Opens at a 9:16 size that fits the monitor's work area (never taller than <see cref="Height"/>) instead
    /// of exactly Width × Height; screenshots and measurements keep the exact size.
    /// </summary>
    public bool FitToScreen { get; init; }

    /// <summary>Where the window's place and fullscreen are kept between runs; null opens at the default place each time.</summary>
    public string? PreferencesFile { get; init; }

    /// <summary>Opens the audio device when a world is attached; off, the world stays silent.</summary>
    public bool Sound { get; init; } = true;

    /// <summary>The window's class name, fixed when it opens: what a desktop entry's StartupWMClass names.</summary>
    public string ClassName { get; init; } = "";

    /// <summary>
    /// Told the one line about a window that cannot be opened, just before the process ends with it (raylib
    /// cannot go on); for a note the next start reads.
    /// </summary>
    public Action<string>? OpeningFailed { get; init; }
}

/// <summary>
/// What a <see cref="DesktopWindow.Run"/> did; <see cref="AllocatedBytesPerFrame"/> is the managed memory the
/// loop's thread allocated per frame after the first <see cref="DesktopWindow.WarmUpFrames"/> (null for a shorter run);
/// <see cref="FrameRate"/> the frames a second over the run's last <see cref="FramePacer.CheckedFrames"/> frames.
/// </summary>
public readonly record struct WindowRunResult(int Frames, bool ClosedByUser, bool? ScreenshotWritten, double? AllocatedBytesPerFrame = null, double FrameRate = 0);

/// <summary>
/// The desktop window: raylib's window, its devices as the world's input, and the renderer that draws the
/// world into it. Ask <see cref="DisplayCheck.CanOpen"/> first for a friendly message: without a display the
/// constructor throws.
/// </summary>
public sealed partial class DesktopWindow : IDisposable
{
    private readonly DesktopInput input = new();
    private readonly DesktopRenderer renderer;
    private bool disposed;

    public DesktopWindow(WindowOptions? options = null)
    {
        Options = options ?? new WindowOptions();
        // Raylib's info lines would land in the game's log on standard output.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(FlagsFor(Options));
        // Raylib ends the process when its window library cannot connect; the check's connection also keeps a
        // bare X server from resetting under the window library's connection (see DisplayCheck).
        if (!DisplayCheck.CanOpen(out var noDisplay)) throw new InvalidOperationException($"cannot open a window ({noDisplay})");
        var watch = X11.IsTheWindowSystem;
        if (watch) OpeningWatch.Begin(Options.ClassName is { Length: > 0 } name ? name.ToLowerInvariant() : "window", Options.OpeningFailed);
        try
        {
            // The window library names the window's class (X11's WM_CLASS, which docks match to the menu entry)
            // after the title it is created with; the shown title and the font come from the content later.
            Raylib.InitWindow(Options.Width, Options.Height, Options.ClassName);
        }
        finally
        {
            if (watch) OpeningWatch.End();
            DisplayCheck.Release();
        }

        Raylib.SetWindowMinSize(240, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        PlaceAndShow();
        input.Sample();
        renderer = new DesktopRenderer();
        GraphicsDevice.Current = renderer;
    }

    public WindowOptions Options { get; }

    /// <summary>What opening a window with <paramref name="options"/> asks of raylib, in its words: the size and the flags.</summary>
    public static string Describe(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var flags = FlagsFor(options);
        var names = Enum.GetValues<ConfigFlags>().Where(f => f != 0 && flags.HasFlag(f)).Select(f => f.ToString());
        return $"{options.Width} × {options.Height}, {string.Join(", ", names)}";
    }

    private static ConfigFlags FlagsFor(WindowOptions options)
    {
        // Hidden until it is placed, so it never flashes up at the wrong size.
        var flags = ConfigFlags.HiddenWindow;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        return flags;
    }

    /// <summary>The window's mouse, touch, keyboard and gamepad; give it to the world's options.</summary>
    public IInputSource Input => input;

    public IFrameRenderer Renderer => renderer;

    /// <summary>The first gamepad as the vibration stand-in's rumble device.</summary>
    public GamepadRumble Rumble { get; } = new();

    /// <summary>The font file in use, or null when none was found (raylib's built-in font then draws text).</summary>
    public string? FontPath => renderer.FontPath;

    public bool FontLoaded => renderer.FontLoaded;

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls => renderer.DrawCalls;

    internal DesktopRenderer Backend => renderer;

    /// <summary>Connects a host's world to this window: its drawing, its rumble device, and the title and font its content registered.</summary>
    public void Attach(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.World.Renderer = renderer;
        host.World.Vibration.Rumble = Rumble;
        AttachDesktop(host.World);
        var look = Presentation.Of(host.World);
        Raylib.SetWindowTitle(look.Title);
        renderer.KeepFont(look);
    }



    /// <summary>
    /// The app's loop: real time between frames, one <see cref="EngineHost.Frame"/> per shown frame, until the
    /// window is closed or <paramref name="maxFrames"/> have run. With <paramref name="screenshotPath"/> the
    /// last frame is written there as a PNG (also when the window is closed early). Returns normally either
    /// way so the caller can save.
    /// </summary>
    public WindowRunResult Run(EngineHost host, int? maxFrames = null, string? screenshotPath = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (host.World.Renderer != renderer) Attach(host);
        var fullPath = screenshotPath == null ? null : Path.GetFullPath(screenshotPath);
        if (fullPath != null && Path.GetDirectoryName(fullPath) is { Length: > 0 } dir) Directory.CreateDirectory(dir);

        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var pacing = new Pacing(new FramePacer(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())), Options.VSync);
        var frames = 0;
        var closed = false;
        bool? written = null;
        long allocatedAtWarm = 0;
        while (true)
        {
            closed = Raylib.WindowShouldClose() || closeRequested || host.World.QuitRequested;
            if (closed && fullPath == null) break;
            var final = closed || (maxFrames is { } n && frames + 1 >= n);
            if (final && fullPath != null) renderer.CapturePath = fullPath;

            var now = clock.Elapsed.TotalSeconds;
            var dt = frames == 0 ? 1f / 60f : (float)(now - last);
            last = now;
            if (frames == WarmUpFrames) allocatedAtWarm = GC.GetAllocatedBytesForCurrentThread();
            pacing.Apply(host.World.Window, now);
            FpsCounter.Of(host.World).Record(dt);
            host.Frame(dt);
            frames++;

            if (final && fullPath != null) written = renderer.LastCaptureSucceeded;
            if (final) break;
            HandleKeys(host.World);
            BetweenFrames();
        }

        double? perFrame = frames > WarmUpFrames ? (GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarm) / (double)(frames - WarmUpFrames) : null;
        return new WindowRunResult(frames, closed, written, perFrame, pacing.Pacer.MeasuredRate);
    }

    /// <summary>Frames of a run before its allocation is counted: loading, first uploads and the JIT.</summary>
    public const int WarmUpFrames = 120;

    /// <summary>
    /// Keeps raylib's vsync in step with the world's settings (a change applies on the next frame and makes the
    /// pacer check afresh), and each frame sets raylib's frame timer to what the pacer asks.
    /// </summary>
    private sealed class Pacing(FramePacer pacer, bool vsyncAtStart)
    {
        private bool vsync = vsyncAtStart;
        private int rate = int.MinValue;
        private int timer = -1;

        public FramePacer Pacer => pacer;

        public void Apply(WindowService window, double now)
        {
            if (window.VSync != vsync || window.MaxFrameRate != rate)
            {
                if (window.VSync != vsync)
                {
                    if (window.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                    else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                }

                vsync = window.VSync;
                rate = window.MaxFrameRate;
                pacer.Restart();
            }

            var fps = pacer.NextTimerFps(now, rate, vsync);
            if (fps == timer) return;
            timer = fps;
            Raylib.SetTargetFPS(fps);
        }
    }

    private void HandleKeys(World world)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) state.IsFullscreen = !state.IsFullscreen;
        if (world.IsAuthoring && Raylib.IsKeyPressed(KeyboardKey.F1)) renderer.DebugDrawing = !renderer.DebugDrawing;
    }

    /// <summary>
    /// Starts making the atlas of the font <paramref name="file"/> (found as <see cref="FindFont"/> finds it) on a
    /// worker thread, so that attaching a world that draws with it waits for none of that: call it as early as the
    /// start allows, before the window opens. <paramref name="needs"/> tells, on the worker, the fallback font
    /// file (found the same way) and the characters the run's text needs. Nothing happens when there is no such file.
    /// </summary>
    public static void PrepareFont(string file, Func<(string? FallbackFile, string Characters)> needs)
    {
        ArgumentNullException.ThrowIfNull(needs);
        if (FindFont(file) is { } path) UiPainter.Prepare(path, () =>
        {
            var (fallback, characters) = needs();
            return (fallback is { Length: > 0 } f ? FindFont(f) : null, characters);
        });
    }

    /// <summary>Looks for the game's font beside the program, then in content/fonts of the folders above it.</summary>
    public static string? FindFont(string file)
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                foreach (var candidate in new[] { Path.Combine(dir.FullName, "fonts", file), Path.Combine(dir.FullName, "content", "fonts", file) })
                {
                    if (File.Exists(candidate)) return candidate;
                }
            }
        }

        return null;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (GraphicsDevice.Current == renderer) GraphicsDevice.Current = null;
        renderer.Dispose();
        CloseDesktop();
        Raylib.CloseWindow();
    }
}
