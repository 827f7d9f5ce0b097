using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>
/// Level 1 played through the real frame loop at 30, 60 and 144 frames a second with the same hand: what the
/// runner does in a second of game time must not depend on how many frames the second was cut into.
/// </summary>
[Trait(Category.Name, Category.Slow)]
public sealed class FrameRateTests
{
    private static PlayerController Player => PlayerController.Instance!;

    /// <summary>Half a screen width dragged right over the first half second, then held still.</summary>
    private static void Drag(GameRun run, float t)
    {
        var x = 540 + (540 * MathEx.Clamp01(t / 0.5f));
        if (!run.Host.Pointer.IsHeld) run.Host.Pointer.Press(new Vector2(540, 700));
        run.Host.Pointer.MoveTo(new Vector2(x, 700));
    }

    /// <summary>The right key held for the first half second.</summary>
    private static void Keys(GameRun run, float t) => run.Host.Pointer.Horizontal = t < 0.5f - 1e-4f ? 1 : 0;

    private static void Nothing(GameRun run, float t)
    {
    }

    /// <summary>Straight on to the final jump, then dragged right at half a screen width a second while in the air.</summary>
    private static void DragInTheAir(GameRun run, float t)
    {
        if (!Player.IsAirborne) return;
        var pointer = run.Host.Pointer;
        if (!pointer.IsHeld) pointer.Press(new Vector2(300, 700));
        pointer.MoveTo(pointer.Position + new Vector2(540 * run.Host.FrameTime, 0));
    }

    private static float Heading(PlayerController p) => MathF.Atan2(p.Transform.Forward.X, p.Transform.Forward.Z) * MathEx.Rad2Deg;

    /// <summary>Balls on the stack plus the growing (or melting) one's share of a full ball.</summary>
    private static float Balls(PlayerController p) =>
        p.ballsStack.Count + (p.temporarySnowBall is { } b ? b.Transform.LocalScale.X / (2 * p.ballRadius) : 0);

    /// <summary>
    /// Starts level 1 at <paramref name="fps"/>, feeds <paramref name="input"/> with the game time since the level
    /// started, and reads <paramref name="measure"/> after <paramref name="seconds"/> (a whole number of frames at
    /// every rate tested: a multiple of 1/6 s).
    /// </summary>
    private static Vector3 Play(int fps, Action<GameRun, float> input, float seconds, Func<PlayerController, Vector3> measure, Func<bool>? until = null)
    {
        using var run = LevelFlowTests.StartAt(level: 1, authoring: false);
        run.Host.FrameTime = 1f / fps;
        LevelFlowTests.Click(run, UIManager.Instance!.playButton);
        run.Host.RunUntil(() => Player.Enabled, 120);
        var frames = (int)MathF.Round(seconds * fps);
        for (var k = 0; k < frames && until?.Invoke() != true; k++)
        {
            input(run, k / (float)fps);
            run.Frames(1);
        }

        return measure(Player);
    }

    public static TheoryData<string, float> Cases => new()
    {
        // 0.5 screen widths × rotationSpeed 5000 / 60 = 41.67°, as at 60 FPS before.
        { "heading after a drag", 41.6667f },
        // A held key comes up to a drag of one screen width a second over its first 0.6 s: half a second of
        // it is 0.5² / 1.2 = 0.208 of a width, 17.36°.
        { "heading after a held key", 17.3611f },
        { "place after a held key", float.NaN },
        { "balls grown on snow", float.NaN },
        { "balls left after a second over water", float.NaN },
        { "camera behind the runner after a drag", float.NaN },
        { "heading of the final jump bent in the air", float.NaN },
        { "place where the final jump lands", float.NaN },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_same_hand_gives_the_same_run_at_30_60_and_144_FPS(string what, float expected)
    {
        Vector3 At(int fps) => what switch
        {
            "heading after a drag" => Play(fps, Drag, 1, p => new Vector3(Heading(p), 0, 0)),
            "heading after a held key" => Play(fps, Keys, 1, p => new Vector3(Heading(p), 0, 0)),
            "place after a held key" => Play(fps, Keys, 2, p => p.Transform.Position),
            "balls grown on snow" => Play(fps, Nothing, 2.5f, p => new Vector3(Balls(p), 0, 0)),
            // Level 1's first water begins 24 units ahead: four seconds of running, then a second of melting.
            "balls left after a second over water" => Play(fps, Nothing, 5, p => new Vector3(Balls(p), 0, 0)),
            "camera behind the runner after a drag" => Play(fps, Drag, 2f / 3, p => CameraController.Instance!.Transform.Position - p.Transform.Position),
            "heading of the final jump bent in the air" => Play(fps, DragInTheAir, 30, p => new Vector3(Heading(p), 0, 0), () => Player.jumpCount > 0 && !Player.IsAirborne),
            "place where the final jump lands" => Play(fps, Nothing, 30, p => p.Transform.Position, () => Player.jumpCount > 0 && !Player.IsAirborne),
            _ => throw new ArgumentException(what),
        };

        var at60 = At(60);
        if (!float.IsNaN(expected)) Assert.Equal(expected, at60.X, 2);
        // Each reading against its own size; the runner starts at the world origin, so a place's size is the distance run.
        var scale = at60.Length();
        Assert.True(scale > 0.5f, $"{what}: nothing happened at 60 FPS ({at60})");
        foreach (var fps in new[] { 30, 144 })
        {
            var other = At(fps);
            Assert.True(Vector3.Distance(other, at60) <= 0.02f * scale, $"{what} at {fps} FPS: {other}, at 60 FPS: {at60}");
        }
    }
}
