using System.Numerics;

namespace Frostline.Engine;

/// <summary>
/// Plays the game through its input: once a frame, before the frame's input is read, it decides what its
/// hands do (press, hold, move or release the pointer, hold the steering axis or keys).
/// </summary>
public interface IPilot
{
    /// <summary>Called once a frame, in the world whose input it gives, just before that input is sampled.</summary>
    void Act(ScriptedInput hands);
}

/// <summary>
/// An input source that lets a <see cref="IPilot"/> play while a person does not: each frame the wrapped
/// device is read first, and as long as it shows no activity the frame gets the pilot's hands instead.
/// The first real activity (the mouse moved or pressed, a key, a pad button, the stick) hands control back
/// to the person from that very frame on; the pilot stays off until <see cref="Engage"/>. It is an ordinary
/// input source, so a recorder can wrap it like any device.
/// </summary>
public sealed class PilotedInput : IInputSource, IControlSource
{
    /// <summary>Pixels the mouse must move between two samples to count as a person's hand.</summary>
    public const float MoveThreshold = 3;

    private static readonly ControlKey[] AllKeys = Enum.GetValues<ControlKey>();
    private static readonly PadButton[] AllButtons = Enum.GetValues<PadButton>();

    /// <summary>Samples at the start in which the mouse's place is not yet trusted (a window settles in).</summary>
    private const int SettlingSamples = 10;

    private IInputSource device;
    private Vector2? lastDevicePosition;
    private (int Width, int Height) lastDeviceSize;
    private int samples;
    private float deviceHorizontal;
    private float handsHorizontal;

    public PilotedInput(IInputSource device, IPilot? pilot)
    {
        this.device = device;
        Pilot = pilot;
        Hands = new ScriptedInput(device.ScreenWidth, device.ScreenHeight);
        Engaged = pilot != null;
    }

    /// <summary>The person's device (the window's, or a script); set it before the first frame when the window opens later.</summary>
    public IInputSource Device
    {
        get => device;
        set => device = value;
    }

    /// <summary>What the pilot presses and holds; the frame sees it while <see cref="Engaged"/>.</summary>
    public ScriptedInput Hands { get; }

    public IPilot? Pilot { get; set; }

    /// <summary>The pilot plays; false once a person has taken over.</summary>
    public bool Engaged { get; private set; }

    /// <summary>A person took over in this many samples so far (0 or 1 per engagement).</summary>
    public int HandBacks { get; private set; }

    /// <summary>What the person did that took control back ("the mouse moved", "a key", ...); null before.</summary>
    public string? HandBackReason { get; private set; }

    /// <summary>Gives control to the pilot again (it starts from idle hands).</summary>
    public void Engage()
    {
        if (Pilot == null) return;
        ReleaseHands();
        Engaged = true;
    }

    public int ScreenWidth => device.ScreenWidth;

    public int ScreenHeight => device.ScreenHeight;

    public PointerState Sample()
    {
        var real = device.Sample();
        deviceHorizontal = device.SampleHorizontal();
        samples++;
        if (Engaged && ActivityIn(real) is { } reason)
        {
            HandBackReason = reason;
            // A drag the pilot was holding ends here, or the game would wait for a release that never comes.
            if (Hands.IsHeld && !real.IsHeld) real = real with { WentUp = true };
            HandBack();
        }

        lastDevicePosition = real.Position;
        lastDeviceSize = (device.ScreenWidth, device.ScreenHeight);
        if (!Engaged || Pilot == null) return real;

        Hands.ScreenWidth = device.ScreenWidth;
        Hands.ScreenHeight = device.ScreenHeight;
        Pilot.Act(Hands);
        var state = Hands.Sample();
        handsHorizontal = Hands.SampleHorizontal();
        return state;
    }

    public float SampleHorizontal() => Engaged ? handsHorizontal : deviceHorizontal;

    public void SetCursor(CursorShape shape) => device.SetCursor(shape);

    private IControlSource? DeviceControls => device as IControlSource;

    public bool IsDown(ControlKey key) => Engaged ? Hands.IsDown(key) : DeviceControls?.IsDown(key) ?? false;

    public bool WentDown(ControlKey key) => Engaged ? Hands.WentDown(key) : DeviceControls?.WentDown(key) ?? false;

    public bool IsDown(PadButton button) => Engaged ? Hands.IsDown(button) : DeviceControls?.IsDown(button) ?? false;

    public bool WentDown(PadButton button) => Engaged ? Hands.WentDown(button) : DeviceControls?.WentDown(button) ?? false;

    public float StickX => Engaged ? Hands.StickX : DeviceControls?.StickX ?? 0;

    public bool GamepadConnected => DeviceControls?.GamepadConnected ?? false;

    /// <summary>What a person did with the device in this sample, or null when it lies idle.</summary>
    private string? ActivityIn(PointerState real)
    {
        if (real.WentDown || real.IsHeld || real.WentUp) return "the pointer pressed";
        // Pointer places count from the bottom of the screen: a window that changes size moves them without a hand.
        var sameSize = lastDeviceSize == (device.ScreenWidth, device.ScreenHeight);
        if (samples > SettlingSamples && sameSize && lastDevicePosition is { } last && Vector2.Distance(last, real.Position) >= MoveThreshold) return "the mouse moved";
        if (deviceHorizontal != 0) return "the steering keys";
        if (DeviceControls is not { } controls) return null;
        if (MathF.Abs(controls.StickX) > 0.25f) return "the stick";
        foreach (var key in AllKeys)
        {
            if (controls.IsDown(key)) return "a key";
        }

        foreach (var button in AllButtons)
        {
            if (controls.IsDown(button)) return "a pad button";
        }

        return null;
    }

    private void HandBack()
    {
        Engaged = false;
        HandBacks++;
        ReleaseHands();
        Hands.Sample();
    }

    private void ReleaseHands()
    {
        Hands.Release();
        Hands.Horizontal = 0;
        foreach (var key in AllKeys) Hands.ReleaseKey(key);
    }
}
