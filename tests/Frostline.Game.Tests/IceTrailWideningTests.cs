/*
 * Holds the widening of trail points to exactly what the engine's own tween gives. Layer starts a
 * reference tween and inserts a trail point in the same frame, and the test compares the two width
 * lists after each of its uneven, scaled frames.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class IceTrailWideningTests
{
    /// <summary>Lays a point every frame, as the generator does, next to a tween of the same width for reference.</summary>
    private sealed class Layer : Component
    {
        public IceTrail trail = null!;
        public readonly List<float> reference = [];
        public int framesToLay;

        protected override void OnFrame()
        {
            if (framesToLay-- <= 0) return;
            var i = reference.Count;
            reference.Add(trail.width / 3);
            // Each call captures its own i, so a tween keeps writing to the slot of its own point
            // while later ones are added.
            Tweens.Value(trail.width / 3, trail.width, trail.lerpToMaxWidthTime, v => reference[i] = v);
            trail.InsertPos(new Vector3(0, 0, i));
        }
    }

    [Fact]
    public void New_points_widen_exactly_as_a_tween_of_the_same_width_would_through_uneven_and_scaled_frames()
    {
        using var host = new HeadlessHost();
        var trail = new SceneObject("trail").Add<IceTrail>(t => t.width = 1.3f);
        var layer = new SceneObject("layer").Add<Layer>(l => { l.trail = trail; l.framesToLay = 30; });

        // Deltas and time scales chosen so points are mid-widening, frozen, and finishing on a frame boundary.
        (float frame, float scale)[] steps = [(0.016f, 1f), (0.033f, 1f), (0.05f, 0.5f), (0.02f, 0f), (0.1f, 1f), (0.007f, 2f)];
        var frames = 0;
        var sawMidway = false;
        // Eight rounds of six steps are 48 frames. Thirty lay a point; the remaining 18 add about
        // 0.56 s of scaled time, enough for the newest point to finish its widening.
        for (var round = 0; round < 8; round++)
        {
            foreach (var (frame, scale) in steps)
            {
                host.FrameTime = frame;
                Time.Scale = scale;
                host.RunFrames(1);
                frames++;
                // Exact equality is intended: a tolerance would hide a different easing formula or
                // a point that starts a frame late.
                Assert.Equal(layer.reference, trail.widths);
                sawMidway |= trail.widths.Any(w => w > 1.3f / 3 && w < 1.3f);
            }
        }

        Time.Scale = 1f;
        Assert.True(sawMidway);
        Assert.Equal(30, trail.widths.Count);
        Assert.All(trail.widths, w => Assert.Equal(1.3f, w));
        Assert.True(frames > 30);
    }
}
