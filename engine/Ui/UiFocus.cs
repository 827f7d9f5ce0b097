using System.Numerics;

namespace Frostline.Engine;

/// <summary>Moving the keyboard and gamepad focus between buttons by where they are on the screen.</summary>
public static class UiFocus
{
    /// <summary>How much a step sideways counts against a step along the direction asked for.</summary>
    public const float SidewaysWeight = 2;

    /// <summary>
    /// The button of <paramref name="candidates"/> that lies next from <paramref name="from"/> in
    /// <paramref name="direction"/> (screen axes, y up), or null when none lies that way. Centres are
    /// compared: the nearest ahead wins, a step sideways counting <see cref="SidewaysWeight"/> times a step
    /// ahead, so a grid moves along its rows and columns and a list to its next row even when that row's
    /// button sits a little aside.
    /// </summary>
    public static Button? Neighbour(Button from, Vector2 direction, IReadOnlyList<Button> candidates)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(candidates);
        if (direction == Vector2.Zero) return null;
        var d = Vector2.Normalize(direction);
        var start = Centre(from);
        Button? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == from || !c.IsActiveAndEnabled) continue;
            var delta = Centre(c) - start;
            var ahead = Vector2.Dot(delta, d);
            // Half a pixel of tolerance: buttons in one row must not count as lying above each other.
            if (ahead <= 0.5f) continue;
            var sideways = MathF.Abs(delta.X * d.Y - delta.Y * d.X);
            var score = ahead * ahead + SidewaysWeight * SidewaysWeight * sideways * sideways;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        return best;
    }

    private static Vector2 Centre(Button b) => b.Get<UiRect>() is { } r ? r.GetWorldRect().Center : new Vector2(b.Transform.Position.X, b.Transform.Position.Y);
}
