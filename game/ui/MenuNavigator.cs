using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Every screen without a mouse. Of the open screens (<see cref="FocusGroup"/>), the top one has the focus:
/// its main button when it opens, the button last focused there when a screen above it closes, and the
/// button under the mouse when the mouse moves onto one. Arrows, W/A/S/D or the D-pad move the focus,
/// Enter, Space or the pad's A press the focused button, and Esc or the pad's B go back. With no screen
/// open the level is being played: the arrows steer, and Esc, P, Start or the window losing the focus
/// pause (from the moment PLAY is pressed, while the start screen still slides away).
/// </summary>
public sealed class MenuNavigator : Component
{
    public FocusGroup[] groups = [];
    public PauseMenu? pause;

    /// <summary>The full-screen fade: while it is not clear (a level is loading) the keys do nothing.</summary>
    public Graphic? fade;

    /// <summary>The mouse's way to pause: shown only while a level is being played.</summary>
    public Button? pauseButton;

    private FocusGroup? top;
    private Button? ringed;
    private Vector2 lastPointer;

    /// <summary>The screen that has the keys now, or null while playing.</summary>
    public FocusGroup? Top => top;

    protected override void OnFrame()
    {
        Settle();
        // The player went to another window: the level waits for them.
        if (Window.LostFocus) pause?.Pause();
        ShowPauseButton();

        // Behind a dark screen a level is loading: nothing there to press.
        if (fade == null || fade.Alpha <= 0) HandleKeys();

        // A press may have opened or closed a screen: its focus and its ring show from this frame on.
        Settle();
        ShowRing(top != null ? UiInput.Current.Focused : null);
    }

    private void HandleKeys()
    {
        // In a run from the level editor, Esc goes back to the editor.
        if (EditorPlay.Active && Controls.WentDown(ControlKey.Escape)) return;
        if (top == null)
        {
            if (Controls.WentDown(MenuAction.Pause)) pause?.Pause();
            return;
        }

        FollowMouse(top);
        if (Controls.WentDown(MenuAction.Submit)) UiInput.Current.Focused?.Click();
        else if (Controls.WentDown(MenuAction.Back) || (top.pauseKeyGoesBack && Controls.WentDown(MenuAction.Pause))) top.GoBack();
        else if (Direction() is { } d && UiInput.Current.Focused is { } from && UiFocus.Neighbour(from, d, top.Buttons) is { } next) Focus(next);
    }

    /// <summary>Gives the focus to the top screen when it changes: its main button when it has just opened, else where it was.</summary>
    private void Settle()
    {
        var current = TopGroup();
        if (current != top)
        {
            top = current;
            if (top != null) Focus(top.wasOpen && top.lastFocused is { } last && top.Contains(last) ? last : top.MainButton());
            else Focus(null);
        }

        if (top != null) KeepFocusValid(top);
        foreach (var g in groups) g.wasOpen = g.IsOpen;
    }

    protected override void OnFirstFrame()
    {
        if (pauseButton != null) pauseButton.Clicked += PausePressed;
    }

    protected override void OnDestroyed()
    {
        if (pauseButton != null) pauseButton.Clicked -= PausePressed;
    }

    protected override void OnDisabled() => ShowRing(null);

    private void PausePressed() => pause?.Pause();

    private void ShowPauseButton()
    {
        if (pauseButton == null || pause == null) return;
        var shown = pause.CanPause;
        if (pauseButton.SceneObject.ActiveSelf != shown) pauseButton.SceneObject.SetActive(shown);
    }

    private FocusGroup? TopGroup()
    {
        FocusGroup? best = null;
        foreach (var g in groups)
        {
            if (g != null && g.IsAlive && g.IsOpen && (best == null || g.order > best.order)) best = g;
        }

        return best;
    }

    private void Focus(Button? button)
    {
        UiInput.Current.Focus(button);
        if (top != null && button != null) top.lastFocused = button;
    }

    private void KeepFocusValid(FocusGroup group)
    {
        if (UiInput.Current.Focused is { } f && group.Contains(f)) return;
        Focus(group.MainButton());
    }

    // Only a mouse that moves takes the focus: a screen sliding in under a resting mouse, or a mouse
    // resting on a button, leaves the focus to the keys.
    private void FollowMouse(FocusGroup group)
    {
        var at = Pointer.Position;
        var moved = at != lastPointer;
        lastPointer = at;
        if (moved && UiInput.Current.Hovered is { } hovered && group.Contains(hovered)) Focus(hovered);
    }

    private void ShowRing(Button? button)
    {
        if (button == ringed) return;
        if (ringed is { IsAlive: true }) FocusRing.Show(ringed, false);
        ringed = button;
        if (button != null) FocusRing.Show(button, true);
    }

    private static Vector2? Direction()
    {
        if (Controls.WentDown(MenuAction.Up)) return Vector2.UnitY;
        if (Controls.WentDown(MenuAction.Down)) return -Vector2.UnitY;
        if (Controls.WentDown(MenuAction.Left)) return -Vector2.UnitX;
        if (Controls.WentDown(MenuAction.Right)) return Vector2.UnitX;
        return null;
    }
}
