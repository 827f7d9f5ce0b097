namespace Frostline.Engine;

/// <summary>Keys an editing screen reads: modifiers, letters for shortcuts, and the keys that move and delete (at most 32).</summary>
public enum EditKey
{
    Ctrl, Shift, Enter, Escape, Tab, Space, Backspace, Delete, Home,
    Left, Right, Up, Down, Plus, Minus,
    A, C, D, F, G, S, T, V, W, X, Y, Z,
}

/// <summary>
/// The keyboard, wheel, second and middle buttons, typed text and dropped files of a frame: what an editor
/// needs beyond the pointer and the game's few keys. Offered by input sources that have these devices.
/// </summary>
public interface IEditingSource
{
    bool IsDown(EditKey key);

    /// <summary>Went down this frame, or repeats while held (the system's key repeat).</summary>
    bool Pressed(EditKey key);

    /// <summary>Wheel notches this frame; positive away from the user.</summary>
    float Wheel { get; }

    /// <summary>The right or middle button is held: the pointer pans.</summary>
    bool PanHeld { get; }

    /// <summary>Text typed this frame, in order.</summary>
    string Typed { get; }

    /// <summary>Paths of files dropped onto the window this frame.</summary>
    IReadOnlyList<string> Dropped { get; }
}

/// <summary>The editing devices of the current world; all idle when the input source has none.</summary>
public static class Editing
{
    private static IEditingSource? Source => World.Current.Input as IEditingSource;

    public static bool Available => Source != null;

    public static bool IsDown(EditKey key) => Source?.IsDown(key) ?? false;

    public static bool Pressed(EditKey key) => Source?.Pressed(key) ?? false;

    /// <summary>Ctrl (or Cmd where the backend maps it) held with a key that went down or repeats.</summary>
    public static bool Chord(EditKey key) => IsDown(EditKey.Ctrl) && Pressed(key);

    public static float Wheel => Source?.Wheel ?? 0;

    public static bool PanHeld => Source?.PanHeld ?? false;

    public static string Typed => Source?.Typed ?? "";

    public static IReadOnlyList<string> Dropped => Source?.Dropped ?? [];
}

/// <summary>Editing input driven by a script: keys held and tapped, text typed, the wheel turned, files dropped.</summary>
public sealed partial class ScriptedInput : IEditingSource
{
    private ScriptedButtons editKeys;
    private float wheelPending;
    private string typedPending = "";
    private readonly List<string> droppedPending = [];
    private string[] dropped = [];

    public float Wheel { get; private set; }

    /// <summary>The right or middle button as the next samples report it.</summary>
    public bool PanHeld { get; set; }

    public string Typed { get; private set; } = "";

    public IReadOnlyList<string> Dropped => dropped;

    public bool IsDown(EditKey key) => editKeys.IsDown((int)key);

    public bool Pressed(EditKey key) => editKeys.WentDown((int)key);

    public void HoldKey(EditKey key) => editKeys.Hold((int)key);

    public void ReleaseKey(EditKey key) => editKeys.Release((int)key);

    /// <summary>A key that goes down in the next frame and is up again in the one after.</summary>
    public void TapKey(EditKey key) => editKeys.Tap((int)key);

    public void Type(string text) => typedPending += text;

    public void Scroll(float notches) => wheelPending += notches;

    public void Drop(string path) => droppedPending.Add(path);

    private void SampleEditing()
    {
        editKeys.Sample();
        Wheel = wheelPending;
        wheelPending = 0;
        Typed = typedPending;
        typedPending = "";
        // A frame without a drop allocates nothing.
        dropped = droppedPending.Count == 0 ? [] : [.. droppedPending];
        droppedPending.Clear();
    }
}
