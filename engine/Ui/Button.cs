namespace Frostline.Engine;

/// <summary>
/// A pressable rectangle. <see cref="Clicked"/> is raised when the pointer is released over the button that
/// it went down on, and only while the button is active, enabled and <see cref="Interactable"/>.
/// While pressed, its <see cref="Target"/> is tinted and the button drawn a little smaller; while the
/// pointer is over it or it has the keyboard focus, it is drawn a little larger.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the pressed and disabled looks; the object's own graphic when null.</summary>
    public Graphic? Target { get; set; }

    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f);

    public Color DisabledTint { get; set; } = new(0.75f, 0.75f, 0.75f, 0.6f);

    /// <summary>Drawing scale while held down.</summary>
    public float PressedScale { get; set; } = 0.95f;

    /// <summary>The effect a click plays (by name, through the sound effects); null for a silent button.</summary>
    public string? ClickSound { get; set; } = "click";

    /// <summary>Drawing scale while the pointer is over it or it has the focus (and it can be pressed).</summary>
    public float HoverScale { get; set; } = 1.06f;

    public event Action? Clicked;

    /// <summary>Held down with the pointer still over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The pointer is over it (it is the topmost button there).</summary>
    public bool IsHovered => IsActiveAndEnabled && SceneObject.World.Ui.Hovered == this;

    /// <summary>The canvas's keyboard and gamepad focus is on it (<see cref="UiInput.Focused"/>).</summary>
    public bool IsFocused => SceneObject.World.Ui.Focused == this;

    /// <summary>The scale the canvas draws it at now: pressed, hovered or focused, or 1.</summary>
    public float DrawScale => IsPressed ? PressedScale : Interactable && (IsHovered || IsFocused) ? HoverScale : 1;

    public Graphic? TargetGraphic => Target ?? Get<Graphic>();

    /// <summary>The tint the canvas applies to <see cref="TargetGraphic"/> now.</summary>
    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;

    /// <summary>Raises <see cref="Clicked"/> as a release would, if the button can be clicked now.</summary>
    /// <returns>Whether it was raised.</returns>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !Interactable) return false;
        if (ClickSound != null) World.Current.Sounds.Play(ClickSound);
        Clicked?.Invoke();
        return true;
    }

    protected internal override void OnDisabled()
    {
        IsPressed = false;
    }
}
