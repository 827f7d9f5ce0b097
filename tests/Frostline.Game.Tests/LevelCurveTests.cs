/*
 * Has simulated players run the shipped levels and judges the levels by how often they win.
 * SkillTable.Run fills one table with a cell for each level and preset when a test first asks for
 * it, and Cell and Row read from that shared result. The tests of an idle player or a single key
 * call LevelTrial.Run directly and do not need the table.
 */
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>
/// The shape of the shipped levels' difficulty for people, with a few seeds (the full table, 20 seeds a preset, is
/// `tools/LevelReport`'s): the presets keep their order, the expert wins everything, the novice wins level 1, and
/// no level is lost in its first seconds by a player who has not touched anything yet or who tapped a key once.
/// </summary>
[Trait(Category.Name, Category.Slow)]
public sealed class LevelCurveTests
{
    /// <summary>
    /// Also the full score of a cell: an expert cell must equal this number.
    /// </summary>
    private const int Seeds = 3;

    private static readonly IReadOnlyList<LevelData> Levels = LevelFile.LoadFolder(LevelLibrary.DefaultFolder);

    /// <summary>
    /// Lazy, so the costly runs happen once, and only when a test reads the table. The last
    /// argument is half the processor count but at least 2, so a single core still gives 2.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<SkillCell>> Table = new(() =>
        SkillTable.Run(Levels, [.. Enumerable.Range(1, Levels.Count)], SkillPreset.All, Seeds, Math.Max(2, Environment.ProcessorCount / 2)));

    /// <summary>
    /// Single throws when a level and preset have no cell or more than one.
    /// </summary>
    private static SkillCell Cell(int level, SkillPreset preset) => Table.Value.Single(c => c.Level == level && c.Preset == preset);

    private static string Row(int level) => string.Join(", ", SkillPreset.All.Select(p => $"{p}: {Cell(level, p).Wins}/{Seeds}"));

    public static TheoryData<int> LevelNumbers() => [.. Enumerable.Range(1, LevelFile.LoadFolder(LevelLibrary.DefaultFolder).Count)];

    [Fact]
    public void The_presets_keep_their_order_over_the_levels_and_the_expert_wins_every_run()
    {
        var wins = SkillPreset.All.Select(p => Table.Value.Where(c => c.Preset == p).Sum(c => c.Wins)).ToArray();

        // The order of SkillPreset.All is taken as weakest to strongest. The first step must be a
        // real gain; later presets may tie, since they can reach the full score together.
        Assert.True(wins[0] < wins[1] && wins[1] <= wins[2] && wins[2] <= wins[3], $"wins over all levels: {string.Join(", ", SkillPreset.All.Zip(wins, (p, w) => $"{p} {w}"))}");
        for (var level = 1; level <= Levels.Count; level++)
        {
            Assert.True(Cell(level, SkillPreset.Expert).Wins == Seeds, $"level {level}: {Row(level)}");
            Assert.True(Cell(level, SkillPreset.Novice).Wins <= Cell(level, SkillPreset.Skilled).Wins, $"level {level}: {Row(level)}");
        }
    }

    [Fact]
    public void The_novice_wins_level_1_and_loses_more_of_the_last_five_levels_than_of_the_first_five()
    {
        Assert.Equal(Seeds, Cell(1, SkillPreset.Novice).Wins);
        var first = Enumerable.Range(1, 5).Sum(l => Cell(l, SkillPreset.Novice).Wins);
        // With 20 levels this covers 16 to 20. It needs at least five levels to stay above number
        // 0.
        var last = Enumerable.Range(Levels.Count - 4, 5).Sum(l => Cell(l, SkillPreset.Novice).Wins);
        Assert.True(last < first, $"the novice wins {first} runs of levels 1-5 and {last} of the last five");
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void A_player_who_has_not_touched_anything_is_safe_for_the_first_3_seconds_and_15_per_cent_of_the_level(int level)
    {
        var run = LevelTrial.Run(Levels, level, new NoInput());

        // A win passes at once; the limits below judge only a loss.
        if (run.Won) return;
        Assert.True(run.Seconds >= 3 && run.Reached >= 0.15f, $"level {level}: lost at {run.LostAt} after {run.Seconds:0.0} s, {run.Reached:P0} of the way");
    }

    [Fact]
    public void On_level_1_doing_nothing_or_tapping_the_left_key_once_still_wins_and_holding_it_loses()
    {
        Assert.True(LevelTrial.Run(Levels, 1, new NoInput()).Won);
        var tapped = LevelTrial.Run(Levels, 1, new TapLeft());
        Assert.True(tapped.Won, $"the tap: {tapped.Outcome} at {tapped.LostAt}, {tapped.Position}");
        Assert.False(LevelTrial.Run(Levels, 1, new HardLeft()).Won);
    }
}
