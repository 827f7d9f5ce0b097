using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Reveals a panel's elements one after another once the panel has slid in, and hides them again when it
/// has closed.
/// </summary>
public sealed class UIRevealSequencer : Component
{
    public UIRevealHandler?[] uIRevealers = [];
    public bool useDelay = true;

    private UIPanel uIPanel = null!;

    /// <summary>The length of the whole sequence after the panel's slide.</summary>
    public float TransitionDuration
    {
        get
        {
            var sum = 0f;
            foreach (var r in uIRevealers) sum += r?.transitionTime ?? 0;
            return sum;
        }
    }

    protected override void OnCreated()
    {
        uIPanel = Get<UIPanel>() ?? throw new InvalidOperationException($"The reveal sequencer on '{Name}' needs a UIPanel beside it.");
        uIPanel.Opening += PrepareRevealers;
        uIPanel.Closed += HideRevealers;
    }

    protected override void OnDestroyed()
    {
        uIPanel.Opening -= PrepareRevealers;
        uIPanel.Closed -= HideRevealers;
    }

    public void PrepareRevealers()
    {
        Tweens.Kill(this);
        foreach (var r in uIRevealers) r?.PrepareForReveal();
        Tweens.Delay(uIPanel.transitionTime, StartReveal).Bind(SceneObject).WithId(this);
    }

    public void StartReveal()
    {
        var d = 0f;
        foreach (var r in uIRevealers)
        {
            if (r == null) continue;
            var handler = r;
            Tweens.Delay(d, () => handler.Reveal()).Bind(SceneObject).WithId(this);
            if (useDelay) d += r.transitionTime;
        }
    }

    private void HideRevealers()
    {
        // Entries still waiting would otherwise show elements of a closed panel.
        Tweens.Kill(this);
        foreach (var r in uIRevealers)
        {
            if (r == null) continue;
            r.Halt();
            r.SceneObject.SetActive(false);
        }
    }
}
