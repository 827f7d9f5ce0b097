namespace Frostline.Engine;

/// <summary>
/// Plays a recording back: each frame's recorded time step (as the host's <see cref="IFrameClock"/>), its
/// pointer, keys, pad, axis, screen size and window focus, in place of the clock and the devices.
/// </summary>
public sealed class RecordedInput : IInputSource, IControlSource, IWindowState, IFrameClock
{
    private readonly IReadOnlyList<FrameInput> frames;
    private readonly IReadOnlyList<StateCheck> checks;
    private readonly SimulationState state = new();
    private readonly IInputSource? device;
    private int nextCheck;
    private int matchedFrame = -1;
    private double seconds;
    private int counted;
    private readonly IWindowState? realWindow;
    private FrameInput frame;

    /// <param name="device">The real input, only to show the cursor shape; null headless.</param>
    /// <param name="realWindow">The real window, only for fullscreen; null headless.</param>
    public RecordedInput(InputRecording recording, IInputSource? device = null, IWindowState? realWindow = null)
    {
        frames = recording.Frames;
        checks = recording.Checks;
        this.device = device;
        this.realWindow = realWindow;
        frame = InputRecording.Before(recording.Header);
    }

    /// <summary>Frames played so far.</summary>
    public int Played { get; private set; }

    /// <summary>Every recorded frame has been played.</summary>
    public bool Finished => Played >= frames.Count;

    /// <summary>Raised once, when the last recorded frame has been handed out.</summary>
    public event Action? Ended;

    /// <summary>
    /// The world whose state is held against the recording's checks, as the frames are handed out; null checks
    /// nothing. Only the first difference is reported: after it, everything differs.
    /// </summary>
    public World? Checked { get; set; }

    /// <summary>Where the replay first left the recording, or null while it agrees (or is not checked).</summary>
    public ReplayDivergence? Divergence { get; private set; }

    /// <summary>Raised once, at the first check that differs.</summary>
    public event Action<ReplayDivergence>? Diverged;

    /// <summary>The recording's checks held against the world so far; all of them once <see cref="Finished"/> and <see cref="CheckNow"/> ran.</summary>
    public int ChecksPassed { get; private set; }

    public int ScreenWidth => frame.ScreenWidth;

    public int ScreenHeight => frame.ScreenHeight;

    public float StickX => frame.StickX;

    public bool GamepadConnected => frame.GamepadConnected;

    public bool IsFullscreen
    {
        get => realWindow?.IsFullscreen ?? false;
        set
        {
            if (realWindow != null) realWindow.IsFullscreen = value;
        }
    }

    public bool IsFocused => frame.Focused;

    public bool IsMinimised => frame.Minimised;

    public float NextFrameTime(float measured) => Played < frames.Count ? frames[Played].Seconds : measured;

    public PointerState Sample()
    {
        CheckNow();
        // Past the end nothing is held any more; the caller stops at Ended.
        frame = Played < frames.Count ? frames[Played] : frame with { Pointer = default, Keys = 0, Pads = 0, Horizontal = 0, StickX = 0 };
        Played++;
        if (Played == frames.Count) Ended?.Invoke();
        return frame.Pointer;
    }

    public float SampleHorizontal() => frame.Horizontal;

    /// <summary>
    /// Holds the world's state against the recording's check after the frames played so far, if it has one
    /// there. Runs by itself at every frame's input; call it once after the last frame for the final check.
    /// </summary>
    public void CheckNow()
    {
        if (Checked == null) return;
        while (nextCheck < checks.Count && checks[nextCheck].Frame < Played) nextCheck++;
        if (nextCheck >= checks.Count || checks[nextCheck].Frame != Played) return;
        var check = checks[nextCheck++];
        if (Divergence != null) return;
        while (counted < Played) seconds += frames[counted++].Seconds;
        if (state.Take(Checked).Parts.SequenceEqual(check.Parts))
        {
            matchedFrame = check.Frame;
            ChecksPassed++;
            return;
        }

        var described = new SimulationState(describing: true).Take(Checked);
        Divergence = ReplayDivergence.Between(check, described, seconds, matchedFrame);
        Diverged?.Invoke(Divergence);
    }

    public void SetCursor(CursorShape shape) => device?.SetCursor(shape);

    public bool IsDown(ControlKey key) => (frame.Keys & (1u << (int)key)) != 0;

    public bool WentDown(ControlKey key) => (frame.Keys & (1u << (16 + (int)key))) != 0;

    public bool IsDown(PadButton button) => (frame.Pads & (1u << (int)button)) != 0;

    public bool WentDown(PadButton button) => (frame.Pads & (1u << (16 + (int)button))) != 0;
}
