/*
 * Checks the level name shown on the start screen: its text, its place under the level label, and
 * when it is visible. The tests start and reload levels with the helpers of LevelFlowTests and
 * read the label through Name, which looks it up afresh. Two of them use the fixture levels, while
 * the authoring test writes a level file of its own and changes it between loads.
 */
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>The level's name under the level label on the start screen, through the real screens.</summary>
public sealed class LevelNameTests
{
    private static UIManager Ui => UIManager.Instance!;

    /// <summary>
    /// Inactive objects are searched too, because the label is hidden during play and the tests
    /// need to reach it then. Nothing is cached, so a reload cannot leave a test holding an old
    /// label.
    /// </summary>
    private static TextLabel Name(GameRun run) => run.World.FindFirst<LevelNameLabel>(includeInactive: true)!.Get<TextLabel>()!;

    /// <summary>
    /// Has to begin on the start screen, since Play clicks its button; it ends on the start screen
    /// of the following level, so calls can be chained.
    /// </summary>
    private static void Next(GameRun run)
    {
        LevelFlowTests.Play(run);
        GameManager.Instance!.OnLevelComplete!(true);
        run.Host.RunUntil(() => Ui.nextLevelButton.SceneObject.ActiveInHierarchy, 120);
        run.Frames(30);
        LevelFlowTests.ClickAndAwaitLoad(run, Ui.nextLevelButton);
    }

    [Fact]
    public void The_name_of_the_saved_level_shows_under_its_label_and_follows_next_on_past_the_last_file()
    {
        using var run = LevelFlowTests.StartAt(level: 2, levelsFolder: FixtureLevels.Folder);
        Assert.Equal("LEVEL 2", Ui.levelText.Text);
        Assert.Equal("Spinning Gate", Name(run).Text);

        // Just below the level label, centred under it, and as readable as the hint at the bottom.
        var label = Ui.levelText.Get<UiRect>()!.GetWorldRect();
        var name = Name(run).Get<UiRect>()!.GetWorldRect();
        // The label's lower edge minus the name's upper edge: 1000 and 990 give a gap of 10. Down
        // to -1 is let through, an overlap of one unit.
        Assert.InRange(label.Y - name.YMax, -1f, 20f);
        Assert.Equal(label.Center.X, name.Center.X, 1);
        Assert.True(Name(run).FontSize >= 54, $"font size {Name(run).FontSize}");

        Next(run);
        Assert.Equal("LEVEL 3", Ui.levelText.Text);
        Assert.Equal("Swinging Blocks", Name(run).Text);

        // Three fixture levels: level 4 is the first generated one, under a name of its own.
        Next(run);
        Assert.Equal("LEVEL 4", Ui.levelText.Text);
        // The expected name is asked of the generator and not written out, so the test holds when
        // generated names change.
        Assert.Equal(Content.Ladder.NameOf(4), Name(run).Text);
    }

    [Fact]
    public void The_name_leaves_with_the_start_screen_and_is_back_with_it_after_a_restart()
    {
        using var run = LevelFlowTests.StartAt(level: 1, levelsFolder: FixtureLevels.Folder);
        Assert.True(Name(run).SceneObject.ActiveInHierarchy);
        LevelFlowTests.Play(run);
        Assert.False(Name(run).SceneObject.ActiveInHierarchy);

        GameManager.Instance!.OnLevelComplete!(false);
        run.Host.RunUntil(() => Ui.restartLevelButton.SceneObject.ActiveInHierarchy, 120);
        run.Frames(30);
        LevelFlowTests.ClickAndAwaitLoad(run, Ui.restartLevelButton);
        Assert.True(Name(run).SceneObject.ActiveInHierarchy);
        Assert.Equal("First Snow", Name(run).Text);
    }

    [Fact]
    public void In_authoring_mode_a_renamed_level_shows_its_new_name_at_the_next_load_and_a_nameless_one_its_file_name()
    {
        // A fresh GUID in the path keeps runs at the same time out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "frostline-names-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "level-001.json");
        // NAME stands for the whole property with its trailing comma, so replacing it with nothing
        // still leaves valid JSON.
        const string level = """
            { NAME "start": [0, 0, 2], "pieces": [ { "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 18 },
              { "kind": "yardstick", "z": 22, "length": 20 } ] }
            """;
        try
        {
            File.WriteAllText(file, level.Replace("NAME", "\"name\": \"Old Snow\","));
            // Declared inside the try, so the run is disposed before the finally block deletes the
            // folder it reads from.
            using var run = LevelFlowTests.StartAt(level: 1, levelsFolder: folder);
            Assert.Equal("Old Snow", Name(run).Text);

            File.WriteAllText(file, level.Replace("NAME", "\"name\": \"New Snow\","));
            LevelFlowTests.ReloadLevel(run);
            Assert.Equal("New Snow", Name(run).Text);

            File.WriteAllText(file, level.Replace("NAME", ""));
            LevelFlowTests.ReloadLevel(run);
            // With no name in the file, the label falls back to the file name without its
            // extension: level-001.json gives "level-001".
            Assert.Equal("level-001", Name(run).Text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
