using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>The effects the game asks for, through the real content and screens on the fixture levels, with speakers that take notes.</summary>
public sealed class SoundEventTests
{
    private static UIManager Ui => UIManager.Instance!;

    /// <summary>Runs of one name collapsed to one entry: the story the sounds tell.</summary>
    private static List<string> Story(IEnumerable<(string Name, int Frame)> played)
    {
        var story = new List<string>();
        foreach (var (name, _) in played)
        {
            if (story.Count == 0 || story[^1] != name) story.Add(name);
        }

        return story;
    }

    [Theory]
    [InlineData(1, "click,crunch,chime,crunch,chime,crunch,chime,crunch,splash,crackle,crunch,chime,crunch,chime,crunch,splash,crackle,whoosh,thud,win,tick")]
    [InlineData(3, "click,crunch,chime,crunch,chime,crunch,hit,crunch,hit,crunch,splash,crackle,crunch,chime,crunch,splash,crackle,crunch,splash,crackle,chime,crackle,crunch,hit,crunch,hit,crunch,chime,crunch,splash,crackle,whoosh,thud,win,tick")]
    public void A_level_played_straight_sounds_each_event_in_its_order_and_bots_stay_quiet(int level, string story)
    {
        using var run = LevelFlowTests.StartAt(level, levelsFolder: FixtureLevels.Folder);
        var speakers = new FrameNotes();
        run.World.Sounds.Output = speakers;

        LevelFlowTests.Play(run);
        var player = PlayerController.Instance!;
        run.Host.RunUntil(() => player.jumpCount > 0, 2000);
        run.Frames(300);

        // PLAY's click; crunches on snow between diamonds' chimes and obstacles' hits; a splash into each
        // water and a crackle while it freezes; the jump, the landing on the yardstick, the win, the bonus.
        Assert.Equal(story, string.Join(",", Story(speakers.Played)));
        var crunches = speakers.Played.Where(p => p.Name == "crunch").Select(p => p.Frame).ToList();
        Assert.True(crunches.Count > 10, $"only {crunches.Count} crunches");
        // Held sounds keep their rhythm: 0.22 s is 13.2 frames at 60 a second.
        Assert.All(crunches.Zip(crunches.Skip(1)), pair => Assert.True(pair.Second - pair.First >= 13, $"crunches at frames {pair.First} and {pair.Second}"));
        Assert.Equal(1, speakers.Played.Count(p => p.Name == "win"));
    }

    [Fact]
    public void Winning_plays_the_jingle_then_the_bonus_ticks_while_it_counts_and_losing_the_low_tone()
    {
        using var run = LevelFlowTests.StartAt(level: 1, coins: 5, levelsFolder: FixtureLevels.Folder);
        LevelFlowTests.Play(run);
        var speakers = new FrameNotes();
        run.World.Sounds.Output = speakers;

        // A level ends with the runner stopped, as its jump leaves it.
        PlayerController.Instance!.Enabled = false;
        GameManager.Instance!.OnLevelComplete!(true);
        run.Frames(200);

        Assert.Equal("30", Ui.coinsText.Text);
        Assert.Equal(["win", "tick"], Story(speakers.Played));
        var ticks = speakers.Played.Where(p => p.Name == "tick").Select(p => p.Frame).ToList();
        // 25 coins counted over about 1.2 s, one tick at most every 0.06 s (3.6 frames).
        Assert.InRange(ticks.Count, 10, 25);
        Assert.All(ticks.Zip(ticks.Skip(1)), pair => Assert.True(pair.Second - pair.First >= 3));

        speakers.Played.Clear();
        LevelFlowTests.Click(run, Ui.nextLevelButton);
        run.Host.RunUntil(() => LevelManager.hasLoaded && Ui.mainMenuPanel.SceneObject.ActiveSelf, 300);
        LevelFlowTests.Play(run);
        PlayerController.Instance!.Enabled = false;
        GameManager.Instance!.OnLevelComplete!(false);
        run.Frames(1);
        // NEXT, PLAY, the first step on snow as the run begins, then the end.
        Assert.Equal(["click", "click", "crunch", "lose"], Names(speakers));
    }

    private static List<string> Names(FrameNotes notes) => notes.Played.Select(p => p.Name).ToList();

    [Fact]
    public void Every_name_the_game_asks_for_is_a_sound_of_the_content_and_each_is_short_and_audible()
    {
        using var host = new HeadlessHost(new FrostlineContent());
        var bank = host.World.Sounds.Bank;

        Assert.Equal(Sfx.All.Order(), bank.Names.Order());
        Assert.All(Sfx.All, name =>
        {
            var clip = bank.Build(name);
            Assert.InRange(clip.Seconds, 0.02f, 1.2f);
            var peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 0.81f);
            Assert.Equal(0f, clip.Samples[^1]);
        });
    }

    private sealed class FrameNotes : ISoundOutput
    {
        public List<(string Name, int Frame)> Played { get; } = [];

        public void Play(string name, float volume) => Played.Add((name, Time.Frame));
    }
}

/// <summary>The window going away, as the pause screen hears of it through the engine's window state.</summary>
public sealed class FocusLossTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Losing_the_focus_or_being_minimised_during_play_pauses_once_and_the_game_clock_stands(bool focused, bool minimised)
    {
        using var run = LevelFlowTests.StartAt(level: 1, levelsFolder: FixtureLevels.Folder);
        var window = new ScriptedWindow();
        run.World.Window.State = window;
        var pause = run.World.Objects.Select(o => o.Get<PauseMenu>()).First(p => p != null)!;

        // Away from the start screen nothing pauses.
        window.IsFocused = false;
        run.Frames(2);
        Assert.False(pause.IsPaused);
        window.IsFocused = true;
        LevelFlowTests.Play(run);
        run.Frames(10);

        window.IsFocused = focused;
        window.IsMinimised = minimised;
        Assert.True(pause.CanPause, $"playing {PauseMenu.IsPlaying}");
        run.Frames(1);
        Assert.True(run.World.Window.LostFocus);
        Assert.True(pause.IsPaused);
        var now = run.World.Time.Now;
        var z = PlayerController.Instance!.Transform.Position.Z;
        run.Frames(60);

        Assert.Equal(now, run.World.Time.Now);
        Assert.Equal(z, PlayerController.Instance!.Transform.Position.Z);
    }
}
