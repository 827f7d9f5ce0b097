using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Marks the player's own runner among look-alike rivals: from the level's load, on the start screen, the
/// marker's ring (parts[0], round the feet) and pin (parts[1], over the head) show; the pin goes when play
/// starts, as the arrow takes its place over the head, and the ring <see cref="ShownSeconds"/> later. Every part
/// shrinks away as it goes, and at once when the level ends. The ring lies on the ground by the runner rather
/// than being part of it, so what measures the runner's picture (the start screen's PLAY) leaves it out. Sits
/// on the player's root.
/// </summary>
public sealed class PlayerMarker : Component
{
    public const float ShownSeconds = 3;
    public const float HideSeconds = 0.3f;

    /// <summary>How far the pin bobs, up and down, and how many times a second; the ring breathes as much.</summary>
    public const float BobHeight = 0.12f;

    public const float BobsPerSecond = 1.2f;

    public SceneObject[] parts = [];

    private Vector3[] rest = [];
    private Vector3[] sizes = [];

    // Per part: when it began to shrink away (game time), or below 0 while it stays.
    private float[] leaving = [];
    private float started = -1;

    /// <summary>Whether any part of the marker shows.</summary>
    public bool Shown
    {
        get
        {
            foreach (var p in parts)
            {
                if (p.IsAlive && p.ActiveInHierarchy) return true;
            }

            return false;
        }
    }

    protected override void OnFirstFrame()
    {
        rest = new Vector3[parts.Length];
        sizes = new Vector3[parts.Length];
        leaving = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            rest[i] = parts[i].Transform.LocalPosition;
            sizes[i] = parts[i].Transform.LocalScale;
            leaving[i] = -1;
        }

        // A runner made outside a level (a shop's preview) is nobody's in particular.
        var manager = GameManager.Instance;
        var inLevel = manager is { IsAlive: true };
        foreach (var p in parts) p.SetActive(inLevel);
        if (!inLevel) return;
        if (parts.Length > 0)
        {
            parts[0].Transform.SetParent(null, keepWorld: true);
            rest[0] = Transform.InverseTransformPoint(parts[0].Transform.Position);
        }

        manager!.OnLevelStart += Started;
        manager.OnLevelComplete += Ended;
    }

    protected override void OnDestroyed()
    {
        // The ring left the runner's hierarchy: it goes with it all the same.
        if (parts.Length > 0 && parts[0].IsAlive && parts[0].Transform.Parent == null) parts[0].Destroy();
        if (GameManager.Instance is not { IsAlive: true } manager) return;
        manager.OnLevelStart -= Started;
        manager.OnLevelComplete -= Ended;
    }

    private void Started()
    {
        started = Time.Now;
        for (var i = 1; i < parts.Length; i++) Leave(i);
    }

    private void Ended(bool win) => Hide();

    /// <summary>Every part shrinks away and goes.</summary>
    public void Hide()
    {
        for (var i = 0; i < parts.Length; i++) Leave(i);
    }

    private void Leave(int i)
    {
        if (i < leaving.Length && leaving[i] < 0) leaving[i] = Time.Now;
    }

    // Worked out here rather than with tweens: nothing is made while it plays, so a level's first seconds stay free of garbage.
    protected override void OnFrame()
    {
        if (started >= 0 && Time.Now - started >= ShownSeconds) Leave(0);
        var bob = SimMath.Sin(Time.Now * BobsPerSecond * 2 * MathF.PI) * BobHeight;
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (!part.IsAlive || !part.ActiveSelf) continue;
            var size = sizes[i];
            if (leaving[i] >= 0)
            {
                var t = (Time.Now - leaving[i]) / HideSeconds;
                if (t >= 1)
                {
                    part.SetActive(false);
                    continue;
                }

                size *= 1 - Easing.Evaluate(Ease.InBack, t);
            }
            else if (i == 0)
            {
                // The ring lies on the ground: it breathes instead of bobbing.
                size *= 1 + (bob * 0.5f);
            }
            else
            {
                part.Transform.LocalPosition = rest[i] + new Vector3(0, bob, 0);
            }

            part.Transform.LocalScale = size;
        }
    }

    protected override void OnAfterFrame()
    {
        if (parts.Length > 0 && parts[0].IsAlive && parts[0].Transform.Parent == null) parts[0].Transform.Position = Transform.TransformPoint(rest[0]);
    }
}
