/*
 * Drives the level editor inside a headless GameRun: pointer and key events go in through the
 * host's Pointer, frames are stepped by hand, and results are read from the editor session, its
 * document and the printed lines. The editor tests wait for the game to load and then bring up the
 * EditorScreen, mostly by entering the session, before they work on a document. The session and
 * the game's managers are reached through static properties, so they are fetched after the GameRun
 * is made. The verdict tests need no running game and hand levels straight to LevelVerdict.Run.
 */
using System.Numerics;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>The editor in the real game, headless: placing with the pointer, TEST and back, and what VERIFY says of small levels.</summary>
public sealed class EditorFlowTests
{
    /// <summary>Two blocks and an eight-unit water on a straight track: only a pilot that steers wins it.</summary>
    private const string SideStep = """
        {
          "name": "Side Step",
          "start": [0, 0, 2],
          "pieces": [
            { "kind": "snow", "z": 0, "length": 34, "width": 7 },
            { "kind": "water", "z": 0, "length": 120, "width": 10 },
            { "kind": "snow", "z": 42, "length": 20, "width": 7 },
            { "kind": "finish", "z": 60, "width": 7 },
            { "kind": "yardstick", "z": 66, "length": 50, "width": 5, "marks": 12 }
          ],
          "obstacles": [
            { "kind": "static", "at": [0, 0, 10], "size": [1.6, 1.5, 1] },
            { "kind": "static", "at": [-2, 0, 24], "size": [1.4, 1.5, 1] },
            { "kind": "static", "at": [1.8, 0, 50], "size": [1.4, 1.5, 1] },
            { "kind": "static", "at": [-1.8, 0, 50], "size": [1.4, 1.5, 1] }
          ]
        }
        """;

    /// <summary>Ten units of snow, then sixty of water to the finish: more than any stack can carry.</summary>
    private const string Sea = """
        {
          "name": "Open Sea",
          "start": [0, 0, 2],
          "pieces": [
            { "kind": "snow", "z": 0, "length": 10, "width": 7 },
            { "kind": "water", "z": 0, "length": 130, "width": 10 },
            { "kind": "finish", "z": 70, "width": 7 },
            { "kind": "yardstick", "z": 76, "length": 50, "width": 5 }
          ]
        }
        """;

    /// <summary>
    /// Each row holds a label, the level's text, whether it can be won, its difficulty and its
    /// warning. An empty difficulty is not checked at all, while a null warning means that none may
    /// be given. The starter level is written out to text so that it goes through the same parsing
    /// as the other two.
    /// </summary>
    public static TheoryData<string, string, bool, string, string?> Levels => new()
    {
        { "a straight track", LevelText.Write(LevelShelf.Starter("Straight")), true, "easy", "too easy: it wins itself" },
        { "a track that wants steering", SideStep, true, "", null },
        { "a sea too wide to cross", Sea, false, "impossible", null },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Verify_says_whether_the_level_can_be_won_how_hard_it_is_and_whether_it_wins_itself(string what, string json, bool winnable, string difficulty, string? warning)
    {
        var level = LevelFile.Parse("level-001.json", json);
        var verdict = LevelVerdict.Run(level, seeds: 2)!;
        // Assert.True takes a message, so a failure names the level, which Assert.Equal would not
        // do.
        Assert.True(winnable == verdict.Winnable, what);
        Assert.StartsWith(winnable ? "winnable: yes — expert " : "winnable: no — the autopilot loses at ", verdict.WinnableLine, StringComparison.Ordinal);
        if (difficulty.Length > 0) Assert.Equal(difficulty, verdict.Difficulty);
        Assert.Equal(warning, verdict.Warning);
        Assert.Equal(4, verdict.Skills.Count);
        // Four skills with one run for each of the two seeds make 4 × 2 = 8 runs, the total
        // expected of the losses below.
        Assert.All(verdict.Skills, c => Assert.Equal(2, c.Runs.Count));
        if (!winnable)
        {
            // Where they lose is a place on the level the view can go to: the water after the snow.
            var loss = verdict.Losses(level)[0];
            Assert.StartsWith("water", loss.Place, StringComparison.Ordinal);
            // The snow of the sea level ends at z 10 and its finish lies at z 70, so a loss in the
            // water has to fall between them.
            Assert.InRange(loss.At.Z, 10, 70);
            // All eight runs lose, and the losses, grouped by place, have to account for every one
            // of them.
            Assert.Equal(8, verdict.Losses(level).Sum(l => l.Runs));
        }
    }

    [Fact]
    public void A_cancelled_verification_gives_no_verdict()
    {
        using var cancel = new CancellationTokenSource();
        // Cancelling before the run begins keeps the result independent of timing.
        cancel.Cancel();
        Assert.Null(LevelVerdict.Run(LevelShelf.Starter("Straight"), seeds: 2, cancel: cancel.Token));
    }

    [Fact]
    public void A_piece_placed_with_the_pointer_is_test_played_and_Esc_comes_back_to_the_editor_as_it_was()
    {
        using var run = new GameRun(authoring: false);
        run.UntilLoaded();
        run.Frames(30);
        var host = run.Host;
        var session = EditorSession.Current;
        // Kept for the end of the test: a test run must not move the player's own progress.
        var savedLevel = LevelManager.Instance!.CurrentLevel;
        session.Enter();
        host.RunUntil(() => run.World.FindFirst<EditorScreen>() != null, 10);
        var doc = session.ShelfOrNull()!.New("Pointer test");
        session.Edit(doc);
        run.Frames(2);
        var screen = run.World.FindFirst<EditorScreen>()!;

        // The palette's diamond, then a click on the snow ahead of the start.
        var button = run.World.FindObject("Palette_diamond")!.Get<UiRect>()!.GetWorldRect();
        // The click goes to the middle of the button's current rectangle, so the test does not
        // depend on fixed pixels.
        host.Pointer.Click(new Vector2(button.X + (button.Width / 2), button.Y + (button.Height / 2)));
        run.Frames(2);
        Assert.Equal(EditorTool.Place, screen.Tool);
        // PixelOf takes x and z on the level and gives the screen pixel. The spot is off the
        // half-unit grid on purpose: 1.2 snaps to 1 and 12.3 to 12.5, as checked below.
        var spot = screen.PixelOf(new Vector2(1.2f, 12.3f));
        host.Pointer.Click(spot);
        run.Frames(2);
        var diamond = Assert.Single(doc.Level.Diamonds);
        Near(new Vector3(1, 0, 12.5f), diamond, 1e-3f);

        // A drag moves it on the grid; one undo takes the whole drag back.
        host.Pointer.TapKey(EditKey.Escape);
        run.Frames(2);
        host.Pointer.Press(screen.PixelOf(new Vector2(1, 12.5f)));
        run.Frames(1);
        // Ten moves with a frame after each make it a real drag and not one jump. The last aims at
        // x 1 + 2.0 = 3 and z 12.5 + 3.1 = 15.6, which snaps to 15.5.
        for (var i = 1; i <= 10; i++)
        {
            host.Pointer.MoveTo(screen.PixelOf(new Vector2(1 + (i * 0.2f), 12.5f + (i * 0.31f))));
            run.Frames(1);
        }

        host.Pointer.Release();
        run.Frames(2);
        Assert.Equal(new Vector3(3, 0, 15.5f), doc.Level.Diamonds[0]);
        var steps = doc.UndoSteps;
        // One step for placing the diamond and one for the whole drag, however many moves it had.
        Assert.Equal(2, steps);

        host.Pointer.TapKey(EditKey.T);
        host.RunUntil(() => PauseMenu.IsPlaying, 300);
        Assert.Contains(run.Lines, l => l == "TEST run started");
        Assert.Equal("TEST", UIManager.Instance!.levelText.Text);
        run.Frames(60);

        host.Pointer.TapKey(EditKey.Escape);
        // Both conditions are needed: the editor's screen has to be there and the test run has to
        // be over.
        host.RunUntil(() => run.World.FindFirst<EditorScreen>() != null && session.Run == null, 30);
        run.Frames(2);
        // The same document object has to come back with its undo history, so the undo below can
        // still take back a drag made before the test run.
        Assert.Same(doc, session.Doc);
        Assert.Equal(steps, doc.UndoSteps);
        Assert.True(doc.Undo());
        Assert.Equal(new Vector3(1, 0, 12.5f), doc.Level.Diamonds[0]);
        // Nothing of the run may linger behind the editor: time runs at normal speed and the play
        // UI is hidden.
        Assert.Equal(1, Time.Scale);
        Assert.False(UIManager.Instance!.SceneObject.ActiveSelf);
        Assert.Equal(savedLevel, LevelManager.Instance!.CurrentLevel);

        // TEST saved the level as it was tested.
        Assert.Single(session.ShelfOrNull()!.Open(doc.File).Level.Diamonds);
    }

    [Fact]
    public void A_win_in_a_test_run_goes_back_to_the_editor_and_the_games_own_level_stays()
    {
        using var run = new GameRun(authoring: false);
        run.UntilLoaded();
        var session = EditorSession.Current;
        var saved = LevelManager.Instance!.CurrentLevel;
        session.Enter();
        run.Host.RunUntil(() => run.World.FindFirst<EditorScreen>() != null, 10);
        session.Edit(session.ShelfOrNull()!.New());
        Assert.True(session.StartRun(RunKind.Test));
        run.Host.RunUntil(() => PauseMenu.IsPlaying, 300);
        // Raises the level's completion directly, so the test needs no pilot to reach the finish.
        GameManager.Instance!.OnLevelComplete!(true);
        var ui = UIManager.Instance!;
        // The button is clicked only once the panel is open and the button is active and takes
        // input; Click has to report true afterwards.
        run.Host.RunUntil(() => ui.winPanel.isOpen && ui.nextLevelButton.IsActiveAndEnabled && ui.nextLevelButton.Interactable, 600);
        Assert.Equal("TEST CLEARED", ui.levelClearedText.Text);
        Assert.True(ui.nextLevelButton.Click());
        run.Host.RunUntil(() => run.World.FindFirst<EditorScreen>() != null, 30);
        // A win normally leads on to the next level; a test win has to leave the saved number
        // alone.
        Assert.Equal(saved, LevelManager.Instance!.CurrentLevel);
        Assert.NotNull(session.Doc);

        // Back on the start screen the game is as it was.
        session.Leave();
        run.Host.RunUntil(() => LevelManager.hasLoaded && ui.mainMenuPanel.isOpen && ui.SceneObject.ActiveSelf, 60);
        // The label has to show the player's level again and not the title of the test run.
        Assert.Equal("LEVEL " + saved, ui.levelText.Text);
    }

    [Fact]
    public void A_test_from_the_cameras_place_starts_there_and_refuses_over_water()
    {
        using var run = new GameRun(authoring: false);
        run.UntilLoaded();
        var session = EditorSession.Current;
        session.Enter();
        run.Host.RunUntil(() => run.World.FindFirst<EditorScreen>() != null, 10);
        session.Edit(session.ShelfOrNull()!.New());
        // The point 30 units to the side has no ground under it. The refusal shows as a false
        // result with the reason in Status, and it must not keep the next call from starting a
        // run.
        Assert.False(session.StartRun(RunKind.TestFromHere, new Vector2(30, 10)));
        Assert.StartsWith("No snow or platform under the view's centre", session.Status, StringComparison.Ordinal);
        Assert.True(session.StartRun(RunKind.TestFromHere, new Vector2(1, 14)));
        // The Vector2 holds x and z, so (1, 14) becomes the start (1, 0, 14).
        Assert.Equal(new Vector3(1, 0, 14), session.Run!.Level.Start);
        run.Host.RunUntil(() => PauseMenu.IsPlaying, 300);
        Assert.Equal("TEST FROM HERE", UIManager.Instance!.levelText.Text);
    }

    [Fact]
    public void The_game_view_shows_the_start_without_playing_and_its_free_camera_flies()
    {
        using var run = new GameRun(authoring: false);
        run.UntilLoaded();
        var session = EditorSession.Current;
        session.Enter();
        run.Host.RunUntil(() => run.World.FindFirst<EditorScreen>() != null, 10);
        session.Edit(session.ShelfOrNull()!.New());
        run.Host.Pointer.TapKey(EditKey.Tab);
        // The run exists before its level does, so the wait also covers the loaded level and the
        // camera used below.
        run.Host.RunUntil(() => session.Run is { Kind: RunKind.Look } && LevelManager.hasLoaded && CameraController.Instance != null, 120);
        run.Frames(30);
        Assert.False(UIManager.Instance!.SceneObject.ActiveSelf);
        Assert.False(PauseMenu.IsPlaying);
        var rig = CameraController.Instance!.Transform;
        var from = rig.Position;
        run.Host.Pointer.TapKey(EditKey.F);
        run.Frames(2);
        run.Host.Pointer.HoldKey(EditKey.W);
        run.Frames(60);
        run.Host.Pointer.ReleaseKey(EditKey.W);
        // Holding W for 60 frames has to carry the camera 10 to 20 units forward along z.
        Assert.InRange(rig.Position.Z - from.Z, 10, 20);
        run.Host.Pointer.TapKey(EditKey.Escape);
        run.Host.RunUntil(() => run.World.FindFirst<EditorScreen>() != null && session.Run == null, 30);
    }

    [Fact]
    public void A_file_dropped_on_the_start_screen_comes_into_my_levels_and_a_broken_one_says_why()
    {
        // Both runs below share this folder; without that the second could not find the first
        // one's autosave.
        var dataDir = Path.Combine(Path.GetTempPath(), "frostline-drop-" + Guid.NewGuid().ToString("N"));
        try
        {
            var good = Path.Combine(Path.GetTempPath(), $"frostline-drop-{Guid.NewGuid():N}.json");
            File.WriteAllText(good, SideStep);
            using (var run = new GameRun(authoring: false, dataDir: dataDir))
            {
                run.UntilLoaded();
                run.Frames(30);
                // The missing file is dropped first, to show that its failure does not stop the
                // good one after it from being imported.
                run.Host.Pointer.Drop(Path.Combine(dataDir, "nowhere.json"));
                run.Host.Pointer.Drop(good);
                // No call to Enter here: the drop itself has to open the editor.
                run.Host.RunUntil(() => run.World.FindFirst<EditorScreen>() != null, 120);
                run.Frames(2);
                var screen = run.World.FindFirst<EditorScreen>()!;
                Assert.Equal("level-001.json", EditorSession.Current.Highlight);
                Assert.Equal("Side Step", Assert.Single(screen.Entries).Name);
                Assert.Contains("Not imported: nowhere.json: no such file", run.Lines);

                // Work left unsaved when the game closes is kept, and the next visit brings it back with one line.
                var session = EditorSession.Current;
                session.Edit(session.ShelfOrNull()!.Open("level-001.json"));
                // Changes the document without saving it, just before the end of the using block
                // closes the game.
                session.Doc!.Do(new Place(new DiamondItem(new Vector3(0, 0, 20))));
            }

            // With the source gone, the second run can only work from what the first one stored in
            // the data folder.
            File.Delete(good);
            using (var run = new GameRun(authoring: false, dataDir: dataDir))
            {
                run.UntilLoaded();
                EditorSession.Current.Enter();
                run.Frames(2);
                Assert.Contains(run.Lines, l => l == "Recovered unsaved work on \"Side Step\" (level-001.json) from the autosave");
                // Entering alone has to bring the document back, as no Edit call is made in this
                // run. It has to be marked dirty too, because recovered work is still unsaved.
                Assert.Single(EditorSession.Current.Doc!.Level.Diamonds);
                Assert.True(EditorSession.Current.Doc.Dirty);
            }
        }
        finally
        {
            // The folder may be missing if the test failed before the first run made it, and
            // deleting it then would hide the real failure.
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void Careless_clicks_drags_and_keys_never_break_the_editor_and_its_level_always_reads_back_or_says_why()
    {
        using var run = new GameRun(authoring: false);
        run.UntilLoaded();
        var session = EditorSession.Current;
        session.Enter();
        run.Host.RunUntil(() => run.World.FindFirst<EditorScreen>() != null, 10);
        // The copy is the first level on this shelf and so is stored as level-001.json, the name
        // used below to open it again.
        session.Edit(session.ShelfOrNull()!.CopyOf(session.Shipped[5]));
        var pointer = run.Host.Pointer;
        // The fixed seed repeats the same clicks and keys on every run, so a failure can be
        // reproduced.
        var random = new Random(7);
        EditKey[] keys = [EditKey.Z, EditKey.Y, EditKey.Delete, EditKey.Left, EditKey.Up, EditKey.G, EditKey.Escape, EditKey.C, EditKey.V, EditKey.D, EditKey.Enter, EditKey.Home];
        var runs = 0;
        var backs = 0;
        for (var i = 0; i < 1500; i++)
        {
            // A careless click on TEST, VIEW or BACK: straight back to the level, as Esc or EDIT would.
            if (session.Run != null)
            {
                // Some click or key has started a run. It gets five frames and is then ended, so
                // that the frames left go to the editor.
                runs++;
                run.Frames(5);
                session.EndRun();
                run.Host.RunUntil(() => run.World.FindFirst<EditorScreen>() != null, 30);
            }

            if (session.Doc == null)
            {
                // The document was closed, so it is opened again from its file; the checks below
                // need one.
                backs++;
                session.Edit(session.ShelfOrNull()!.Open("level-001.json"));
            }

            var at = new Vector2(random.Next(0, pointer.ScreenWidth), random.Next(0, pointer.ScreenHeight));
            switch (random.Next(6))
            {
                case 0: pointer.Click(at); break;
                // Press, move and release are drawn independently, so a press may go without a
                // release and a release may come with nothing pressed.
                case 1: pointer.Press(at); break;
                case 2: pointer.MoveTo(at); break;
                case 3: pointer.Release(); break;
                case 4:
                    var key = keys[random.Next(keys.Length)];
                    // About one key in three comes with Ctrl, which stays held until the default
                    // case lets go of it, so later clicks and keys may meet it as well.
                    if (random.Next(3) == 0) pointer.HoldKey(EditKey.Ctrl);
                    pointer.TapKey(key);
                    break;
                default:
                    pointer.ReleaseKey(EditKey.Ctrl);
                    // The upper bound is exclusive, so this scrolls by -2 to 2, zero included.
                    pointer.Scroll(random.Next(-2, 3));
                    break;
            }

            run.Frames(1);
            var doc = session.Doc;
            // Reading back is checked on every 50th frame, at most 30 times in 1500, and skipped
            // when this frame has just closed the document.
            if (doc == null || i % 50 != 0) continue;
            try
            {
                // A level that parses has to match the one in memory and have no problems listed.
                // A failed assertion is not a LevelFileException, so the catch below does not
                // swallow it.
                Assert.True(LevelShape.Same(doc.Level, LevelFile.Parse(doc.File, doc.Text)));
                Assert.Empty(doc.Problems);
            }
            catch (LevelFileException e)
            {
                Assert.NotEmpty(doc.Problems);
                // The two texts may begin differently, so only the part after the first ": " of
                // the first problem is compared with the end of the parser's message.
                Assert.EndsWith(doc.Problems[0].Text[(doc.Problems[0].Text.IndexOf(": ", StringComparison.Ordinal) + 2)..], e.Message, StringComparison.Ordinal);
            }
        }

        Assert.DoesNotContain(run.Lines, l => l.Contains("unexpected", StringComparison.OrdinalIgnoreCase));
        // Without this the test could pass while the clicks changed nothing; the message tells how
        // many frames' worth of work went to runs and closed documents instead.
        Assert.True(session.Doc!.UndoSteps > 10, $"only {session.Doc.UndoSteps} edits in 1500 careless frames ({runs} runs, {backs} backs)");
    }
}
