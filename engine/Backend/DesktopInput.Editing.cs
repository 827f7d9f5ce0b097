/*
 * Samples the editor's keys, wheel, pan buttons, typed text and dropped files into fields that the
 * properties then read, so answers hold still until the next sample. Sample() runs SampleEditing
 * first and then passes each queued key press to NoteQueuedEditKey, which only adds presses. That
 * order matters, because SampleEditing overwrites the press flags and would wipe what the queue
 * added.
 */
using Raylib_cs;

namespace Frostline.Engine;

/// <summary>The window's editing devices: the whole keyboard an editor needs, the wheel, the other buttons, typed text and dropped files.</summary>
internal sealed partial class DesktopInput : IEditingSource
{
    // In the order of EditKey; a key counts when either of its two keys does.
    private static readonly (KeyboardKey A, KeyboardKey B)[] EditMap =
    [
        (KeyboardKey.LeftControl, KeyboardKey.RightControl), (KeyboardKey.LeftShift, KeyboardKey.RightShift),
        (KeyboardKey.Enter, KeyboardKey.KpEnter), (KeyboardKey.Escape, KeyboardKey.Null), (KeyboardKey.Tab, KeyboardKey.Null),
        (KeyboardKey.Space, KeyboardKey.Null), (KeyboardKey.Backspace, KeyboardKey.Null), (KeyboardKey.Delete, KeyboardKey.Null),
        (KeyboardKey.Home, KeyboardKey.Null), (KeyboardKey.Left, KeyboardKey.Null), (KeyboardKey.Right, KeyboardKey.Null),
        (KeyboardKey.Up, KeyboardKey.Null), (KeyboardKey.Down, KeyboardKey.Null), (KeyboardKey.Equal, KeyboardKey.KpAdd),
        (KeyboardKey.Minus, KeyboardKey.KpSubtract), (KeyboardKey.A, KeyboardKey.Null), (KeyboardKey.C, KeyboardKey.Null),
        (KeyboardKey.D, KeyboardKey.Null), (KeyboardKey.F, KeyboardKey.Null), (KeyboardKey.G, KeyboardKey.Null),
        (KeyboardKey.S, KeyboardKey.Null), (KeyboardKey.T, KeyboardKey.Null), (KeyboardKey.V, KeyboardKey.Null),
        (KeyboardKey.W, KeyboardKey.Null), (KeyboardKey.X, KeyboardKey.Null), (KeyboardKey.Y, KeyboardKey.Null),
        (KeyboardKey.Z, KeyboardKey.Null),
    ];

    /// <summary>
    /// Indexed by the number of the EditKey, so the enum and EditMap must change together; a key
    /// past the table's end throws.
    /// </summary>
    private readonly bool[] editDown = new bool[EditMap.Length];
    private readonly bool[] editPressed = new bool[EditMap.Length];
    private readonly System.Text.StringBuilder typed = new();
    private string[] dropped = [];

    public bool IsDown(EditKey key) => editDown[(int)key];

    /// <summary>
    /// Also true on each auto-repeat while the key is held, unlike WentDown for a ControlKey.
    /// </summary>
    public bool Pressed(EditKey key) => editPressed[(int)key];

    public float Wheel { get; private set; }

    public bool PanHeld { get; private set; }

    public string Typed { get; private set; } = "";

    public IReadOnlyList<string> Dropped => dropped;

    /// <summary>
    /// Null fills the second slot of an entry with one key, so it must never count as held.
    /// </summary>
    private static bool Down(KeyboardKey k) => k != KeyboardKey.Null && Raylib.IsKeyDown(k);

    private static bool PressedOrRepeated(KeyboardKey k) => k != KeyboardKey.Null && (Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k));

    private void SampleEditing()
    {
        for (var i = 0; i < EditMap.Length; i++)
        {
            var (a, b) = EditMap[i];
            editDown[i] = Down(a) || Down(b);
            editPressed[i] = PressedOrRepeated(a) || PressedOrRepeated(b);
        }

        Wheel = Raylib.GetMouseWheelMove();
        PanHeld = Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle);
        typed.Clear();
        // Raylib hands out one queued character per call and 0 once the queue is empty.
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF, so those are
            // skipped. A code point such as 0x1F600 appends two chars.
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        }

        Typed = typed.Length == 0 ? "" : typed.ToString();
        // A new array replaces the old one, so a list read earlier from Dropped keeps its paths.
        dropped = Raylib.IsFileDropped() ? TakeDropped() : [];
    }

    /// <summary>A key from raylib's queue of presses: it went down this frame even if it is up again already.</summary>
    private void NoteQueuedEditKey(KeyboardKey key)
    {
        for (var i = 0; i < EditMap.Length; i++)
        {
            // Only the press is set: a quick tap can give Pressed true with IsDown false. The
            // caller stops at key 0, so Null never arrives here to match every empty slot.
            if (EditMap[i].A == key || EditMap[i].B == key) editPressed[i] = true;
        }
    }

    /// <summary>The dropped paths, released at once so the next frame does not see the same drop again.</summary>
    private static unsafe string[] TakeDropped()
    {
        var list = Raylib.LoadDroppedFiles();
        try
        {
            var paths = new string[list.Count];
            // Copies each path into a managed string, which stays valid after the native list is
            // unloaded below.
            for (var i = 0; i < paths.Length; i++) paths[i] = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)list.Paths[i]) ?? "";
            return paths;
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }
}
