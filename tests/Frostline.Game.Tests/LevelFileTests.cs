using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class LevelFileTests
{
    private const string Good = """
        { "start": [0, 0, 2],
          "pieces": [ { "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 18 } ] }
        """;

    private sealed class LevelFolder : IDisposable
    {
        public LevelFolder(params string[] levels)
        {
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "frostline-levels-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
            for (var i = 0; i < levels.Length; i++) Write(i + 1, levels[i]);
        }

        public string Path { get; }

        public void Write(int number, string json) => File.WriteAllText(System.IO.Path.Combine(Path, $"level-{number:000}.json"), json);

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    [Theory]
    [InlineData("""{ "start": [0,0,0], "pieces": [ { "kind": "lava", "z": 0, "length": 5 } ] }""", "level-002.json: $.pieces[0].kind: unknown piece kind \"lava\" (snow, platform, water, finish, yardstick)")]
    [InlineData("""{ "pieces": [ { "kind": "finish", "z": 0 } ] }""", "level-002.json: $: missing field \"start\"")]
    [InlineData("""{ "start": [0,0,0], "pieces": [ { "kind": "snow", "length": 5 }, { "kind": "finish", "z": 0 } ] }""", "level-002.json: $.pieces[0]: missing field \"z\"")]
    [InlineData("""{ "start": [0,0,0], "pieces": [ { "kind": "snow", "z": 0, "length": -3 }, { "kind": "finish", "z": 0 } ] }""", "level-002.json: $.pieces[0].length: -3 is out of range: it must be above 0")]
    [InlineData("""{ "start": [0,0,0], "pieces": [ { "kind": "finish", "z": 0 } ], "bots": [ { "path": [[0,0,0]] } ] }""", "level-002.json: $.bots[0].path: a bot path needs at least two points, it has 1")]
    [InlineData("""{ "start": [0,0,0], "pieces": [ { "kind": "finish", "z": 0 } ], "walls": [ { "at": [0,0,9], "rows": 0 } ] }""", "level-002.json: $.walls[0].rows: 0 is out of range: it must lie within 1 … 40")]
    [InlineData("""{ "start": [0,0,0], "pieces": [ { "kind": "finish", "z": 0 }, { "kind": "snow", "z": 0, "length": 5 }, { "kind": "finish", "z": 9 } ] }""", "level-002.json: $.pieces[2]: a second finish line (the first is $.pieces[0]); a level has exactly one")]
    [InlineData("""{ "start": [0,0,0], "pieces": [ { "kind": "snow", "z": 0, "length": 5 } ] }""", "level-002.json: $.pieces: no finish line; a level needs exactly one")]
    [InlineData("""{ "start": [0,0], "pieces": [ { "kind": "finish", "z": 0 } ] }""", "level-002.json: $.start: a point is written [x, y, z]")]
    [InlineData("""{ "start": [0,0,0], "pieces": [ { "kind": "finish", "z": 0 } ], "obstacles": [ { "kind": "spinning", "at": [0,0,0], "speed": 5000 } ] }""", "level-002.json: $.obstacles[0].speed: 5000 is out of range: it must lie within -1000 … 1000")]
    [InlineData("""{ "start": [0,0,0], "pieces": [ { "kind": "finish", "z": 0, "widht": 3 } ] }""", "level-002.json: $.pieces[0].widht: unknown field (known here: kind, z, width, x, playerEnd, botEnd)")]
    [InlineData("{ \"start\": [0,0,0],\n  \"pieces\": [ { \"kind\": \"finish\" \"z\": 0 } ] }", "level-002.json: line 2: not valid JSON ('\"' is invalid after a value)")]
    public void A_broken_file_is_refused_with_one_line_naming_the_file_the_place_and_the_fault(string json, string message)
    {
        using var folder = new LevelFolder(Good, json);
        var e = Assert.Throws<LevelFileException>(() => new LevelLibrary(folder.Path));
        Assert.Equal(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void An_empty_level_list_is_refused()
    {
        using var folder = new LevelFolder();
        var e = Assert.Throws<LevelFileException>(() => new LevelLibrary(folder.Path));
        Assert.Equal($"{folder.Path}: no level files (level-*.json) found; at least one level is needed", e.Message);
    }

    [Fact]
    public void The_shipped_levels_are_twenty_named_files_in_order_that_start_on_snow_and_finish_on_snow_before_a_yardstick()
    {
        var levels = new LevelLibrary(LevelLibrary.DefaultFolder).Levels;
        Assert.InRange(levels.Count, 20, 999);
        Assert.Equal(Enumerable.Range(1, levels.Count).Select(n => $"level-{n:000}.json"), levels.Select(l => l.File));
        // A name of its own (not the file name it falls back to), shown on the start screen: no two alike.
        Assert.All(levels, l => Assert.NotEqual(Path.GetFileNameWithoutExtension(l.File), l.Name));
        Assert.Equal(levels.Count, levels.Select(l => l.Name).Distinct().Count());
        Assert.Equal(levels.Max(Length), Length(levels[^1]));

        static bool Over(TrackPiece p, PieceKind kind, float x, float z) =>
            p.Kind == kind && z >= p.Z && z < p.Z + p.Length && MathF.Abs(x - p.X) < p.Width / 2;

        foreach (var level in levels)
        {
            var finish = level.Pieces.Single(p => p.Kind == PieceKind.Finish);
            Assert.Contains(level.Pieces, p => Over(p, PieceKind.Snow, level.Start.X, level.Start.Z));
            Assert.Contains(level.Pieces, p => Over(p, PieceKind.Snow, finish.X, finish.Z));
            Assert.Contains(level.Pieces, p => p.Kind == PieceKind.Yardstick && p.Z > finish.Z);
        }
    }

    private static float Length(LevelData level) => level.Pieces.Max(p => p.Z + p.Length);

    [Fact]
    public void A_built_level_carries_the_layers_tags_and_end_points_the_runners_need()
    {
        const string json = """
            { "start": [1, 0, 2],
              "pieces": [ { "kind": "snow", "z": 0, "length": 20 }, { "kind": "water", "z": 20, "length": 8 },
                          { "kind": "finish", "z": 28, "playerEnd": [0, 0, 6], "botEnd": [2, 0, 3] },
                          { "kind": "yardstick", "z": 30, "length": 20, "marks": 5 } ],
              "obstacles": [ { "kind": "static", "at": [0, 0, 5] }, { "kind": "spinning", "at": [0, 0, 9], "speed": 45 },
                             { "kind": "swinging", "at": [-2, 0, 12], "to": [2, 0, 12], "time": 2 } ],
              "diamonds": [[0, 0, 4]],
              "bots": [ { "path": [[2, 0, 0], [2, 0, 30]], "speed": 4, "colour": "#FF8000" } ] }
            """;
        using var host = new HeadlessHost(w => { FrostlineContent.RegisterLayers(w); CharacterTemplates.Register(w); });
        var level = LevelBuilder.Build(LevelFile.Parse("t.json", json), 1);
        SceneObject Find(string name) => level.Transform.Find(name)!.SceneObject;

        Assert.Equal(Layers.IndexOf("Platform"), Find("Snow0").Layer);
        Assert.Equal(Layers.IndexOf("Water"), Find("Water1").Layer);
        Assert.Equal(Layers.IndexOf("Yardstick"), Find("Yardstick3").Layer);

        var finish = Find("Finish");
        Assert.Equal("Finish", finish.Tag);
        Assert.True(finish.Get<BoxCollider>()!.IsTrigger);
        // The start sits on the world origin, where the character templates stand.
        Assert.Equal(new System.Numerics.Vector3(-1, 0, 32), finish.Transform.Find("PlayerEnd")!.Position);
        Assert.Equal(new System.Numerics.Vector3(1, 0, 29), finish.Transform.Find("BotEnd")!.Position);

        Assert.All(level.GetAllInChildren<Collider>(includeInactive: true).Where(c => c.CompareTag("Obstacle")), c => Assert.True(c.IsTrigger));
        Assert.Equal(new System.Numerics.Vector3(0, 45, 0), Find("Spinner1").Transform.Find("Arm")!.SceneObject.Get<Rotator>()!.rotation);
        Assert.Equal(2, Find("Swinger2").Get<ToAndFro>()!.toTime);

        var diamond = Find("Diamond0");
        Assert.Equal("Diamond", diamond.Tag);
        Assert.True(diamond.Get<SphereCollider>()!.IsTrigger);

        var bot = Find("Bot0").Get<BotPath>()!;
        Assert.Equal([new System.Numerics.Vector3(1, 0, -2), new System.Numerics.Vector3(1, 0, 28)], bot.points);
        Assert.Equal(4, bot.speed);
        Assert.Equal(new Color(1, 128 / 255f, 0), bot.colour);
        Assert.Equal(bot.points[0], Find("Bot0").Transform.Position);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 4)]
    [InlineData(6, 0)]
    [InlineData(12, 1)]
    [InlineData(0, 4)]
    public void The_saved_level_number_picks_one_of_five_level_objects(int level, int shown)
    {
        using var folder = new LevelFolder(Good, Good, Good, Good, Good);
        using var run = LevelFlowTests.StartAt(level, levelsFolder: folder.Path);

        var levels = GameManager.Instance!.levels;
        Assert.Equal(5, levels.Length);
        Assert.Equal([shown], Enumerable.Range(0, 5).Where(i => levels[i].ActiveSelf));
        Assert.Same(levels[shown], GameManager.Instance.CurrentLevel);

        // One player character, standing where its template stands: the level's start.
        var template = ShopManager.Instance!.CurrentSelectedSkin.characterTemplate;
        var player = Assert.Single(run.World.Objects, o => o.Parent == null && o.Name == template.Name && !o.IsTemplate);
        Assert.Equal(template.Transform.Position, player.Transform.Position);
        Assert.Equal(template.Transform.Rotation, player.Transform.Rotation);
    }

    [Fact]
    public void In_authoring_mode_an_edited_level_file_shows_at_the_next_reload_and_a_broken_edit_keeps_the_old_one()
    {
        using var folder = new LevelFolder(Good);
        using var run = LevelFlowTests.StartAt(1, levelsFolder: folder.Path);
        Assert.Empty(GameManager.Instance!.levels[0].GetAllInChildren<BotPath>());

        folder.Write(1, Good.Replace("\"pieces\"", "\"bots\": [ { \"path\": [[0,0,0],[0,0,9]] } ], \"pieces\""));
        Restart(run);
        Assert.Single(GameManager.Instance!.levels[0].GetAllInChildren<BotPath>());

        folder.Write(1, "{ broken");
        Restart(run);
        Assert.Single(GameManager.Instance!.levels[0].GetAllInChildren<BotPath>());
        Assert.Contains(run.World.Log.Entries, e => e.Kind == LogKind.Error && e.Text.StartsWith("level-001.json: line 1", StringComparison.Ordinal));
    }

    private static void Restart(GameRun run)
    {
        var loads = run.World.Log.Count("LOADED LEVEL");
        LevelManager.Instance!.LoadCurrentLevel(SceneLoadMode.Replace);
        run.Host.RunUntil(() => run.World.Log.Count("LOADED LEVEL") > loads, 30);
        run.Frames(1);
    }
}
