using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// The buttons of one screen for the keys and the gamepad: every active button below the screen's panel,
/// the one focused when the screen opens (<see cref="mainButton"/>, which Enter presses at once) and what
/// Esc does there. Of the open screens, the one with the highest <see cref="order"/> takes the keys.
/// </summary>
public sealed class FocusGroup : Component
{
    /// <summary>Focused when the screen opens; the first button below it when unset.</summary>
    public Button? mainButton;

    /// <summary>Asked for the button to focus when the screen opens, before <see cref="mainButton"/> (the shop's selected skin).</summary>
    public Func<Button?>? mainButtonOf;

    /// <summary>Pressed by Esc or the pad's back button.</summary>
    public Button? backButton;

    /// <summary>Run by Esc when there is no <see cref="backButton"/> (the start screen asks to quit).</summary>
    public Action? onBack;

    /// <summary>The pause key (Esc, P, Start) goes back too: the pause screen closes with the key that opened it.</summary>
    public bool pauseKeyGoesBack;

    public int order;

    private readonly List<Button> found = [];
    private UIPanel? panel;

    /// <summary>The button focused last while this screen was on top, so coming back to it returns there.</summary>
    internal Button? lastFocused;

    /// <summary>Open in the last frame the navigator looked.</summary>
    internal bool wasOpen;

    protected override void OnCreated() => panel = Get<UIPanel>();

    /// <summary>Open and shown: a closing screen gives the keys up at once.</summary>
    public bool IsOpen => SceneObject.ActiveInHierarchy && (panel == null || panel.isOpen);

    /// <summary>The active buttons below the screen, in hierarchy order; the list is reused by the next call.</summary>
    public IReadOnlyList<Button> Buttons
    {
        get
        {
            found.Clear();
            SceneObject.CollectInChildren(found);
            for (var i = found.Count - 1; i >= 0; i--)
            {
                if (!found[i].IsActiveAndEnabled) found.RemoveAt(i);
            }

            return found;
        }
    }

    public bool Contains(Button button) => button.IsActiveAndEnabled && button.SceneObject.Transform.IsChildOf(Transform);

    /// <summary>The button to focus when the screen opens.</summary>
    public Button? MainButton()
    {
        if (mainButtonOf?.Invoke() is { } chosen && Contains(chosen)) return chosen;
        if (mainButton != null && Contains(mainButton)) return mainButton;
        var buttons = Buttons;
        return buttons.Count > 0 ? buttons[0] : null;
    }

    /// <summary>What Esc does here: presses the back button or runs <see cref="onBack"/>.</summary>
    public void GoBack()
    {
        if (backButton != null) backButton.Click();
        else onBack?.Invoke();
    }
}
