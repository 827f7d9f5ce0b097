using System.Numerics;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Tests;

namespace Frostline.Game.Tests;

/// <summary>
/// The simulated players of graded skill: their hands answer late, drag no faster than a hand can and a little
/// too far; they play only through the input; a seed plays the same run again; and a lost run says where.
/// </summary>
[Trait(Category.Name, Category.Slow)]
public sealed class SkillPresetTests
{
    private static readonly IReadOnlyList<LevelData> Levels = LevelFile.LoadFolder(LevelLibrary.DefaultFolder);

    public static TheoryData<string> Presets() => [.. SkillPreset.All.Select(p => p.Name)];

    /// <summary>Moves the hand for <paramref name="count"/> frames from frame <paramref name="from"/> at 60 a second: the finger's x after each.</summary>
    private static float[] Frames(PilotHands hands, ScriptedInput input, int from, int count)
    {
        var xs = new float[count];
        for (var f = 0; f < count; f++)
        {
            hands.Move(input, (from + f) / 60f, 1 / 60f);
            input.Sample();
            xs[f] = input.Position.X;
        }

        return xs;
    }

    [Theory]
    [MemberData(nameof(Presets))]
    public void A_drag_begins_a_reaction_after_it_is_asked_for_and_goes_no_faster_than_the_hand(string name)
    {
        var preset = SkillPreset.Named(name)! with { Drift = 0, Overshoot = 0 };
        var input = new ScriptedInput();
        var hands = new PilotHands(preset, 3);
        Frames(hands, input, 0, 2);
        var from = input.Position.X;

        hands.Drag(2 / 60f, preset.ReactionSeconds, 200, input.ScreenWidth);
        var xs = Frames(hands, input, 2, 120);

        var first = Array.FindIndex(xs, x => x != from);
        // Frame f is moved at time f / 60: the first to move is the first at or after the reaction.
        Assert.InRange(first - ((int)MathF.Ceiling(((2 / 60f) + preset.ReactionSeconds) * 60) - 2), -1, 1);
        var fastest = xs.Zip(xs.Skip(1), (a, b) => b - a).Max();
        Assert.True(fastest <= (preset.DragSpeed * input.ScreenWidth / 60f) + 0.01f, $"{fastest} pixels in a frame");
        Assert.Equal(from + 200, xs[^1], 0.05f);
    }

    [Theory]
    [InlineData("novice", 0.30f)]
    [InlineData("expert", 0.06f)]
    public void Drags_go_further_than_asked_by_the_preset_s_overshoot_on_average(string name, float overshoot)
    {
        var preset = SkillPreset.Named(name)! with { Drift = 0 };
        Assert.Equal(overshoot, preset.Overshoot);
        var reaches = new List<float>();
        for (uint seed = 1; seed <= 200; seed++)
        {
            var input = new ScriptedInput();
            var hands = new PilotHands(preset, seed);
            Frames(hands, input, 0, 2);
            var from = input.Position.X;
            hands.Drag(2 / 60f, 0, 100, input.ScreenWidth);
            var xs = Frames(hands, input, 2, 90);
            reaches.Add((xs[^1] - from) / 100);
        }

        // The mean is 1 + overshoot and the spread about as big as the overshoot.
        var mean = reaches.Average();
        var spread = MathF.Sqrt(reaches.Average(r => (r - mean) * (r - mean)));
        Assert.Equal(1 + overshoot, mean, 0.03f);
        Assert.InRange(spread, overshoot * 0.75f, overshoot * 1.25f);
    }

    [Fact]
    public void A_resting_finger_wanders_by_about_the_preset_s_drift_and_a_drift_of_0_stays_put()
    {
        static float Wander(SkillPreset preset)
        {
            var input = new ScriptedInput();
            var hands = new PilotHands(preset, 11);
            var xs = Frames(hands, input, 0, 600);
            return xs.Zip(xs.Skip(1), (a, b) => MathF.Abs(b - a)).Sum() / 10;
        }

        // Pixels a second, on average over ten seconds.
        Assert.Equal(0, Wander(SkillPreset.Expert with { Drift = 0 }));
        Assert.InRange(Wander(SkillPreset.Novice), 0.3f * 30, 2f * 30);
        Assert.True(Wander(SkillPreset.Novice) > 3 * Wander(SkillPreset.Expert));
    }

    /// <summary>Runs the wrapped pilot every frame but keeps its hands away from the game.</summary>
    private sealed class Disconnected(IPilot pilot) : IPilot
    {
        public readonly ScriptedInput Hands = new();
        public int FramesHeld;
        public float Travel;

        public void Act(ScriptedInput hands)
        {
            var before = Hands.Position.X;
            pilot.Act(Hands);
            Hands.Sample();
            if (Hands.IsHeld) FramesHeld++;
            Travel += MathF.Abs(Hands.Position.X - before);
        }
    }

    [Theory]
    [MemberData(nameof(Presets))]
    public void A_preset_steers_only_through_the_input_cut_off_from_it_the_runner_goes_exactly_as_with_no_input(string name)
    {
        var preset = SkillPreset.Named(name)!;
        var cut = new Disconnected(new HumanPilot(preset, 4));

        var idle = LevelTrial.Run(Levels, 3, new NoInput());
        var unplugged = LevelTrial.Run(Levels, 3, cut);
        var piloted = LevelTrial.Run(Levels, 3, new HumanPilot(preset, 4));

        // It kept trying: its finger was down and moving.
        Assert.True(cut.FramesHeld > 60 * unplugged.Seconds / 2, $"held for {cut.FramesHeld} frames");
        Assert.True(cut.Travel > 100, $"dragged {cut.Travel} pixels");
        Assert.Equal((idle.Outcome, idle.Seconds, idle.Coins, idle.Position), (unplugged.Outcome, unplugged.Seconds, unplugged.Coins, unplugged.Position));
        Assert.True(Vector3.Distance(idle.Position, piloted.Position) > 0.5f, $"{idle.Position} and {piloted.Position}");
    }

    /// <summary>Counts what the wrapped pilot allocates on the game's thread while it acts.</summary>
    private sealed class Weighed(IPilot pilot) : IPilot
    {
        public long Bytes;
        public bool On;

        public void Act(ScriptedInput hands)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            pilot.Act(hands);
            if (On) Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    [Fact]
    public void Looks_and_drags_allocate_nothing_once_the_level_is_read()
    {
        // The long snow with blocks to dodge either side of the line.
        var blocks = string.Join(", ", Enumerable.Range(0, 8).Select(i => $$"""{ "kind": "static", "at": [{{(i % 2 == 0 ? 1.2f : -1.2f)}}, 0, {{30 + (i * 12)}}], "size": [1.6, 1.5, 1] }"""));
        var level = LevelFile.Parse(LongSnow.FileName, LongSnow.Json.Replace("\"obstacles\": []", $"\"obstacles\": [{blocks}]", StringComparison.Ordinal));
        using var host = new HeadlessHost(new FrostlineContent(new ContentOptions { Levels = [level], AutoStart = true }), new WorldOptions { Seed = 1 });
        var pilot = new HumanPilot(SkillPreset.Skilled, 2);
        var weighed = new Weighed(pilot);
        host.World.Input = new PilotedInput(host.Pointer, weighed);
        host.Start();
        host.RunUntil(() => PlayerController.Instance is { Enabled: true }, 600);
        host.RunFrames(60);
        var (looks, drags) = (pilot.Looks, pilot.Drags);

        weighed.On = true;
        host.RunFrames(600);

        // Ten seconds past the blocks: a look every quarter of a second or so, and a dodge and back at each.
        Assert.InRange(pilot.Looks - looks, 20, 45);
        Assert.True(pilot.Drags - drags >= 6, $"{pilot.Drags - drags} drags");
        Assert.Equal(0, weighed.Bytes);
    }

    [Fact]
    public void A_seed_plays_the_same_run_again_side_by_side_and_other_seeds_play_other_runs()
    {
        var again = new TrialResult[3];
        Parallel.For(0, again.Length, i => again[i] = SkillTable.Play(Levels, 6, SkillPreset.Casual, 5));
        var others = Enumerable.Range(6, 4).AsParallel().Select(s => SkillTable.Play(Levels, 6, SkillPreset.Casual, s)).ToArray();

        Assert.All(again, r => Assert.Equal((again[0].Outcome, again[0].Seconds, again[0].Coins, again[0].Position), (r.Outcome, r.Seconds, r.Coins, r.Position)));
        Assert.Contains(others, r => r.Position != again[0].Position);
    }

    private static LevelData Fixture(string pieces, string obstacles = "") => LevelFile.Parse("fixture.json", $$"""
        { "start": [0, 0, 2], "pieces": [{{pieces}}], "obstacles": [{{obstacles}}] }
        """);

    public static TheoryData<string, string, string, float> Losses() => new()
    {
        // A block on the line throws the runner down at it, 10 units on of 48.
        {
            """{ "kind": "snow", "z": 0, "length": 60 }, { "kind": "finish", "z": 50 }, { "kind": "yardstick", "z": 62, "length": 20, "width": 5 }""",
            """{ "kind": "static", "at": [0, 0, 12], "size": [3, 1.5, 1] }""",
            "block z 12", 10 / 48f
        },
        // Twenty units of water after 6 of snow: a second of snow grows under two balls, they melt in under
        // 4 units of water, and the jump lands 5 on, near z 17: 15 units of 48.
        {
            """{ "kind": "snow", "z": 0, "length": 8 }, { "kind": "water", "z": 0, "length": 80, "width": 10 }, { "kind": "snow", "z": 28, "length": 30 }, { "kind": "finish", "z": 50 }, { "kind": "yardstick", "z": 60, "length": 20, "width": 5 }""",
            "", "water z 8-28", 15 / 48f
        },
        // The yardstick lies far off to the side: the last jump lands in the sea.
        {
            """{ "kind": "snow", "z": 0, "length": 40 }, { "kind": "water", "z": 0, "length": 90, "width": 10 }, { "kind": "finish", "z": 36 }, { "kind": "yardstick", "z": 44, "length": 40, "width": 3, "x": 12 }""",
            "", LossPlace.Landing, 1
        },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_lost_run_names_the_obstacle_the_water_or_the_landing_and_how_far_it_got(string pieces, string obstacles, string place, float reached)
    {
        var run = LevelTrial.Run(Fixture(pieces, obstacles), new NoInput());

        Assert.Equal(TrialOutcome.Lost, run.Outcome);
        Assert.Equal(place, run.LostAt);
        Assert.Equal(reached, run.Reached, 0.06f);
    }

    [Fact]
    public void A_run_off_the_side_of_the_snow_is_lost_at_its_edge()
    {
        var level = Fixture("""{ "kind": "snow", "z": 0, "length": 60 }, { "kind": "water", "z": 0, "length": 90, "width": 10 }, { "kind": "finish", "z": 56 }, { "kind": "yardstick", "z": 64, "length": 20, "width": 5 }""");

        var run = LevelTrial.Run(level, new HardLeft());

        // Held left from the start, the key comes up to speed in half a second and turns the runner to the course
        // limit within a second: it leaves the 7-wide snow about 6 units on from the start at z 2.
        Assert.Equal(TrialOutcome.Lost, run.Outcome);
        Assert.Equal("edge z 8", run.LostAt);
    }

    [Theory]
    [InlineData(0, 20, 0, 0.161f)]
    [InlineData(20, 20, 0.839f, 1)]
    [InlineData(10, 20, 0.299f, 0.701f)]
    [InlineData(19, 20, 0.764f, 0.991f)]
    public void The_win_rate_interval_is_wilson_s(int wins, int runs, float low, float high)
    {
        var (lo, hi) = SkillCell.Wilson(wins, runs);

        Assert.Equal(low, lo, 0.002f);
        Assert.Equal(high, hi, 0.002f);
    }
}
