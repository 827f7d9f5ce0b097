using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// How one element of a panel enters when its sequence reaches it: sliding in from a side, growing from
/// nothing or fading in, with an optional particle burst when it arrives.
/// </summary>
/// <remarks>
/// The element's resting place is taken when the handler is created, and every preparation starts from it.
/// An entry cut short (a panel closed mid-entry, or every tween cancelled by a level load) therefore
/// cannot leave the element displaced for the next opening.
/// </remarks>
public sealed class UIRevealHandler : Component
{
    public enum RevealType { MoveLeft = 0, MoveRight = 1, MoveUp = 2, MoveDown = 3, ScaleUp = 4, FadeIn = 5 }

    public RevealType revealType = RevealType.MoveLeft;
    public SceneObject? revealParticles;
    public float transitionTime = 0.3f;
    public Ease easingCurve = Ease.InOutBack;

    private ParticleSystem? ps;
    private UiRect rt = null!;
    private float originalAlphaVal;
    private Vector2 restingPosition;

    internal ParticleSystem? Particles => ps;

    protected override void OnCreated()
    {
        rt = Get<UiRect>() ?? throw new InvalidOperationException($"The revealed element '{Name}' has no UiRect.");
        restingPosition = rt.AnchoredPosition;
        if (revealType == RevealType.FadeIn) originalAlphaVal = Get<Graphic>()?.Alpha ?? 1;

        if (revealParticles != null)
        {
            var copy = SceneObject.CopyOf(revealParticles);
            ps = copy.Get<ParticleSystem>();
            copy.Transform.SetParent(Transform, true);
            copy.Transform.LocalPosition = Vector3.Zero;
            ps?.Stop();
        }
    }

    /// <summary>Puts the element at its starting state at once and hides it.</summary>
    public void PrepareForReveal()
    {
        // Killing an entry still under way keeps it from pulling the element back after this.
        Tweens.Kill(this);
        var size = UIManager.screen;
        switch (revealType)
        {
            case RevealType.MoveLeft: rt.AnchoredPosition = restingPosition + new Vector2(size.X, 0); break;
            case RevealType.MoveRight: rt.AnchoredPosition = restingPosition - new Vector2(size.X, 0); break;
            case RevealType.MoveUp: rt.AnchoredPosition = restingPosition - new Vector2(0, size.Y); break;
            case RevealType.MoveDown: rt.AnchoredPosition = restingPosition + new Vector2(0, size.Y); break;
            case RevealType.ScaleUp: Transform.LocalScale = Vector3.Zero; break;
            case RevealType.FadeIn: SetAlpha(0); break;
        }

        SceneObject.SetActive(false);
    }

    /// <summary>Shows the element and starts its entry.</summary>
    /// <returns>The entry tween.</returns>
    public Tween? Reveal()
    {
        SceneObject.SetActive(true);
        if (ps != null)
        {
            var particles = ps;
            Tweens.Delay(transitionTime, () => particles.Play()).Bind(SceneObject).WithId(this);
        }

        var size = UIManager.screen;
        Tween? entry = revealType switch
        {
            RevealType.MoveLeft => moveLeft(rt, size.X, transitionTime),
            RevealType.MoveRight => moveRight(rt, size.X, transitionTime),
            RevealType.MoveUp => moveUp(rt, size.Y, transitionTime),
            RevealType.MoveDown => moveDown(rt, size.Y, transitionTime),
            RevealType.ScaleUp => Tweens.Scale(Transform, Vector3.One, transitionTime).Ease(easingCurve),
            RevealType.FadeIn => fadeTo(rt, originalAlphaVal, transitionTime),
            _ => null,
        };
        return entry?.WithId(this);
    }

    /// <summary>Stops an entry under way (the panel has closed); the next preparation starts from the resting place.</summary>
    internal void Halt() => Tweens.Kill(this);

    public Tween moveLeft(UiRect r, float leftOffset, float _transitionTime) => r.moveLeft(leftOffset, _transitionTime).Ease(easingCurve);

    public Tween moveRight(UiRect r, float rightOffset, float _transitionTime) => r.moveRight(rightOffset, _transitionTime).Ease(easingCurve);

    public Tween moveUp(UiRect r, float upOffset, float _transitionTime) => r.moveUp(upOffset, _transitionTime).Ease(easingCurve);

    public Tween moveDown(UiRect r, float downOffset, float _transitionTime) => r.moveDown(downOffset, _transitionTime).Ease(easingCurve);

    public Tween fadeTo(UiRect r, float targetAlpha, float _transitionTime) =>
        Tweens.Alpha(r.Get<Graphic>()!, targetAlpha, _transitionTime).Ease(easingCurve);

    private void SetAlpha(float alpha)
    {
        if (Get<Graphic>() is { } g) g.Alpha = alpha;
    }
}
