/*
 * Plays the game headless and checks how pause, settings, shop and quit screens respond to keys,
 * gamepad, clicks and window changes. A test creates a run, usually through
 * LevelFlowTests.StartAt, puts input on its scripted pointer, steps frames at 60 per second and
 * then reads the outcome. The properties below look up screens in the current world, so a run has
 * to exist before they are touched. Timing is part of what is checked: most waits are fixed frame
 * counts, so a changed slide, fade or clock rule shows up here as a wrong number.
 */
using System.Collections;
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>The pause, settings and quit screens, and every screen driven by keys and a gamepad, through the real content.</summary>
public sealed class PauseAndKeysTests
{
    /// <summary>
    /// Looked up on each access rather than kept, because a test can reload the level or start a
    /// second run.
    /// </summary>
    private static UIManager Ui => UIManager.Instance!;

    /// <summary>
    /// Inactive objects are searched too, so the menu is found whether or not it is showing.
    /// </summary>
    private static PauseMenu Pause => World.Current.FindFirst<PauseMenu>(includeInactive: true)!;

    private static SettingsScreen SettingsPanel => World.Current.FindFirst<SettingsScreen>(includeInactive: true)!;

    private static Button? Focused => UiInput.Current.Focused;

    /// <summary>
    /// Queues the tap and runs the one frame that consumes it. A call therefore costs a frame,
    /// which the exact time sums in the tests have to include.
    /// </summary>
    private static void Key(GameRun run, ControlKey key)
    {
        run.Host.Pointer.TapKey(key);
        run.Frames(1);
    }

    private static void Pad(GameRun run, PadButton button)
    {
        run.Host.Pointer.TapButton(button);
        run.Frames(1);
    }

    /// <summary>
    /// For buttons that are reached by object name instead of through a field. A name that is not
    /// in the world fails the test with a null reference.
    /// </summary>
    private static Button Named(string name) => World.Current.FindObject(name)!.Get<Button>()!;

    /// <summary>Counts the routine's steps on game time.</summary>
    private sealed class Ticker : Component
    {
        public int ticks;

        protected override void OnCreated() => StartRoutine(Tick());

        private IEnumerator Tick()
        {
            while (true)
            {
                // The wait comes before the count, so the first tick falls after 0.1 s of game
                // time and the count stands still while the clock does.
                yield return Wait.Seconds(0.1f);
                ticks++;
            }
        }
    }

    /// <summary>
    /// ToList takes the positions now. A lazy query would be evaluated at the later comparison and
    /// would compare the runners with themselves.
    /// </summary>
    private static List<Vector3> RunnerPlaces() =>
        World.Current.FindAll<PlayerController>().Select(p => p.Transform.Position).ToList();

    [Fact]
    public void Esc_during_play_stops_the_game_clock_and_resume_goes_on_from_where_it_stopped()
    {
        using var run = LevelFlowTests.StartAt(level: 1);
        LevelFlowTests.Play(run);
        run.Frames(20);
        var ticker = new SceneObject("Ticker").Add<Ticker>();
        var value = 0f;
        // From 0 to 1 in one second without easing, so the value equals the game seconds since
        // this line and serves as a stopwatch.
        Tweens.Value(0, 1, 1, v => value = v).Ease(Ease.Linear);
        run.Frames(15);

        // The clock stops from the frame after the key: that frame still ran on game time.
        Key(run, ControlKey.Escape);
        Assert.True(Pause.IsPaused);
        // 15 frames plus the frame of the key itself make 16, about 0.267 s.
        Assert.Equal(16 / 60f, value, 1e-5f);
        // The state at the moment of the pause; after two seconds of stopped frames the same
        // values are expected exactly, without a tolerance.
        var (now, physics, ticks, places) = (run.World.Time.Now, run.World.Time.PhysicsTime, ticker.ticks, RunnerPlaces());
        var playerZ = PlayerController.Instance!.Transform.Position.Z;
        Assert.True(places.Count >= 2, "the player and the bots");

        run.Frames(120);
        Assert.Equal(now, run.World.Time.Now);
        Assert.Equal(physics, run.World.Time.PhysicsTime);
        Assert.Equal(ticks, ticker.ticks);
        Assert.Equal(16 / 60f, value, 1e-5f);
        Assert.Equal(places, RunnerPlaces());
        // The pause screen slid in on wall time and has the focus on RESUME.
        Assert.Equal(Vector2.Zero, Pause.pausePanel.rt.AnchorMin);
        Assert.Same(Pause.resumeButton, Focused);

        // RESUME has the focus, so Enter presses it.
        Key(run, ControlKey.Enter);
        Assert.False(Pause.IsPaused);
        Assert.Equal(1, run.World.Time.Scale);
        run.Frames(14);
        // 16 frames before the pause and 14 after it make 30, half a second. The frame of the
        // Enter key added no game time.
        Assert.Equal(0.5f, value, 1e-5f);
        Assert.Equal(now + 14 / 60f, run.World.Time.Now, 1e-4f);
        Assert.True(ticker.ticks > ticks);
        Assert.True(PlayerController.Instance!.Transform.Position.Z > playerZ + 0.1f, "the player runs on");
    }

    /// <summary>
    /// Runs once for lost focus and once for a minimised window; both have to pause in the same
    /// way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Losing_the_focus_or_being_minimised_pauses_play_and_coming_back_does_not_resume(bool minimise)
    {
        using var run = LevelFlowTests.StartAt(level: 1);
        var window = new ScriptedWindow();
        // Replaces the run's window state with one the test controls. GoAway changes it and runs a
        // frame so that the game can notice.
        run.World.Window.State = window;
        void GoAway(bool away)
        {
            if (minimise) window.IsMinimised = away;
            else window.IsFocused = !away;
            run.Frames(1);
        }

        // Away on the start screen: nothing to pause, and the level starts running when played.
        GoAway(true);
        GoAway(false);
        Assert.False(Pause.IsPaused);
        LevelFlowTests.Play(run);
        run.Frames(10);
        Assert.False(Pause.IsPaused);

        GoAway(true);
        Assert.True(Pause.IsPaused);
        Assert.Equal(0, run.World.Time.Scale);
        // Returning only restores the window. The 30 frames after it give an unwanted automatic
        // resume time to show itself.
        GoAway(false);
        run.Frames(30);
        Assert.True(Pause.IsPaused);
        Assert.Same(Pause.resumeButton, Focused);
    }

    [Fact]
    public void The_pause_button_shows_only_during_play_and_a_click_on_it_pauses()
    {
        using var run = LevelFlowTests.StartAt(level: 1);
        var button = World.Current.FindFirst<MenuNavigator>()!.pauseButton!;
        // The start screen is still up here, so the button must be hidden until play begins.
        Assert.False(button.SceneObject.ActiveInHierarchy);

        LevelFlowTests.Play(run);
        Assert.True(button.SceneObject.ActiveInHierarchy);
        LevelFlowTests.Click(run, button);
        Assert.True(Pause.IsPaused);
        Assert.False(button.SceneObject.ActiveInHierarchy);

        LevelFlowTests.Click(run, Pause.resumeButton);
        run.Frames(30);
        Assert.True(button.SceneObject.ActiveInHierarchy);
        // Raises the end of the level directly, with true for a win, so the test need not run the
        // whole course.
        GameManager.Instance!.OnLevelComplete!(true);
        run.Frames(1);
        Assert.False(button.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_pad_start_button_pauses_and_resumes_but_esc_pauses_nothing_outside_play()
    {
        using var run = LevelFlowTests.StartAt(level: 2);
        // Before play the start button has nothing to pause. The same press is repeated below once
        // the level runs.
        Pad(run, PadButton.Start);
        Assert.False(Pause.IsPaused);

        LevelFlowTests.Play(run);
        Pad(run, PadButton.Start);
        Assert.True(Pause.IsPaused);
        Assert.Equal(0, run.World.Time.Scale);
        run.Frames(30);
        Pad(run, PadButton.Start);
        Assert.False(Pause.IsPaused);
        run.Frames(30);

        // A lost level this time. Escape on the screen that follows must neither open the pause
        // menu nor touch the clock.
        GameManager.Instance!.OnLevelComplete!(false);
        run.Frames(60);
        Key(run, ControlKey.Escape);
        Assert.False(Pause.IsPaused);
        Assert.Equal(1, run.World.Time.Scale);
    }

    [Fact]
    public void Restart_from_the_pause_screen_keeps_the_clock_stopped_behind_the_fade_and_reloads_the_level_running()
    {
        using var run = LevelFlowTests.StartAt(level: 2);
        LevelFlowTests.Play(run);
        Key(run, ControlKey.Escape);
        run.Frames(20);
        var now = run.World.Time.Now;
        // The log may already hold this line from the first load, so the reload is recognised by
        // the count rising above this number.
        var loads = run.World.Log.Count("LOADED LEVEL");

        Key(run, ControlKey.Down);
        Assert.Same(Pause.restartButton, Focused);
        // The fade starts in the frame of the key: 0.2 s later it is half dark.
        Key(run, ControlKey.Enter);
        // With the frame inside Key these are 12 frames, 0.2 s. The fade gets on while game time
        // stays at the value taken before, so it cannot depend on the game clock.
        run.Frames(11);
        Assert.Equal(0.5f, Ui.fadeImage.Alpha, 1e-4f);
        Assert.Equal(now, run.World.Time.Now);
        // A late click on RESUME must not let the level run on behind the fade.
        LevelFlowTests.Click(run, Pause.resumeButton);
        Assert.True(Pause.IsPaused);

        run.Host.RunUntil(() => run.World.Log.Count("LOADED LEVEL") > loads, 120);
        run.Frames(30);
        Assert.Equal(1, run.World.Time.Scale);
        Assert.False(Pause.IsPaused);
        // Both the open flag and the active object are checked, since a panel could be marked
        // closed and still be showing.
        Assert.False(Pause.pausePanel.isOpen || Pause.pausePanel.SceneObject.ActiveSelf);
        Assert.True(Ui.mainMenuPanel.isOpen);
        Assert.Equal(2, LevelManager.Instance!.CurrentLevel);
        Assert.Same(Ui.playButton, Focused);
        // If the restart left either button disabled, the next pause in the reloaded level could
        // not be operated.
        Assert.True(Pause.resumeButton.Interactable && Pause.restartButton.Interactable);
    }

    /// <summary>
    /// Pairs of screen and input, matched as text in the test below. "PadA" stands for
    /// PadButton.South there, and a screen other than "start" and "pause" goes through the end of a
    /// level.
    /// </summary>
    public static TheoryData<string, string> MainButtons => new()
    {
        { "start", "Enter" },
        { "start", "PadA" },
        { "win", "Space" },
        { "win", "PadA" },
        { "lose", "Enter" },
        { "pause", "PadA" },
    };

    [Theory]
    [MemberData(nameof(MainButtons))]
    public void Enter_space_and_the_pad_A_press_the_main_button_of_each_screen(string screen, string input)
    {
        using var run = LevelFlowTests.StartAt(level: 3);
        Button main;
        switch (screen)
        {
            case "start":
                main = Ui.playButton;
                break;
            case "pause":
                LevelFlowTests.Play(run);
                Key(run, ControlKey.Escape);
                run.Frames(20);
                main = Pause.resumeButton;
                break;
            default:
                LevelFlowTests.Play(run);
                GameManager.Instance!.OnLevelComplete!(screen == "win");
                // A second and a half for the end screen to arrive and take the focus.
                run.Frames(90);
                main = screen == "win" ? Ui.nextLevelButton : Ui.restartLevelButton;
                break;
        }

        Assert.Same(main, Focused);
        Assert.True(FocusRing.Find(main)!.ActiveInHierarchy);
        // Subscribed after the screen is reached, so the presses that led there are not counted.
        // Exactly one also rules out a single tap being handled twice.
        var clicks = 0;
        main.Clicked += () => clicks++;

        if (input == "PadA") Pad(run, PadButton.South);
        else Key(run, input == "Space" ? ControlKey.Space : ControlKey.Enter);

        Assert.Equal(1, clicks);
        // The run started on level 3, so pressing the next level button has to move it on to 4.
        if (screen == "win") Assert.Equal(4, LevelManager.Instance!.CurrentLevel);
    }

    [Fact]
    public void On_the_first_level_steering_with_the_keys_puts_the_drag_hint_away_like_a_press()
    {
        using var run = LevelFlowTests.StartAt(level: 1);
        // The play button has the focus on the start screen, so Enter starts the level.
        Key(run, ControlKey.Enter);
        run.Frames(40);
        Assert.True(Ui.leftRightPanel.ActiveInHierarchy);
        // Steering is held for a single frame and then let go; the hint must stay away afterwards.
        run.Host.Pointer.Horizontal = 1;
        run.Frames(1);
        run.Host.Pointer.Horizontal = 0;
        Assert.False(Ui.leftRightPanel.ActiveSelf);
    }

    [Fact]
    public void Keys_pressed_while_the_screen_is_dark_around_a_reload_press_nothing()
    {
        using var run = LevelFlowTests.StartAt(level: 2, levelsFolder: FixtureLevels.Folder);
        LevelFlowTests.Play(run);
        GameManager.Instance!.OnLevelComplete!(true);
        run.Frames(90);
        var plays = 0;
        Ui.playButton.Clicked += () => plays++;
        // Presses the next level button. The level number rises from 2 to 3 in that same frame,
        // while the reload and its fade are still to come.
        Key(run, ControlKey.Enter);
        Assert.Equal(3, LevelManager.Instance!.CurrentLevel);

        // The start screen is back behind the fade long before the fade clears.
        var frames = run.Host.RunUntil(() =>
        {
            run.Host.Pointer.TapKey(ControlKey.Enter);
            return Ui.fadeImage.Alpha == 0;
        }, 300);
        // Guards the test itself: if the fade were already clear, the wait would end at once and
        // the zero below would prove nothing.
        Assert.True(frames > 40);
        Assert.Equal(0, plays);
        Assert.Equal(3, LevelManager.Instance.CurrentLevel);

        // The counterpart to the check above: once the fade is gone, the same key on the same
        // button does count.
        Key(run, ControlKey.Enter);
        Assert.Equal(1, plays);
    }

    [Fact]
    public void Arrows_browse_the_shop_enter_buys_or_selects_and_the_way_back_returns_to_the_shop_button()
    {
        using var run = LevelFlowTests.StartAt(level: 1, coins: 700);
        Assert.Same(Ui.playButton, Focused);
        Key(run, ControlKey.Left);
        Assert.Same(Ui.shopButton, Focused);
        Key(run, ControlKey.Enter);
        // The shop button becoming interactable again marks the end of the transition, with 120
        // frames as the limit.
        run.Host.RunUntil(() => Ui.shopButton.Interactable, 120);
        run.Frames(2);

        var list = ShopManager.Instance!.shopButtonTemplate!.Transform.Parent!;
        // The skin buttons share a parent with the template. Child 0 is left out, so list index 0
        // is child 1.
        var skins = Enumerable.Range(1, list.ChildCount - 1).Select(i => list.GetChild(i).SceneObject.Get<Button>()!).ToList();
        // Gives -1 when the focus is on something other than a skin.
        int At() => skins.IndexOf(Focused!);

        // Two rows of three; the keys start on the selected skin and stop at the edges.
        Assert.Equal(0, At());
        // The index is row times three plus column. Down from 2 gives 5, left gives 4 and up gives
        // 1; the repeated Right and the repeated Up run into an edge and stay where they are.
        var walk = new (ControlKey Key, int Expected)[]
        {
            (ControlKey.Right, 1), (ControlKey.Right, 2), (ControlKey.Right, 2), (ControlKey.Down, 5),
            (ControlKey.Left, 4), (ControlKey.Up, 1), (ControlKey.Up, 1),
        };
        foreach (var (key, expected) in walk)
        {
            Key(run, key);
            Assert.Equal(expected, At());
        }

        Assert.True(FocusRing.Find(skins[1])!.ActiveInHierarchy);
        Assert.False(FocusRing.Find(skins[0])!.ActiveInHierarchy);

        Key(run, ControlKey.Enter);
        // Skin 1 cost 300 of the 700 coins, and the one press both bought and selected it.
        Assert.Equal(400, Ui.Coins);
        Assert.Equal(1, run.World.Settings.GetInt(SavedKeys.SelectedSkin, -1));

        // 600 for the next one is more than is left: refused.
        Key(run, ControlKey.Right);
        Pad(run, PadButton.South);
        Assert.Equal(400, Ui.Coins);
        Assert.Equal(1, run.World.Settings.GetInt(SavedKeys.SelectedSkin, -1));

        // From index 2 the first Down reaches 5 in the lower row, and the second leaves the list
        // for the back button.
        Key(run, ControlKey.Down);
        Key(run, ControlKey.Down);
        Assert.Same(Ui.shopBackButton, Focused);
        Key(run, ControlKey.Enter);
        run.Host.RunUntil(() => !Ui.shopPanel.SceneObject.ActiveSelf, 120);
        run.Frames(1);
        Assert.Same(Ui.shopButton, Focused);
    }

    [Fact]
    public void Esc_on_the_start_screen_asks_to_quit_esc_again_cancels_and_quit_ends_the_run()
    {
        using var run = LevelFlowTests.StartAt(level: 1);
        Key(run, ControlKey.Escape);
        // Kept in a variable so that the same button can be checked as inactive after the cancel.
        var quit = Named("QuitButton");
        Assert.Same(quit, Focused);
        Key(run, ControlKey.Escape);
        run.Frames(30);
        Assert.False(quit.IsActiveAndEnabled);
        Assert.Same(Ui.playButton, Focused);
        Assert.False(run.World.QuitRequested);

        Key(run, ControlKey.Escape);
        run.Frames(20);
        Key(run, ControlKey.Enter);
        // Only the request is visible here; the test below covers a run that really ends on it.
        Assert.True(run.World.QuitRequested);
    }

    [Fact]
    public async Task A_quit_asked_for_by_the_game_ends_an_endless_run_and_saves_what_was_not_flushed()
    {
        // A folder name of its own for each run keeps the user's settings and other tests out of
        // the way.
        var dir = Path.Combine(Path.GetTempPath(), "frostline-quit-" + Guid.NewGuid().ToString("N"));
        // The hook is static and outlives this test. It is cleared in the finally block, otherwise
        // a later launch in this process would quit as well.
        Frostline.App.Launcher.Started = host =>
        {
            host.World.Settings.SetInt(SavedKeys.Vibration, 0);
            Platform.Quit();
        };
        try
        {
            // The launcher blocks until the game ends, so it runs on another thread. If the quit
            // is not honoured, the wait throws after 30 seconds instead of hanging the test run.
            var exit = await Task.Run(() => Frostline.App.Launcher.Run(["--headless", "--data-dir", dir], TextWriter.Null, TextWriter.Null))
                .WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(0, exit);
            Assert.Contains("\"Vibration\": 0", File.ReadAllText(Path.Combine(dir, "settings.json")), StringComparison.Ordinal);
        }
        finally
        {
            Frostline.App.Launcher.Started = null;
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Down_walks_the_settings_rows_in_order_and_back_returns_to_the_button_that_opened_them()
    {
        using var run = LevelFlowTests.StartAt(level: 1);
        Key(run, ControlKey.Right);
        Assert.Same(Named("SettingsButton"), Focused);
        Key(run, ControlKey.Enter);
        run.Frames(30);

        // The first name is where the focus lands on opening, and twelve steps down add twelve
        // more. The back button comes twice at the end because Down stops there instead of
        // wrapping round.
        var order = new List<string> { Focused!.Name };
        for (var i = 0; i < 12; i++)
        {
            Key(run, ControlKey.Down);
            order.Add(Focused!.Name);
        }

        Assert.Equal(
            ["RumbleToggle", "SoundToggle", "VolumeUp", "MusicToggle", "MusicVolumeUp", "FullscreenToggle", "FrameRateChoice", "VSyncToggle", "ShowFpsToggle", "GhostToggle", "LanguageChoice", "SettingsBackButton", "SettingsBackButton"],
            order);
        for (var i = 0; i < 6; i++) Key(run, ControlKey.Up);
        Key(run, ControlKey.Left);
        Assert.Equal("MusicVolumeDown", Focused!.Name);
        Key(run, ControlKey.Enter);
        Assert.Equal("50%", SettingsPanel.Row("MusicVolume")!.text.Text);

        Pad(run, PadButton.East);
        run.Frames(30);
        Assert.Same(Named("SettingsButton"), Focused);
    }

    private static string[] Shown(SettingsScreen s) => s.rows.Select(r => r.text.Text).ToArray();

    /// <summary>
    /// Clicks the row's button the given number of times, or its minus button when less is set.
    /// Only rows that have a minus button may be used with less.
    /// </summary>
    private static void Press(GameRun run, SettingsScreen s, string row, int times = 1, bool less = false)
    {
        var r = s.Row(row)!;
        for (var i = 0; i < times; i++) LevelFlowTests.Click(run, less ? r.less! : r.button);
    }

    [Fact]
    public void The_settings_are_saved_and_read_back_at_the_next_start_and_the_progress_keys_stay_as_they_were()
    {
        var dir = Path.Combine(Path.GetTempPath(), "frostline-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The coins are stored before the game starts, as earlier progress would be, so that
            // the second run can show that saving settings leaves them alone.
            using (var run = new GameRun(authoring: false, dataDir: dir, beforeStart: w => w.Settings.SetInt(SavedKeys.Coins, 55)))
            {
                run.UntilLoaded();
                run.Frames(2);
                Assert.Equal(0.8f, Sounds.Volume, 1e-6f);
                Assert.Equal(0.6f, Sounds.MusicVolume, 1e-6f);
                var fps = World.Current.FindFirst<FPSText>()!.fpsText;
                Assert.False(fps.Enabled);
                LevelFlowTests.Click(run, Named("SettingsButton"));
                run.Frames(30);
                var s = SettingsPanel;
                Assert.Equal(["ON", "ON", "80%", "ON", "60%", "OFF", "DISPLAY", "ON", "OFF", "ON", "ENGLISH"], Shown(s));

                // Put in after the settings button was clicked, so the click that opened the
                // screen is not among the recorded sounds.
                var speakers = new RecordingSoundOutput();
                run.World.Sounds.Output = speakers;
                Press(run, s, "Rumble");
                Press(run, s, "Sound");
                // Steps of ten: 80 goes down to 50 here. The music goes from 60 to 40 and back up
                // to 50.
                Press(run, s, "Volume", 3, less: true);
                Press(run, s, "Music");
                Press(run, s, "MusicVolume", 2, less: true);
                Press(run, s, "MusicVolume");
                Press(run, s, "Fullscreen");
                // From DISPLAY the first press gives 30 and the second 60.
                Press(run, s, "FrameRate", 2);
                Press(run, s, "VSync");
                Press(run, s, "ShowFps");
                Press(run, s, "Ghost");
                run.Frames(1);

                // The two clicks before the sound went off were heard at the stored volume; none after.
                Assert.Equal([("click", 0.8f), ("click", 0.8f)], speakers.Played);
                Assert.True(run.World.Window.IsFullscreen);
                Assert.Equal(["OFF", "OFF", "50%", "OFF", "50%", "ON", "60", "OFF", "ON", "OFF", "ENGLISH"], Shown(s));
                Assert.Equal(0.5f, s.Row("Volume")!.fill!.FillAmount, 1e-6f);
                Assert.Equal(0.5f, s.Row("MusicVolume")!.fill!.FillAmount, 1e-6f);
                Assert.Equal(60, Window.MaxFrameRate);
                Assert.False(Window.VSync);
                Assert.True(fps.Enabled);
                Assert.True(Sounds.MusicMuted);
                // Muting leaves the volume itself alone: it stays at 0.5 although the gains sent
                // to the output are 0.
                Assert.Equal(0.5f, Sounds.MusicVolume, 1e-6f);
                Assert.All(speakers.Music, g => Assert.Equal(0f, g));

                // Sound on again: one click says so, at the volume set meanwhile.
                Press(run, s, "Sound");
                Assert.Equal(("click", 0.5f), speakers.Played[^1]);
                Assert.Equal(3, speakers.Played.Count);
                // Off again, so that the second run finds the sound muted.
                Press(run, s, "Sound");
                Assert.True(Sounds.Muted);
                Assert.Equal(0.5f, Sounds.Volume, 1e-6f);
                Assert.False(run.World.Haptics.IsEnabled);

                // F11 back to a window while the screen is open: the row follows.
                run.World.Window.IsFullscreen = false;
                run.Frames(1);
                Assert.Equal("OFF", s.Row("Fullscreen")!.text.Text);
            }

            // The first run is disposed by now. This one uses the same folder and presets nothing,
            // so what it shows was read from the saved settings.
            using (var again = new GameRun(authoring: false, dataDir: dir))
            {
                again.UntilLoaded();
                again.Frames(2);
                Assert.False(InventoryData.Instance!.Vibration);
                Assert.True(Sounds.Muted);
                Assert.Equal(0.5f, Sounds.Volume, 1e-6f);
                Assert.True(Sounds.MusicMuted);
                Assert.Equal(0.5f, Sounds.MusicVolume, 1e-6f);
                Assert.Equal(60, Window.MaxFrameRate);
                Assert.False(Window.VSync);
                Assert.True(World.Current.FindFirst<FPSText>()!.fpsText.Enabled);
                var settings = again.World.Settings;
                // The fallback of -9 matches none of the expected values, so a key that was not
                // saved would be noticed.
                Assert.Equal([0, 0, 50, 0, 50, 60, 0, 1, 0], new[] { SavedKeys.Vibration, SavedKeys.Sound, SavedKeys.SoundVolume, SavedKeys.MusicOn, SavedKeys.MusicVolume, SavedKeys.FrameRateCap, SavedKeys.VSync, SavedKeys.ShowFps, SavedKeys.Ghost }.Select(k => settings.GetInt(k, -9)));
                Assert.False(GhostRace.GhostOn);
                Assert.Equal(55, settings.GetInt(SavedKeys.Coins, -1));
                Assert.False(settings.HasKey(SavedKeys.Level));
                Assert.Equal(0, settings.GetInt(SavedKeys.SelectedSkin, -1));
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(SavedKeys.SoundVolume, 0, 0)]
    [InlineData(SavedKeys.SoundVolume, -40, 0)]
    [InlineData(SavedKeys.SoundVolume, 100, 100)]
    [InlineData(SavedKeys.SoundVolume, 250, 100)]
    [InlineData(SavedKeys.MusicVolume, -1, 0)]
    [InlineData(SavedKeys.MusicVolume, 101, 100)]
    public void A_stored_volume_outside_0_to_100_is_clamped_and_plus_stops_at_the_top(string key, int stored, int shown)
    {
        // Written to the store before the start, because the clamping has to happen when the game
        // reads the value.
        using var run = new GameRun(beforeStart: w => w.Settings.SetInt(key, stored));
        run.UntilLoaded();
        run.Frames(2);
        var row = SettingsPanel.Row(key == SavedKeys.SoundVolume ? "Volume" : "MusicVolume")!;
        Assert.Equal(shown / 100f, key == SavedKeys.SoundVolume ? Sounds.Volume : Sounds.MusicVolume, 1e-6f);
        SettingsPanel.Change(row, +1);
        // One step up is ten points: a stored -40 counts as 0 and becomes 10, while 250 counts as
        // 100 and stays there.
        Assert.Equal(Math.Min(100, shown + 10), row.setting.Percent);
    }

    [Theory]
    [InlineData(-1, WindowService.DisplayRate, "DISPLAY", "30")]
    [InlineData(144, 144, "144", "OFF")]
    [InlineData(0, WindowService.Unlimited, "OFF", "DISPLAY")] // the last choice wraps round to the first
    [InlineData(90, WindowService.DisplayRate, "DISPLAY", "30")] // not offered: the display's rate
    public void A_stored_frame_rate_cap_applies_at_start_and_a_press_moves_to_the_next(int stored, int applied, string shown, string next)
    {
        using var run = new GameRun(beforeStart: w => w.Settings.SetInt(SavedKeys.FrameRateCap, stored));
        run.UntilLoaded();
        run.Frames(2);
        var row = SettingsPanel.Row("FrameRate")!;
        Assert.Equal(applied, Window.MaxFrameRate);
        // The screen is not opened in this test, so its texts are brought up to date by hand
        // before they are read.
        SettingsPanel.Refresh();
        Assert.Equal(shown, row.text.Text);
        SettingsPanel.Change(row, +1);
        Assert.Equal(next, row.text.Text);
        // The choice takes effect with the press; setting and window have to agree without a
        // restart.
        Assert.Equal(GameSettings.FrameRate.Value, Window.MaxFrameRate);
    }

    [Fact]
    public void A_press_paints_no_mark_of_its_own_and_the_mouse_over_a_button_shows_the_hand()
    {
        var recorder = new RecordingRenderer();
        using var run = LevelFlowTests.StartAt(level: 1);
        run.World.Renderer = recorder;
        var r = Ui.playButton.Get<UiRect>()!.GetWorldRect();
        // Level with the button but near the left edge of the screen, so the pointer is not over
        // it and the arrow is expected.
        run.Host.Pointer.MoveTo(new Vector2(20, r.Y + r.Height / 2));
        run.Frames(1);
        Assert.Equal(CursorShape.Arrow, run.Host.Pointer.Cursor);

        // The names are copied into a list before the press, as the recorder will hold a newer
        // picture by the time they are compared.
        var painted = recorder.LastUi.Items.Select(i => i.Graphic.Name).ToList();
        run.Host.Pointer.Press(r.Center);
        run.Frames(1);
        Assert.Equal(CursorShape.Hand, run.Host.Pointer.Cursor);
        // The cursor marks the pointer: a press adds nothing to the picture (the old ring covered the runner).
        Assert.Equal(painted, recorder.LastUi.Items.Select(i => i.Graphic.Name));
        run.Host.Pointer.Release();
        run.Frames(1);
    }
}
