/*
 * Drives a UIPanel through closing and opening on a headless host, and checks where its anchors
 * end, whether its object stays active and which notifications it raises in what order. MakePanel
 * builds the panel and has its events write to journal, which the tests compare afterwards. Time
 * passes only when a test runs frames, so the state right after a call can be checked before the
 * next update. xUnit creates a new instance for every test case, so host and journal are not
 * shared between them.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class UIPanelTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];

    public void Dispose() => host.Dispose();

    private UIPanel MakePanel(bool open = true, float time = 0.5f, Ease ease = Ease.InOutBack, Vector2? anchorMin = null)
    {
        var o = new SceneObject("panel");
        // An open panel starts at (0, 0), a closed one a full parent height away at (0, 1), which
        // is where the default hide direction leaves it.
        var min = anchorMin ?? (open ? Vector2.Zero : new Vector2(0, 1));
        o.Add<UiRect>(r => { r.AnchorMin = min; r.AnchorMax = min + Vector2.One; r.AnchoredPosition = new Vector2(3, 4); });
        if (!open) o.SetActive(false);
        var panel = o.Add<UIPanel>(p => { p.isOpen = open; p.transitionTime = time; p.easingCurve = ease; });
        // Active state and anchor are read while the event is being raised, so the journal holds
        // the state at that moment as well as the order.
        panel.Opening += () => journal.Add($"opening, active {panel.SceneObject.ActiveSelf}");
        panel.Opened += () => journal.Add("opened");
        panel.Closing += () => journal.Add("closing");
        panel.Closed += () => journal.Add($"closed, anchor y {Rect(panel).AnchorMin.Y}");
        return panel;
    }

    private static UiRect Rect(UIPanel p) => p.SceneObject.Get<UiRect>()!;

    /// <summary>
    /// Rounds up to whole frames at 60 a second and adds one: 0.32 s is 19.2 frames, so 20 + 1 = 21
    /// are run.
    /// </summary>
    private void Seconds(float s) => host.RunFrames((int)MathF.Ceiling(s * 60) + 1);

    [Theory]
    [InlineData(UIPanel.MovementDirection.Down, UIPanel.MovementDirection.Up, 0f, 1f)]     // defaults: closed waits above
    [InlineData(UIPanel.MovementDirection.Up, UIPanel.MovementDirection.Down, 0f, -1f)]
    [InlineData(UIPanel.MovementDirection.Left, UIPanel.MovementDirection.Right, 1f, 0f)]
    [InlineData(UIPanel.MovementDirection.Right, UIPanel.MovementDirection.Left, -1f, 0f)]
    public void Closing_slides_one_parent_size_and_opening_brings_it_back(
        UIPanel.MovementDirection show, UIPanel.MovementDirection hide, float closedX, float closedY)
    {
        var panel = MakePanel();
        panel.showMovementDirection = show;
        panel.hideMovementDirection = hide;

        panel.Hide();
        Seconds(0.6f);
        Assert.Equal(new Vector2(closedX, closedY), Rect(panel).AnchorMin);
        Assert.Equal(new Vector2(closedX + 1, closedY + 1), Rect(panel).AnchorMax);
        // MakePanel set this offset to (3, 4), so zero shows that the slide clears it too.
        Assert.Equal(Vector2.Zero, Rect(panel).AnchoredPosition);
        Assert.False(panel.SceneObject.ActiveSelf);

        panel.Show();
        Seconds(0.6f);
        Assert.Equal(Vector2.Zero, Rect(panel).AnchorMin);
        Assert.Equal(Vector2.One, Rect(panel).AnchorMax);
        Assert.True(panel.SceneObject.ActiveSelf);
        // The closed entry ends with an anchor value that differs between the data rows, so it is
        // cut to its first word.
        Assert.Equal(["closing", "closed", "opening, active True", "opened"], journal.Select(l => l.StartsWith("closed", StringComparison.Ordinal) ? "closed" : l));
    }

    [Fact]
    public void Toggling_to_the_current_state_raises_nothing_and_returns_a_handle_that_completes_next_update()
    {
        var panel = MakePanel();
        var handle = panel.TogglePanel(true);
        var completed = false;
        handle!.Value.OnComplete(() => completed = true);
        Assert.False(completed);
        host.RunFrames(1);
        Assert.True(completed);
        Assert.Empty(journal);
        Assert.Equal(Vector2.Zero, Rect(panel).AnchorMin);
    }

    [Fact]
    public void A_panel_closed_mid_opening_snaps_its_target_to_the_nearest_whole_place()
    {
        var panel = MakePanel(open: false, ease: Ease.Linear);
        panel.Show();
        // A linear 0.5 s slide moves 1/30 a frame, so the first value at or below 0.4 is still
        // above 0.3.
        host.RunUntil(() => Rect(panel).AnchorMin.Y <= 0.4f, 60);
        var y = Rect(panel).AnchorMin.Y;
        Assert.InRange(y, 0.3f, 0.4f);

        panel.Hide(); // targets round(y + 1) = 1, not y + 1
        Seconds(0.6f);
        Assert.Equal(1f, Rect(panel).AnchorMin.Y);
    }

    [Fact]
    public void The_default_ease_first_backs_off_then_overshoots_and_settles_exactly()
    {
        var panel = MakePanel();
        var seen = new List<float>();
        panel.Hide();
        for (var i = 0; i < 40; i++)
        {
            host.RunFrames(1);
            seen.Add(Rect(panel).AnchorMin.Y);
        }

        Assert.True(seen.Min() < 0, "backs off below the start first");
        Assert.True(seen.Max() > 1, "overshoots past the target");
        // The 40 frames outlast the 30 of the slide, so the last sample is the resting place, and
        // it must be exact despite the overshoot.
        Assert.Equal(1f, seen[^1]);
    }

    [Fact]
    public void Zero_time_toggles_finish_inside_the_call_and_closing_deactivates_before_moving()
    {
        var panel = MakePanel();
        Assert.Null(panel.TogglePanel(0, false));
        // Anchor y 0 is still the open place: Closed is raised before the anchors jump to (0, 1).
        Assert.Equal(["closing", "closed, anchor y 0"], journal);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(0, 1), Rect(panel).AnchorMin);

        journal.Clear();
        Assert.Null(panel.TogglePanel(0, true));
        Assert.Equal(["opening, active True", "opened"], journal);
        Assert.Equal(Vector2.Zero, Rect(panel).AnchorMin);
    }

    [Fact]
    public void The_end_notification_follows_the_configured_time_not_the_slide_time()
    {
        var panel = MakePanel(open: false, time: 0.5f, ease: Ease.Linear);
        panel.TogglePanel(0.3f, true);
        // These 21 frames, 0.35 s, lie past the 0.3 s slide but short of the panel's own 0.5 s;
        // the 13 run below bring the total to 34, past the 30 that 0.5 s takes.
        Seconds(0.32f);
        Assert.Equal(Vector2.Zero, Rect(panel).AnchorMin); // slid in 0.3 s
        Assert.DoesNotContain("opened", journal);
        Seconds(0.2f);
        Assert.Contains("opened", journal);
    }

    [Fact]
    public void Cancelling_all_tweens_stops_a_slide_where_it_is_and_drops_its_notification()
    {
        var panel = MakePanel(ease: Ease.Linear);
        panel.Hide();
        host.RunFrames(10);
        Tweens.CancelAll();
        var y = Rect(panel).AnchorMin.Y;
        // Longer than the whole transition, so a tween that survived the cancel would have moved
        // the panel or raised Closed by now.
        Seconds(1f);
        Assert.Equal(y, Rect(panel).AnchorMin.Y);
        Assert.DoesNotContain(journal, l => l.StartsWith("closed", StringComparison.Ordinal));
        Assert.True(panel.SceneObject.ActiveSelf);
    }
}
