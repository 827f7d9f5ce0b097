using System.Numerics;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>
/// What the runner tells its pilots of its snow is what its snow does: the seconds of water it carries are the
/// seconds it then lasts off the snow, and a second on snow adds what it says. For the snowman and the blob alike.
/// </summary>
public sealed class RunnerViewTests
{
    /// <summary>Plays no input, and notes what the view says each frame and whether the runner is on snow.</summary>
    private sealed class Watch : IPilot
    {
        public readonly List<(float Time, float Water, float Gain, float Capacity, bool Snow, bool Airborne)> Seen = [];

        public void Act(ScriptedInput hands)
        {
            if (PilotFinger.PlayingRunner() is not { } view || PlayerController.Instance is not { } p) return;
            var snow = Physics.RayCast(p.raycastTransform.Position, -Vector3.UnitY, PlayerController.GroundProbeLength, p.platformAndWaterLayers, out var hit)
                && hit.Object.Layer == Layers.IndexOf("Platform");
            Seen.Add((Time.Now, view.WaterSeconds, view.WaterGain, view.WaterCapacity, snow, view.IsAirborne));
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(4, true)] // the blob fills up on the last snow
    public void The_seconds_of_water_the_view_counts_are_the_seconds_the_runner_lasts_off_the_snow(int skin, bool fillsUp)
    {
        // The fixture's level 1 without input: snow, a short water, snow, then the water past the finish that ends in the jump.
        var watch = new Watch();
        var run = LevelTrial.Run(FixtureLevels.Folder, 1, watch, skin: skin);
        var seen = watch.Seen;
        Assert.True(run.Won, $"skin {skin}: {run.Outcome}");

        var jump = seen.FindIndex(s => s.Airborne);
        var lastSnow = seen.FindLastIndex(jump, s => s.Snow);
        var entry = seen[lastSnow + 1];
        var lasted = seen[jump].Time - entry.Time;
        Assert.True(MathF.Abs(lasted - entry.Water) <= 2.5f / LevelTrial.FramesPerSecond, $"skin {skin}: {entry.Water} s of water counted, {lasted} s lasted");

        // The last snow, after the short water: while below the cap a second there adds what the view says it
        // adds, and a runner that fills up stops at the capacity the view gives.
        var snowFrom = seen.FindLastIndex(lastSnow, s => !s.Snow) + 1;
        var from = seen[snowFrom + 10];
        var to = seen[seen.FindLastIndex(lastSnow - 30, s => s.Water < s.Capacity - 0.05f)];
        Assert.True(to.Time - from.Time > 1, $"skin {skin}: {from.Time}–{to.Time} s on the snow below the cap");
        var end = seen[lastSnow];
        if (fillsUp) Assert.Equal(end.Capacity, end.Water, 3);
        else Assert.True(end.Water < end.Capacity - 0.5f, $"skin {skin}: {end.Water} s of water of {end.Capacity}");
        var slope = (to.Water - from.Water) / (to.Time - from.Time);
        Assert.True(MathF.Abs(slope - from.Gain) <= 0.1f * from.Gain, $"skin {skin}: the snow added {slope} s a second, the view said {from.Gain}");
        Assert.All(seen, s => Assert.True(s.Water <= s.Capacity + 1e-3f, $"skin {skin}: {s.Water} s over a capacity of {s.Capacity}"));
    }
}
