using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// A screen panel that opens and closes by sliding its anchor box one whole parent size, so at rest it sits
/// exactly on-screen or exactly one parent size away, whatever the window's shape.
/// </summary>
public sealed class UIPanel : Component
{
    public enum MovementDirection { Up = 0, Down = 1, Left = 2, Right = 3 }

    public MovementDirection showMovementDirection = MovementDirection.Down;
    public MovementDirection hideMovementDirection = MovementDirection.Up;
    public float transitionTime = 0.5f;
    public Ease easingCurve = Ease.InOutBack;
    public bool isOpen = true;

    /// <summary>Slides on wall time, so the panel moves while the game is paused (the pause and settings screens).</summary>
    public bool unscaledTime;

    public UiRect rt = null!;

    public event Action? Opening;
    public event Action? Opened;
    public event Action? Closing;
    public event Action? Closed;

    public float TransitionTime => transitionTime;

    protected override void OnCreated() => rt = SceneObject.Get<UiRect>()
        ?? throw new InvalidOperationException($"The panel '{Name}' has no UiRect.");

    public Tween? TogglePanel(bool show) => TogglePanel(transitionTime, show);

    public Tween? TogglePanel(float _transitionTime, bool show)
    {
        if (show == isOpen) return Tweens.Delay(0, static () => { });

        if (show)
        {
            isOpen = true;
            SceneObject.SetActive(true);
            Opening?.Invoke();
            // The end notification follows the configured time; callers pass either that time or 0.
            if (_transitionTime != 0) OnClock(Tweens.Delay(transitionTime, () => Opened?.Invoke()).Bind(SceneObject));
            else Opened?.Invoke();
            return movement(showMovementDirection, _transitionTime);
        }

        isOpen = false;
        Closing?.Invoke();
        if (_transitionTime != 0)
        {
            OnClock(Tweens.Delay(transitionTime, () =>
            {
                Closed?.Invoke();
                SceneObject.SetActive(false);
            }).Bind(SceneObject));
        }
        else
        {
            Closed?.Invoke();
            SceneObject.SetActive(false);
        }

        return movement(hideMovementDirection, _transitionTime);
    }

    public void Show() => TogglePanel(transitionTime, true);

    public void Hide() => TogglePanel(transitionTime, false);

    public Tween? movement(MovementDirection direction, float _transitionTime) => direction switch
    {
        MovementDirection.Up => newMoveUp(rt, _transitionTime),
        MovementDirection.Down => newMoveDown(rt, _transitionTime),
        MovementDirection.Left => newMoveLeft(rt, _transitionTime),
        _ => newMoveRight(rt, _transitionTime),
    };

    public Tween? newMoveUp(UiRect r, float time) => SlideAnchors(r, new Vector2(0, 1), time);

    public Tween? newMoveDown(UiRect r, float time) => SlideAnchors(r, new Vector2(0, -1), time);

    public Tween? newMoveLeft(UiRect r, float time) => SlideAnchors(r, new Vector2(-1, 0), time);

    public Tween? newMoveRight(UiRect r, float time) => SlideAnchors(r, new Vector2(1, 0), time);

    // The offset moves of the spatial helpers, on this panel's curve.
    public Tween moveLeft(UiRect r, float offset, float time) => r.moveLeft(offset, time).Ease(easingCurve);

    public Tween moveRight(UiRect r, float offset, float time) => r.moveRight(offset, time).Ease(easingCurve);

    public Tween moveUp(UiRect r, float offset, float time) => r.moveUp(offset, time).Ease(easingCurve);

    public Tween moveDown(UiRect r, float offset, float time) => r.moveDown(offset, time).Ease(easingCurve);

    /// <summary>Rounds each component to the nearest integer, halves to even.</summary>
    public static Vector2 RoundVector(Vector2 vector) =>
        new(MathF.Round(vector.X, MidpointRounding.ToEven), MathF.Round(vector.Y, MidpointRounding.ToEven));

    private Tween? SlideAnchors(UiRect r, Vector2 step, float time)
    {
        var startMin = r.AnchorMin;
        var startMax = r.AnchorMax;
        // Snapping to whole parent sizes lets a panel toggled mid-slide still come to rest exactly.
        var targetMin = RoundVector(startMin + step);
        var targetMax = RoundVector(startMax + step);

        if (time == 0)
        {
            r.AnchorMin = targetMin;
            r.AnchorMax = targetMax;
            r.AnchoredPosition = Vector2.Zero;
            return null;
        }

        return OnClock(Tweens.Value(0, 1, time, s =>
        {
            r.AnchorMin = startMin + (targetMin - startMin) * s;
            r.AnchorMax = startMax + (targetMax - startMax) * s;
            r.AnchoredPosition = Vector2.Zero;
        }).Bind(r.SceneObject).Ease(easingCurve));
    }

    private Tween OnClock(Tween tween) => unscaledTime ? tween.Unscaled() : tween;
}
