using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// Looks after a run from the editor in the game scene: presses PLAY at once for a test (the way a click
/// does), sends Esc straight back to the editor, and for a look at the level as the game shows it offers a
/// free camera (F) that flies over the track.
/// </summary>
public sealed class EditorRunWatch : Component
{
    public RunKind kind;
    private int readyFrames;
    private bool pressed;
    private bool free;
    private float yaw;
    private float pitch = 24;
    private Vector2 lastPointer;

    public static void Create(EditorRun run)
    {
        var o = new SceneObject("EditorRunWatch");
        o.Add<EditorRunWatch>(w => w.kind = run.Kind);
        Hint(o, run.Kind == RunKind.Look ? "GAME VIEW · F: FREE CAMERA (W A S D, DRAG, WHEEL) · ESC: BACK TO THE EDITOR" : "ESC: BACK TO THE EDITOR");
    }

    /// <summary>A line at the top of the screen saying how to get back.</summary>
    private static void Hint(SceneObject parent, string text)
    {
        var root = new SceneObject("EditorRunHint", parent) { Layer = UiKit.UiLayer };
        root.Add<UiRect>();
        root.Add<Canvas>(c =>
        {
            c.ReferenceResolution = EditorScene.Reference;
            c.SortOrder = 6;
        });
        var strip = UiKit.Rect("Strip", root, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(560, 24));
        EditorUi.Fill(strip, new Color(0.05f, 0.1f, 0.2f, 0.55f), 12);
        var label = UiKit.Rect("Text", strip, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(550, 24));
        label.Add<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = 12;
            t.Color = Color.White;
        });
    }

    protected override void OnFrame()
    {
        var session = EditorSession.Current;
        if (Editing.Pressed(EditKey.Escape) || Controls.WentDown(ControlKey.Escape) || (kind == RunKind.Look && Editing.Pressed(EditKey.Tab)))
        {
            session.EndRun();
            return;
        }

        if (kind == RunKind.Look)
        {
            Look();
            return;
        }

        if (pressed) return;
        var ui = UIManager.Instance;
        var ready = LevelManager.hasLoaded && GameManager.Instance is { IsAlive: true } && ui != null
            && ui.mainMenuPanel.isOpen && ui.playButton.IsActiveAndEnabled && ui.playButton.Interactable;
        readyFrames = ready ? readyFrames + 1 : 0;
        // One frame more than the scene needs, so every runner has subscribed to the level start.
        if (readyFrames < 2) return;
        pressed = ui!.playButton.Click();
        if (pressed) Log.Line($"{EditorPlay.Label} run started");
    }

    /// <summary>The start as the game frames it; F lets the camera go and fly.</summary>
    private void Look()
    {
        if (CameraController.Instance is not { } rig) return;
        if (Editing.Pressed(EditKey.F))
        {
            free = !free;
            rig.Enabled = !free;
            if (rig.mainCam?.Get<CameraFraming>() is { } framing) framing.Enabled = !free;
            var e = rig.Transform.EulerAngles;
            yaw = e.Y;
            pitch = e.X;
        }

        if (!free) return;
        var t = rig.Transform;
        var dt = Time.RealDelta;
        if (Engine.Pointer.IsHeld && !Engine.Pointer.WentDown)
        {
            var d = Engine.Pointer.Position - lastPointer;
            yaw += d.X * 0.25f;
            pitch = Math.Clamp(pitch - (d.Y * 0.25f), -10, 89);
        }

        lastPointer = Engine.Pointer.Position;
        t.EulerAngles = new Vector3(pitch, yaw, 0);
        if (rig.mainCam != null) rig.mainCam.Transform.LocalRotation = Quaternion.Identity;
        var flat = Vector3.Normalize(new Vector3(t.Forward.X, 0, t.Forward.Z) + new Vector3(0, 0, 1e-4f));
        var right = new Vector3(flat.Z, 0, -flat.X);
        var speed = Editing.IsDown(EditKey.Shift) ? 40f : 14f;
        var move = Vector3.Zero;
        if (Editing.IsDown(EditKey.W) || Editing.IsDown(EditKey.Up)) move += flat;
        if (Editing.IsDown(EditKey.S) || Editing.IsDown(EditKey.Down)) move -= flat;
        if (Editing.IsDown(EditKey.D) || Editing.IsDown(EditKey.Right)) move += right;
        if (Editing.IsDown(EditKey.A) || Editing.IsDown(EditKey.Left)) move -= right;
        t.Position += (move * speed * dt) + new Vector3(0, Editing.Wheel * 1.5f, 0);
    }
}
