/*
 * Checks how coins, level and the vibration switch are kept, and how the game scene is loaded and
 * reloaded. Most tests start a GameRun, wait with UntilLoaded, then act on the live manager
 * through its static Instance and compare memory, the settings store, the file on disk and the
 * log. Instance, hasLoaded and isFirstStart are static, so they belong to whichever run started
 * last, and a test must read them after starting its own.
 */
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class ProgressTests
{
    [Fact]
    public void A_fresh_install_starts_at_level_one_with_no_coins_and_loads_the_game_scene_once()
    {
        var loads = new List<string>();
        // The handler is attached before the start, so the load of Main is recorded as well as
        // that of Game.
        using var run = new GameRun(beforeStart: w => w.Scenes.Loaded += s => loads.Add(s.Name));
        Assert.False(LevelManager.hasLoaded);
        run.UntilLoaded();
        // The extra frames give an unwanted second load time to show up in the list.
        run.Frames(30);

        var manager = LevelManager.Instance!;
        Assert.Equal(0, manager.Coins);
        Assert.Equal(1, manager.CurrentLevel);
        Assert.True(InventoryData.Instance!.Vibration);
        // The default is 0 too, so this holds whether the key is missing or stored as 0.
        Assert.Equal(0, run.World.Settings.GetInt(SavedKeys.SelectedSkin, 0));
        Assert.Equal(["Main", "Game"], loads);

        var lines = run.Lines.Where(l => l.Contains("LEVEL")).ToList();
        Assert.Equal(["LOADING LEVEL", "LOADED LEVEL"], lines);
        Assert.True(manager.SceneObject.IsKeptAcrossLoads);
    }

    [Fact]
    public void The_load_finishes_only_after_the_new_scene_has_run_its_creation_steps()
    {
        var order = new List<string>();
        // Started by hand, because the two handlers need different moments: the scene handler goes
        // on before Start, while the manager's event can be reached only once Start has created
        // the instance.
        using var run = new GameRun(start: false);
        run.World.Scenes.Loaded += s => { if (s.BuildIndex == 1) order.Add("scene created"); };
        run.Host.Start();
        LevelManager.Instance!.newLevelLoaded += () => order.Add($"newLevelLoaded (hasLoaded {LevelManager.hasLoaded})");
        run.UntilLoaded();
        // hasLoaded is still false inside the event, so a listener cannot use the flag to tell
        // that the load is done.
        Assert.Equal(["scene created", "newLevelLoaded (hasLoaded False)"], order);
    }

    [Fact]
    public void Setting_the_level_to_its_value_writes_nothing_but_coins_always_write_and_flush()
    {
        using var run = new GameRun();
        run.UntilLoaded();
        var manager = LevelManager.Instance!;
        var raised = new List<int>();
        manager.OnLevelChanged += raised.Add;

        // 1 is already the level of a fresh store, so the setter raises no event and creates no
        // key.
        manager.CurrentLevel = 1;
        Assert.Empty(raised);
        Assert.False(run.World.Settings.HasKey(SavedKeys.Level));

        // 0 is also the current value, yet it reaches the file. The test calls no Flush before
        // reading, so the setter has to do it.
        manager.Coins = 0;
        Assert.Contains("\"currentCoins\": 0", run.SettingsOnDisk);

        manager.CurrentLevel = 2;
        Assert.Equal([2], raised);
        Assert.Contains("\"currentLevel\": 2", run.SettingsOnDisk);
    }

    [Fact]
    public void Progress_survives_into_a_new_run_on_the_same_data_folder()
    {
        string dir;
        using (var first = new GameRun())
        {
            first.UntilLoaded();
            LevelManager.Instance!.Coins = 42;
            LevelManager.Instance.CurrentLevel = 3;
            dir = first.DataDir;

            // Nested in the first run's block, so the folder is still there to be read. Both runs
            // are disposed, the second one first, before the folder is checked to be gone.
            using var second = new GameRun(dataDir: dir);
            second.UntilLoaded();
            Assert.Equal(42, LevelManager.Instance!.Coins);
            Assert.Equal(3, LevelManager.Instance.CurrentLevel);
        }

        Assert.False(Directory.Exists(dir));
    }

    /// <summary>
    /// The store holds level 2 in both cases. With authoring on, the manager reports 5 while the
    /// store keeps 2; with it off, the override is ignored.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 5)]
    [InlineData(false, 5, 2)]
    public void The_level_override_works_only_in_authoring_mode_and_is_never_stored(bool authoring, int overrideLevel, int expected)
    {
        using var run = new GameRun(authoring: authoring, levelOverride: overrideLevel, beforeStart: w =>
        {
            w.Settings.SetInt(SavedKeys.Level, 2);
            w.Settings.Flush();
        });
        run.UntilLoaded();
        var manager = LevelManager.Instance!;
        Assert.Equal(expected, manager.CurrentLevel);
        Assert.Equal(2, run.World.Settings.GetInt(SavedKeys.Level, 1));

        // The increment starts from the level in effect and is stored like any other change: 5
        // becomes 6 under the override, 2 becomes 3 without it.
        manager.CurrentLevel += 1;
        Assert.Equal(expected + 1, run.World.Settings.GetInt(SavedKeys.Level, 1));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_one_reads_as_vibration_on(int stored, bool on)
    {
        // The value is set before the start because the inventory reads it while starting; no
        // level load is needed for that.
        using var run = new GameRun(beforeStart: w => w.Settings.SetInt(SavedKeys.Vibration, stored));
        Assert.Equal(on, InventoryData.Instance!.Vibration);
    }

    [Fact]
    public void Switching_vibration_drives_the_haptics_and_leaves_the_commit_to_the_store()
    {
        using var run = new GameRun();
        var inventory = InventoryData.Instance!;
        // The saved switch, on by default, applies at start.
        Assert.IsType<IAndroidVibrator>(run.World.Haptics.CurrentVibrator);
        // The shop saves its selection at start; its write must land before the unflushed change is made.
        run.World.Settings.WaitUntilWritten();

        inventory.Vibration = false;
        Assert.False(inventory.Vibration);
        Assert.Null(run.World.Haptics.CurrentVibrator);
        // The setter changes memory and the haptics at once but does not flush, so the key is not
        // in the file until Flush is called below.
        Assert.DoesNotContain("Vibration", run.SettingsOnDisk);

        inventory.Vibration = true;
        Assert.IsType<IAndroidVibrator>(run.World.Haptics.CurrentVibrator);
        run.World.Settings.Flush();
        Assert.Contains("\"Vibration\": 1", run.SettingsOnDisk);
    }

    [Fact]
    public void GiveMoney_adds_ten_thousand_and_stores_it_at_once_while_a_reset_keeps_memory()
    {
        using var run = new GameRun();
        var manager = LevelManager.Instance!;
        // A negative balance is kept as it is, so the gift gives -5 + 10000 = 9995.
        manager.Coins = -5; // never validated
        manager.GiveMoney();
        Assert.Equal(9995, manager.Coins);
        Assert.Contains("\"currentCoins\": 9995", run.SettingsOnDisk);

        // The reset removes the stored key, but the manager goes on with the balance it holds in
        // memory.
        manager.ResetSettingsStore();
        Assert.False(run.World.Settings.HasKey(SavedKeys.Coins));
        Assert.Equal(9995, manager.Coins);
    }

    /// <summary>
    /// The mode decides only whether running tweens are cancelled. In both modes the old scene's
    /// objects go and the kept ones stay.
    /// </summary>
    [Theory]
    [InlineData(SceneLoadMode.Replace, false)]
    [InlineData(SceneLoadMode.Add, true)]
    public void Loading_the_level_cancels_tweens_only_when_replacing_yet_always_replaces(SceneLoadMode mode, bool tweenSurvives)
    {
        using var run = new GameRun();
        run.UntilLoaded();
        var leftover = new SceneObject("leftover in the game scene");
        var keeper = new SceneObject("kept");
        keeper.KeepAcrossLoads();
        // The tween moves the kept object, so losing its target cannot be what ends it. Its five
        // seconds must outlast the load for the Add case to find it active.
        var tween = Tweens.Position(keeper.Transform, new System.Numerics.Vector3(10, 0, 0), 5f);

        LevelManager.Instance!.LoadCurrentLevel(mode);
        // The flag drops within the call itself, before another frame runs.
        Assert.False(LevelManager.hasLoaded);
        run.UntilLoaded();

        Assert.Equal(tweenSurvives, tween.IsActive);
        Assert.False(leftover.IsAlive);
        Assert.True(keeper.IsAlive);
        // One line comes from the first load and one from this reload.
        Assert.Equal(2, run.Lines.Count(l => l == "LOADED LEVEL"));
    }

    [Theory]
    [InlineData("load replace", false)]
    [InlineData("load add", true)]
    [InlineData("restart", false)]
    public void The_synchronous_loads_replace_the_game_scene_at_once_and_cancel_tweens_unless_adding(string how, bool tweenSurvives)
    {
        using var run = new GameRun();
        run.UntilLoaded();
        var loads = new List<string>();
        // Attached after the first load, so the list holds only what the calls below cause.
        run.World.Scenes.Loaded += s => loads.Add(s.Name);
        var leftover = new SceneObject("leftover in the game scene");
        var keeper = new SceneObject("kept");
        keeper.KeepAcrossLoads();
        var tween = Tweens.Position(keeper.Transform, new System.Numerics.Vector3(10, 0, 0), 5f);
        var manager = LevelManager.Instance!;

        switch (how)
        {
            case "load replace": manager.LoadLevel(LevelManager.GameSceneIndex, SceneLoadMode.Replace); break;
            case "load add": manager.LoadLevel(LevelManager.GameSceneIndex, SceneLoadMode.Add); break;
            default: manager.RestartLevel(); break;
        }

        // No frame has run since the call, which shows that the load happened inside it. The
        // objects are checked only after one more frame.
        Assert.Equal(["Game"], loads);
        Assert.Equal(tweenSurvives, tween.IsActive);
        run.Frames(1);
        Assert.False(leftover.IsAlive);
        Assert.True(keeper.IsAlive);
        Assert.Same(manager, LevelManager.Instance);
    }

    [Theory]
    [InlineData(true, 7)]
    [InlineData(false, 3)]
    public void Creation_announces_the_level_it_starts_with_and_loads_only_on_the_first_start(bool authoring, int announced)
    {
        using var host = new HeadlessHost();
        host.World.IsAuthoring = authoring;
        host.World.Settings.SetInt(SavedKeys.Level, 3);
        // This static flag makes creation skip the level load, so the test sees the announcement
        // alone, without a whole game around it.
        LevelManager.isFirstStart = false;
        var raised = new List<int>();

        // The callback runs before the component's creation step, so the override is in place and
        // the handler already listens when the starting level is announced: 7 with authoring on,
        // the stored 3 without.
        new SceneObject("progress").Add<LevelManager>(m =>
        {
            m.canOverrideLevel = true;
            m.overrideLevel = 7;
            m.OnLevelChanged += raised.Add;
        });

        Assert.Equal([announced], raised);
        Assert.DoesNotContain("LOADING LEVEL", host.World.Log.Texts);
    }

    [Fact]
    public void A_second_copy_of_each_manager_removes_itself_and_leaves_the_live_one()
    {
        using var run = new GameRun();
        run.UntilLoaded();
        var level = LevelManager.Instance;
        var inventory = InventoryData.Instance;
        var sdk = SdkManager.Instance;
        // Taken before the copies are made, to show that a second SdkManager does not activate the
        // social service again.
        var activations = run.World.Social.Activations;

        var extras = new[]
        {
            new SceneObject("LevelManager 2").Add<LevelManager>().SceneObject,
            new SceneObject("InventoryData 2").Add<InventoryData>().SceneObject,
            new SceneObject("SdkManager 2").Add<SdkManager>().SceneObject,
        };
        // The copies are checked after one frame has run.
        run.Frames(1);

        Assert.All(extras, e => Assert.False(e.IsAlive));
        Assert.Same(level, LevelManager.Instance);
        Assert.Same(inventory, InventoryData.Instance);
        Assert.Same(sdk, SdkManager.Instance);
        Assert.Equal(activations, run.World.Social.Activations);
        // The second LevelManager must not start another load, so the line from the first start
        // stays the only one.
        Assert.Equal(1, run.Lines.Count(l => l == "LOADING LEVEL"));
    }
}
