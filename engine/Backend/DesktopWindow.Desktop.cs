using Raylib_cs;

namespace Frostline.Engine;

/// <summary>The window as the game sees it: fullscreen, focus and minimised, read from raylib.</summary>
internal sealed class DesktopWindowState : IWindowState
{
    /// <summary>Asks the X server whether the window is mapped; null where it cannot be asked.</summary>
    public WindowVisibility? Visibility { get; set; }

    public bool IsFullscreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        set
        {
            if (value != IsFullscreen) Raylib.ToggleBorderlessWindowed();
        }
    }

    public bool IsFocused => Raylib.IsWindowFocused();

    public bool IsMinimised => Raylib.IsWindowMinimized() || Raylib.IsWindowHidden() || Visibility?.IsViewableLately() == false;
}

public sealed partial class DesktopWindow
{
    /// <summary>Frames of a minimised or hidden window are this far apart: nobody sees them.</summary>
    private const int AwayFrameMilliseconds = 250;

    private readonly DesktopWindowState state = new();
    private PixelRect windowedPlace;
    private string? placementNote;
    private DesktopSpeakers? speakers;
    private Task<DesktopSpeakers?>? speakersOpening;
    private World? speakersFor;
    private volatile bool closeRequested;
    private bool speakersTried;

    /// <summary>Where the window is and how large, as the window system reports it (top left origin).</summary>
    public PixelRect Place
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return new PixelRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>The monitors, each as its rectangle on the desktop.</summary>
    public static IReadOnlyList<PixelRect> Monitors()
    {
        var monitors = new List<PixelRect>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            monitors.Add(new PixelRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }

        return monitors;
    }

    /// <summary>Asks the loop of <see cref="Run"/> to end after the frame in progress; safe from any thread (a signal's).</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>Puts the still hidden window at its saved place or the default one, then shows it.</summary>
    private void PlaceAndShow()
    {
        var monitors = Monitors();
        var saved = Options.PreferencesFile is { } file ? WindowPlacement.Restore(file, monitors, out placementNote) : null;
        var area = DefaultWorkArea(monitors);
        var place = saved?.Rect ?? (Options.FitToScreen
            ? WindowPlacement.Fit(area, Options.Height)
            : new PixelRect(area.X + (area.Width - Options.Width) / 2, area.Y + (area.Height - Options.Height) / 2, Options.Width, Options.Height));
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        windowedPlace = place;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        state.Visibility = WindowVisibility.WatchOwnWindow();
        WindowIcon.Apply();
        if (saved is { Fullscreen: true }) state.IsFullscreen = true;
    }

    /// <summary>The first monitor's work area: what the window manager leaves free of it, or all of it.</summary>
    private static PixelRect DefaultWorkArea(IReadOnlyList<PixelRect> monitors)
    {
        var monitor = monitors.Count > 0 ? monitors[0] : new PixelRect(0, 0, 1280, 1024);
        return WorkArea.Read() is { } free && free.Intersect(monitor) is { Width: > 0 } usable ? usable : monitor;
    }

    /// <summary>Connects the window's state and speakers to the world, and logs what placing the window found.</summary>
    private void AttachDesktop(World world)
    {
        world.Window.State = state;
        if (placementNote != null)
        {
            world.Log.Write(LogKind.Plain, placementNote);
            placementNote = null;
        }

        if (Options.Sound && !speakersTried)
        {
            speakersTried = true;
            // Opening the device and building the effects is not needed for the first frames: it runs on a
            // worker, and the world gets the speakers (and tells them the music's state) once they are ready.
            var bank = world.Sounds.Bank;
            var log = world.Log;
            speakersOpening = Task.Run(() =>
            {
                var opened = DesktopSpeakers.Open(bank, log);
                StartupTrace.Mark("speakers open, effects built");
                return opened;
            });
        }

        speakersFor = world;
        if (speakers != null) world.Sounds.Output = speakers;
    }

    /// <summary>Hands the speakers to the attached world once the worker has opened them.</summary>
    private void TakeSpeakers(bool wait = false)
    {
        if (speakersOpening is not { } opening || (!wait && !opening.IsCompleted)) return;
        speakersOpening = null;
        speakers = opening.GetAwaiter().GetResult();
        if (speakers != null && speakersFor != null) speakersFor.Sounds.Output = speakers;
    }

    /// <summary>Called between frames: slows a window nobody sees, and remembers the place of a windowed one.</summary>
    private void BetweenFrames()
    {
        TakeSpeakers();
        if (state.IsMinimised)
        {
            Thread.Sleep(AwayFrameMilliseconds);
            return;
        }

        if (!state.IsFullscreen) windowedPlace = Place;
    }

    private void CloseDesktop()
    {
        input.Dispose();
        speakers?.Dispose();
        speakers = null;
        state.Visibility?.Dispose();
        state.Visibility = null;
        if (Options.PreferencesFile is not { } file) return;
        var note = WindowPlacement.Save(file, new DesktopPreferences(windowedPlace.X, windowedPlace.Y, windowedPlace.Width, windowedPlace.Height, state.IsFullscreen));
        if (note != null) Log.Line(note);
    }
}
