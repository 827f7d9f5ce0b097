namespace Frostline.Engine;

/// <summary>
/// Wraps the world's input (the window's devices, a script, or whatever already wraps them) and writes what
/// comes out of it, frame by frame, into a recording; the game is served the very values written. Wrap the
/// window state with <see cref="WrapWindow"/> too, so focus changes are recorded with the frame they came in.
/// </summary>
public sealed class InputRecorder : IInputSource, IControlSource, IDisposable
{
    private readonly RecordingWriter writer;
    private IWindowState window = new ScriptedWindow();
    private FrameInput frame;
    private bool pending;
    private int levelNumber = int.MinValue;
    private readonly SimulationState state = new();
    private double nextCheck;

    public InputRecorder(IInputSource inner, Stream output, RecordingHeader header)
    {
        Inner = inner;
        writer = new RecordingWriter(output, header);
        frame = InputRecording.Before(header);
    }

    /// <summary>The source being recorded.</summary>
    public IInputSource Inner { get; }

    /// <summary>
    /// The world whose state is checked into the recording: before the first frame, after every second of
    /// recorded time and after the last frame. Null records no checks.
    /// </summary>
    public World? Checked { get; set; }

    /// <summary>Asked at every sample for the level being played (number, file, hash); a new number is recorded.</summary>
    public Func<(int Number, string File, string Hash)?>? LevelProbe { get; set; }

    public int Frames => writer.Frames + (pending ? 1 : 0);

    /// <summary>Why the file could not be written (the disk filled up, say), or null; the game plays on without it.</summary>
    public string? Failure { get; private set; }

    public int ScreenWidth => frame.ScreenWidth;

    public int ScreenHeight => frame.ScreenHeight;

    public float StickX => frame.StickX;

    public bool GamepadConnected => frame.GamepadConnected;

    /// <summary>Returns the window state the world should read: <paramref name="inner"/>'s focus, as recorded.</summary>
    public IWindowState WrapWindow(IWindowState inner)
    {
        window = inner;
        frame = frame with { Focused = inner.IsFocused, Minimised = inner.IsMinimised };
        return new RecordedWindow(this);
    }

    public PointerState Sample()
    {
        Flush();
        // The state the frames so far left, before this frame's input changes anything.
        if (writer.Frames == 0 || writer.Seconds >= nextCheck) Check();
        var pointer = Inner.Sample();
        if (LevelProbe?.Invoke() is { } level && level.Number != levelNumber)
        {
            levelNumber = level.Number;
            try
            {
                if (Failure == null) writer.Level(level.Number, level.File, level.Hash);
            }
            catch (IOException e)
            {
                Failed(e);
            }
        }

        var controls = Inner as IControlSource;
        uint keys = 0, pads = 0;
        for (var i = 0; i < InputRecording.KeyCount && controls != null; i++)
        {
            if (controls.IsDown((ControlKey)i)) keys |= 1u << i;
            if (controls.WentDown((ControlKey)i)) keys |= 1u << (16 + i);
        }

        for (var i = 0; i < InputRecording.PadCount && controls != null; i++)
        {
            if (controls.IsDown((PadButton)i)) pads |= 1u << i;
            if (controls.WentDown((PadButton)i)) pads |= 1u << (16 + i);
        }

        // The step the world took for this frame: it samples input right after starting the frame.
        var seconds = World.CurrentOrNull?.Time.RealDelta ?? 0;
        frame = new FrameInput(seconds, pointer, 0, keys, pads, controls?.StickX ?? 0, controls?.GamepadConnected ?? false,
            Math.Max(1, Inner.ScreenWidth), Math.Max(1, Inner.ScreenHeight), window.IsFocused, window.IsMinimised);
        pending = true;
        return pointer;
    }

    public float SampleHorizontal()
    {
        frame = frame with { Horizontal = Math.Clamp(Inner.SampleHorizontal(), -1f, 1f) };
        Flush();
        return frame.Horizontal;
    }

    public void SetCursor(CursorShape shape) => Inner.SetCursor(shape);

    public bool IsDown(ControlKey key) => (frame.Keys & (1u << (int)key)) != 0;

    public bool WentDown(ControlKey key) => (frame.Keys & (1u << (16 + (int)key))) != 0;

    public bool IsDown(PadButton button) => (frame.Pads & (1u << (int)button)) != 0;

    public bool WentDown(PadButton button) => (frame.Pads & (1u << (16 + (int)button))) != 0;

    /// <summary>Ends the recording with the line that sums up the run.</summary>
    public void Finish(string summary)
    {
        Flush();
        Check();
        try
        {
            if (Failure == null) writer.Finish(summary);
        }
        catch (IOException e)
        {
            Failed(e);
        }
    }

    public void Dispose() => writer.Dispose();

    private void Flush()
    {
        if (!pending) return;
        pending = false;
        // No closure here: a frame of steady play allocates nothing.
        try
        {
            if (Failure == null) writer.Frame(frame);
        }
        catch (IOException e)
        {
            Failed(e);
        }
    }

    private void Check()
    {
        if (Checked == null || Failure != null) return;
        // Whole seconds of recorded time, as the replay will count them from the same frame times.
        nextCheck = Math.Floor(writer.Seconds) + 1;
        try
        {
            writer.Check(state.Take(Checked).Parts);
        }
        catch (IOException e)
        {
            Failed(e);
        }
    }

    private void Failed(IOException e)
    {
        Failure = e.Message;
        Log.Error($"The recording stopped: it could not be written ({e.Message})");
    }

    private sealed class RecordedWindow(InputRecorder recorder) : IWindowState
    {
        public bool IsFullscreen
        {
            get => recorder.window.IsFullscreen;
            set => recorder.window.IsFullscreen = value;
        }

        public bool IsFocused => recorder.frame.Focused;

        public bool IsMinimised => recorder.frame.Minimised;
    }
}
