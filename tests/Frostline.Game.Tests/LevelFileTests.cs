/*
 * Feeds level JSON to the loader by three routes and checks what comes out. LevelFile.Parse gets a
 * text alone, LevelLibrary reads a temporary folder written by LevelFolder, and Launcher.Run or
 * LevelFlowTests.StartAt start the game on such a folder. Refused input is mostly compared with
 * its whole message, accepted input with the parsed data or with the objects LevelBuilder makes of
 * it. The reload tests load a folder first, then change its files and refresh, because a refresh
 * is judged against what was loaded before.
 */
using System.Runtime.InteropServices;
using Frostline.App;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>
/// The expected messages are matched to the letter, including number spelling and the order in
/// lists of known fields. A change of wording in the loader therefore needs the same change in
/// these rows.
/// </summary>
public sealed class LevelFileTests
{
    /// <summary>
    /// A small level that passes the loader's rules: the start at z 2 lies over snow, the finish at
    /// 18 is more than 5 ahead, and a yardstick follows it. Other tests edit this text by replacing
    /// "[0, 0, 2]" or "pieces" with its quotes; if either were spelled differently, Replace would
    /// change nothing and those tests would load the unedited level.
    /// </summary>
    internal const string Good = """
        { "start": [0, 0, 2],
          "pieces": [ { "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 18 },
                      { "kind": "yardstick", "z": 20, "length": 10 } ] }
        """;

    /// <summary>
    /// A temporary level folder owned by one test. Using it in a using statement removes it at the
    /// end, together with whatever the test put in it.
    /// </summary>
    internal sealed class LevelFolder : IDisposable
    {
        public LevelFolder(params string[] levels)
        {
            // System.IO.Path is written in full because the property Path hides the class inside
            // this type. The fresh GUID keeps tests that run side by side out of each other's
            // folders.
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "frostline-levels-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
            // The first argument becomes level-001.json, the second level-002.json. With no
            // arguments the folder stays empty, which the empty-list test relies on.
            for (var i = 0; i < levels.Length; i++) Write(i + 1, levels[i]);
        }

        public string Path { get; }

        /// <summary>
        /// Replaces a file that is already there, so the same call serves for adding a level and
        /// for editing one.
        /// </summary>
        public void Write(int number, string json) => File.WriteAllText(Entry(number), json);

        /// <summary>
        /// Three digits with leading zeros make name order equal number order: level-002 sorts
        /// before level-010. The path is only composed, so the file need not exist yet.
        /// </summary>
        public string Entry(int number) => System.IO.Path.Combine(Path, $"level-{number:000}.json");

        /// <summary>
        /// Recursive, because tests also put subfolders, links and pipes in here.
        /// </summary>
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    /// <summary>
    /// Several rows break more than one rule, and the expected message shows which is told first.
    /// The "lava" level also has no finish, yet the unknown kind is named; the wall with 0 rows is
    /// named although that level has no ground either. Faults in a single field thus come before
    /// the rules about the level as a whole.
    /// </summary>
    [Theory]
    [InlineData("""{ "start": [0,0,0], "pieces": [ { "kind": "lava", "z": 0, "length": 5 } ] }""", "level-002.json: $.pieces[0].kind: unknown piece kind \"lava\" (snow, platform, water, finish, yardstick)")]
    [InlineData("""{ "pieces": [ { "kind": "finish", "z": 0 } ] }""", "level-002.json: $: missing field \"start\"")]
    [InlineData("""{ "start": [0,0,0], "pieces": [ { "kind": "snow", "length": 5 }, { "kind": "finish", "z": 0 } ] }""", "level-002.json: $.pieces[0]: missing field \"z\"")]
    [InlineData("""{ "start": [0,0,0], "pieces": [ { "kind": "snow", "z": 0, "length": -3 }, { "kind": "finish", "z": 0 } ] }""", "level-002.json: $.pieces[0].length: -3 is out of range: it must be above 0 and at most 5000")]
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
        // The sound level takes number 1, so a message that starts with level-002.json proves the
        // loader names the file at fault and not merely the first one.
        using var folder = new LevelFolder(Good, json);
        // The constructor itself reads and checks the files, so a library that exists has levels
        // that passed.
        var e = Assert.Throws<LevelFileException>(() => new LevelLibrary(folder.Path));
        Assert.Equal(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The bare pieces without list brackets, because Level supplies those; a row can append more
    /// pieces after a comma. Text passed to Level as extra must bring its own closing comma, since
    /// the start field follows it directly.
    /// </summary>
    private const string Track = """
        { "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 18 }, { "kind": "yardstick", "z": 20, "length": 10 }
        """;

    /// <summary>A level of <paramref name="pieces"/> with <paramref name="extra"/> fields, starting at <paramref name="start"/>.</summary>
    private static string Level(string pieces = Track, string extra = "", string start = "[0, 0, 2]") =>
        $$"""{ {{extra}} "start": {{start}}, "pieces": [ {{pieces}} ] }""";

    /// <summary>What careless authors wrote: each row is a kind of fault, and the one line that names it.</summary>
    public static TheoryData<string, string> Hostile => new()
    {
        // text that is no text
        { Level(extra: "\"name\": \"\\ud800\","), "$.name: holds a lone surrogate (an escape such as \\ud800 that stands for no character)" },
        { Level(extra: "\"name\": \"a\\udc00b\","), "$.name: holds a lone surrogate (an escape such as \\ud800 that stands for no character)" },
        { Level(pieces: """{ "kind": "\ud800", "z": 0, "length": 5 }"""), "$.pieces[0].kind: holds a lone surrogate (an escape such as \\ud800 that stands for no character)" },
        // names
        { Level(extra: "\"name\": \"\","), "$.name: is empty; leave the field out to use the file name" },
        { Level(extra: "\"name\": \"   \","), "$.name: is empty; leave the field out to use the file name" },
        { Level(extra: $"\"name\": \"{new string('n', 100_000)}\","), "$.name: 100000 characters; a name has at most 60" },
        { Level(extra: $"\"name\": \"{new string('n', 61)}\","), "$.name: 61 characters; a name has at most 60" },
        { Level(extra: "\"name\": \"two\\nlines\","), "$.name: holds a control character (a line break or a tab)" },
        // finite but absurd numbers, each against the range a real level needs
        { Level(pieces: """{ "kind": "snow", "z": 0, "length": 20, "width": 1e30 }"""), "$.pieces[0].width: 1e30 is out of range: it must be above 0 and at most 50" },
        { Level(pieces: """{ "kind": "snow", "z": 0, "length": 1e30 }"""), "$.pieces[0].length: 1e30 is out of range: it must be above 0 and at most 5000" },
        { Level(pieces: """{ "kind": "snow", "z": 0, "length": 5000.001 }"""), "$.pieces[0].length: 5000.001 is out of range: it must be above 0 and at most 5000" },
        { Level(pieces: """{ "kind": "snow", "z": 0, "length": 1e-50 }"""), "$.pieces[0].length: 1e-50 is out of range: it must be above 0 and at most 5000" },
        { Level(pieces: """{ "kind": "snow", "z": -5000.5, "length": 5 }"""), "$.pieces[0].z: -5000.5 is out of range: it must lie within -5000 … 5000" },
        { Level(pieces: """{ "kind": "snow", "z": 0, "length": 5, "y": 100.5 }"""), "$.pieces[0].y: 100.5 is out of range: it must lie within -100 … 100" },
        { Level(pieces: """{ "kind": "snow", "z": 0, "length": 5, "x": 1e400 }"""), "$.pieces[0].x: 1e400 is out of range: it must lie within -5000 … 5000" },
        { Level(start: "[3.4e38, 3.4e38, 3.4e38]"), "$.start: 3.4e38 is out of range: x must lie within -5000 … 5000" },
        { Level(start: "[0, 0, 5001]"), "$.start: 5001 is out of range: z must lie within -5000 … 5000" },
        { Level(extra: "\"bots\": [ { \"path\": [[0, 0, 0], [3.4e38, 0, 9]] } ],"), "$.bots[0].path[1]: 3.4e38 is out of range: x must lie within -5000 … 5000" },
        { Level(extra: "\"obstacles\": [ { \"kind\": \"static\", \"at\": [0, 0, 5], \"size\": [1e30, 1, 1] } ],"), "$.obstacles[0].size: 1e30 is out of range: every side must be above 0 and at most 20" },
        { Level(extra: "\"obstacles\": [ { \"kind\": \"spinning\", \"at\": [0, 0, 5], \"size\": [1e5, 0.5, 0.5] } ],"), "$.obstacles[0].size: 1e5 is out of range: every side must be above 0 and at most 20" },
        { Level(extra: "\"obstacles\": [ { \"kind\": \"swinging\", \"at\": [0, 0, 5], \"to\": [2, 0, 5], \"size\": [1, 0, 1] } ],"), "$.obstacles[0].size: 0 is out of range: every side must be above 0 and at most 20" },
        { Level(extra: "\"obstacles\": [ { \"kind\": \"swinging\", \"at\": [0, 0, 5], \"to\": [2, 0, 5], \"time\": 1e9 } ],"), "$.obstacles[0].time: 1e9 is out of range: it must be above 0 and at most 60" },
        { Level(extra: "\"bots\": [ { \"path\": [[0, 0, 0], [0, 0, 9]], \"speed\": 31 } ],"), "$.bots[0].speed: 31 is out of range: it must be above 0 and at most 30" },
        { Level(pieces: """{ "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 18, "playerEnd": [0, 0, 51] }, { "kind": "yardstick", "z": 20, "length": 10 }"""), "$.pieces[1].playerEnd: 51 is out of range: z must lie within -50 … 50" },
        // a bot path the bot's smooth path cannot bend through
        { Level(extra: "\"bots\": [ { \"path\": [[0, 0, 0], [0, 0, 9], [0, 0, 9]] } ],"), "$.bots[0].path[2]: at the same place as the point before it; each point must be apart from the last" },
        { Level(extra: "\"bots\": [ { \"path\": [[0, 0, 0], [0, 0, 9], [0, 0, 0.005]] } ],"), "$.bots[0].path[1]: the path turns straight back on itself here (path[0] and path[2] are at the same place)" },
        // a field given twice would silently take the last value
        { Level(pieces: """{ "kind": "snow", "kind": "water", "z": 0, "length": 5 }"""), "$.pieces[0].kind: given twice; a field may appear once" },
        { Level(extra: "\"start\": [0, 0, 1],"), "$.start: given twice; a field may appear once" },
        { Level(extra: "\"walls\": [ { \"at\": [0, 0, 25], \"rows\": 2, \"rows\": 3 } ],"), "$.walls[0].rows: given twice; a field may appear once" },
        // counts are whole
        { Level(pieces: """{ "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 18 }, { "kind": "yardstick", "z": 20, "length": 10, "marks": 2.5 }"""), "$.pieces[2].marks: 2.5 is not a whole number" },
        { Level(extra: "\"walls\": [ { \"at\": [0, 0, 25], \"columns\": 1.5 } ],"), "$.walls[0].columns: 1.5 is not a whole number" },
        { Level(extra: "\"walls\": [ { \"at\": [0, 0, 25], \"columns\": 41 } ],"), "$.walls[0].columns: 41 is out of range: it must lie within 1 … 40" },
        // counts a frame can carry
        { Level(extra: $"\"diamonds\": [{string.Join(", ", Enumerable.Repeat("[0, 0, 5]", 100_000))}],"), "$.diamonds: 100000 entries; at most 150 are allowed here" },
        { Level(extra: $"\"diamonds\": [{string.Join(", ", Enumerable.Repeat("[0, 0, 5]", 151))}],"), "$.diamonds: 151 entries; at most 150 are allowed here" },
        { Level(extra: $"\"obstacles\": [{string.Join(", ", Enumerable.Repeat("{ \"kind\": \"spinning\", \"at\": [0, 0, 5] }", 5000))}],"), "$.obstacles: 5000 entries; at most 75 are allowed here" },
        { Level(extra: $"\"obstacles\": [{string.Join(", ", Enumerable.Repeat("{ \"kind\": \"static\", \"at\": [0, 0, 5], \"size\": [20, 1, 1] }", 8))}],"), "$.obstacles: 320 stripes in all (one per half unit of each obstacle's longest side); the obstacles of a level may have at most 300" },
        { Level(extra: $"\"walls\": [{string.Join(", ", Enumerable.Repeat("{ \"at\": [0, 0, 25], \"columns\": 40, \"rows\": 40 }", 200))}],"), "$.walls: 200 entries; at most 8 are allowed here" },
        { Level(extra: "\"walls\": [ { \"at\": [0, 0, 25], \"columns\": 40, \"rows\": 40 } ],"), "$.walls: 1600 bricks in all; the walls of a level may have at most 240" },
        { Level(extra: "\"walls\": [ { \"at\": [0, 0, 25], \"columns\": 40, \"rows\": 6 }, { \"at\": [0, 0, 25], \"columns\": 1, \"rows\": 1 } ],"), "$.walls: 241 bricks in all; the walls of a level may have at most 240" },
        { Level(extra: $"\"bots\": [ {{ \"path\": [{string.Join(", ", Enumerable.Repeat("[0, 0, 5]", 101))}] }} ],"), "$.bots[0].path: 101 entries; at most 100 are allowed here" },
        // levels that cannot be played
        { Level(start: "[0, 0, -5]"), "$.start: [0, 0, -5] is not above the track: no snow or platform piece lies just under it" },
        { Level(start: "[4, 0, 2]"), "$.start: [4, 0, 2] is not above the track: no snow or platform piece lies just under it" },
        { Level(start: "[0, 6, 2]"), "$.start: [0, 6, 2] is not above the track: no snow or platform piece lies just under it" },
        { Level(start: "[0, -1, 2]"), "$.start: [0, -1, 2] is not above the track: no snow or platform piece lies just under it" },
        { Level(pieces: """{ "kind": "water", "z": 0, "length": 20 }, { "kind": "finish", "z": 18 }, { "kind": "yardstick", "z": 20, "length": 10 }"""), "$.pieces: no snow or platform piece: there is no ground to run on" },
        { Level(pieces: """{ "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 18 }, { "kind": "yardstick", "z": 10, "length": 10 }"""), "$.pieces: no yardstick after the finish (z 18): the last jump needs one to land on" },
        { Level(pieces: """{ "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 18 }"""), "$.pieces: no yardstick after the finish (z 18): the last jump needs one to land on" },
        { Level(pieces: """{ "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 40 }, { "kind": "yardstick", "z": 45, "length": 10 }"""), "$.pieces[1]: the finish at x 0, z 40 is not on the track: no snow, platform or water piece lies under it" },
        { Level(pieces: """{ "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 18, "x": 6 }, { "kind": "yardstick", "z": 20, "length": 10 }"""), "$.pieces[1]: the finish at x 6, z 18 is not on the track: no snow, platform or water piece lies under it" },
        { Level(pieces: """{ "kind": "snow", "z": 0, "length": 1 }, { "kind": "finish", "z": 0 }, { "kind": "yardstick", "z": 0, "length": 2 }""", start: "[0, 0, 0]"), "$.pieces[1].z: the finish at z 0 is not ahead of the start (z 0): it must be at least 5 further along z" },
        { Level(pieces: """{ "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 6.9 }, { "kind": "yardstick", "z": 20, "length": 10 }"""), "$.pieces[1].z: the finish at z 6.9 is not ahead of the start (z 2): it must be at least 5 further along z" },
        // a yardstick no runner can land on, however thin its board's picture would be
        { Level(pieces: """{ "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 18 }, { "kind": "yardstick", "z": 20, "length": 10, "width": 1e-45 }"""), "$.pieces[2].width: 1e-45 is too narrow for a yardstick: a runner lands on one at least 2 wide and long" },
        { Level(pieces: """{ "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 18 }, { "kind": "yardstick", "z": 20, "length": 10, "width": 0.0001 }"""), "$.pieces[2].width: 0.0001 is too narrow for a yardstick: a runner lands on one at least 2 wide and long" },
        { Level(pieces: """{ "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 18 }, { "kind": "yardstick", "z": 20, "length": 10, "width": 1.99 }"""), "$.pieces[2].width: 1.99 is too narrow for a yardstick: a runner lands on one at least 2 wide and long" },
        { Level(pieces: """{ "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 18 }, { "kind": "yardstick", "z": 20, "length": 1.5 }"""), "$.pieces[2].length: 1.5 is too short for a yardstick: a runner lands on one at least 2 wide and long" },
        // a field name that is no text, at the top and further in
        { Level(extra: "\"\\ud800\": 1,"), "$: a field name holds a lone surrogate (an escape such as \\ud800 that stands for no character)" },
        { Level(pieces: """{ "kind": "snow", "z": 0, "length": 20, "\udc00x": 1 }"""), "$.pieces[0]: a field name holds a lone surrogate (an escape such as \\ud800 that stands for no character)" },
        // a start the runner cannot set off from: inside the snow, or so high that it never sees the sea
        { Level(start: "[0, -0.5, 2]"), "$.start: [0, -0.5, 2] is not above the track: no snow or platform piece lies just under it" },
        { Level(start: "[0, -0.01, 2]"), "$.start: [0, -0.01, 2] is not above the track: no snow or platform piece lies just under it" },
        { Level(start: "[0, 50.5, 2]", pieces: """{ "kind": "snow", "z": 0, "length": 20, "y": 50 }, { "kind": "finish", "z": 18 }, { "kind": "yardstick", "z": 20, "length": 10 }"""), "$.start: [0, 50.5, 2] is 50.5 above the lowest piece (the finish lies at 0): a runner starts at most 50 above it, or it never finds the sea below" },
        { Level(start: "[0, 100, 2]", pieces: """{ "kind": "snow", "z": 0, "length": 20, "y": 100 }, { "kind": "platform", "z": 500, "length": 1, "y": -100 }, { "kind": "finish", "z": 18 }, { "kind": "yardstick", "z": 20, "length": 10, "y": 100 }"""), "$.start: [0, 100, 2] is 200 above the lowest piece (the finish lies at 0): a runner starts at most 50 above it, or it never finds the sea below" },
        // an obstacle that meets the runner while it waits for PLAY: anywhere along its motion
        { Level(extra: "\"obstacles\": [ { \"kind\": \"static\", \"at\": [0, 0, 10], \"size\": [20, 20, 20] } ],"), "$.obstacles[0]: reaches the start [0, 0, 2], where the runner waits for PLAY: it would knock the runner down before the level begins" },
        { Level(extra: "\"obstacles\": [ { \"kind\": \"static\", \"at\": [0, 0, 3.04] } ],"), "$.obstacles[0]: reaches the start [0, 0, 2], where the runner waits for PLAY: it would knock the runner down before the level begins" },
        { Level(extra: "\"obstacles\": [ { \"kind\": \"static\", \"at\": [0, 0, 9] }, { \"kind\": \"swinging\", \"at\": [-6, 0, 2], \"to\": [6, 0, 2.5] } ],"), "$.obstacles[1]: reaches the start [0, 0, 2], where the runner waits for PLAY: it would knock the runner down before the level begins" },
        { Level(extra: "\"obstacles\": [ { \"kind\": \"spinning\", \"at\": [0, 0, 5] } ],"), "$.obstacles[0]: reaches the start [0, 0, 2], where the runner waits for PLAY: it would knock the runner down before the level begins" },
        // the shape of the file
        { "[]", "$: must be an object { … }" },
        { """{ "start": [0, 0, 2] }""", "$: missing field \"pieces\"" },
        { """{ "start": [0, 0, 2], "pieces": { "kind": "snow" } }""", "$.pieces: must be a list [ … ]" },
        { Level(extra: "\"name\": 5,"), "$.name: must be text" },
        { Level(pieces: """{ "kind": 5, "z": 0, "length": 5 }"""), "$.pieces[0].kind: must be text" },
        { Level(start: "[-5000.5, 0, 2]"), "$.start: -5000.5 is out of range: x must lie within -5000 … 5000" },
        // unknown fields of obstacles and bots, and a bot without a path
        { Level(extra: "\"obstacles\": [ { \"kind\": \"static\", \"at\": [0, 0, 5], \"speed\": 3 } ],"), "$.obstacles[0].speed: unknown field (known here: kind, at, size)" },
        { Level(extra: "\"obstacles\": [ { \"kind\": \"spinning\", \"at\": [0, 0, 5], \"time\": 3 } ],"), "$.obstacles[0].time: unknown field (known here: kind, at, size, speed)" },
        { Level(extra: "\"obstacles\": [ { \"kind\": \"swinging\", \"at\": [0, 0, 5], \"to\": [1, 0, 5], \"speed\": 3 } ],"), "$.obstacles[0].speed: unknown field (known here: kind, at, size, to, time)" },
        { Level(extra: "\"bots\": [ { \"path\": [[0, 0, 0], [0, 0, 9]], \"color\": \"#FF0000\" } ],"), "$.bots[0].color: unknown field (known here: path, speed, colour)" },
        { Level(extra: "\"bots\": [ { \"speed\": 3 } ],"), "$.bots[0]: missing field \"path\"" },
        // author text in a message stays on one short line
        { Level(pieces: """{ "kind": "la\nva", "z": 0, "length": 5 }"""), "$.pieces[0].kind: unknown piece kind \"la?va\" (snow, platform, water, finish, yardstick)" },
        { Level(pieces: $$"""{ "kind": "{{new string('k', 41)}}", "z": 0, "length": 5 }"""), $"$.pieces[0].kind: unknown piece kind \"{new string('k', 40)}…\" (snow, platform, water, finish, yardstick)" },
        { Level(pieces: $$"""{ "kind": "{{new string('k', 40)}}", "z": 0, "length": 5 }"""), $"$.pieces[0].kind: unknown piece kind \"{new string('k', 40)}\" (snow, platform, water, finish, yardstick)" },
        // not JSON a level can be read from
        { new string('[', 100) + new string(']', 100), "line 1: not valid JSON (The maximum configured depth of 64 has been exceeded)" },
        { "", "line 1: not valid JSON (The input does not contain any JSON tokens)" },
    };

    /// <summary>
    /// Some rows turn on a sum. An obstacle 20 long has 40 stripes, one per half unit, so eight
    /// have 320, over the 300 allowed. Walls of 40 by 6 and 1 by 1 make 241 bricks, one over 240. A
    /// finish at 6.9 is 4.9 ahead of the start at 2, short of the 5 needed. A start at height 100
    /// over a platform at -100 is 200 above the lowest piece, though the snow is right beneath it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_file_is_refused_with_one_line_before_anything_is_built(string json, string message)
    {
        // Parse works on the text alone; the file name passed in serves the message and no such
        // file has to exist.
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse("level-002.json", json));
        // Numbers come back as the author spelled them, 1e30 or 1e-50, not as the parsed value. A
        // start field in extra counts as given twice because Level writes its own after it. A bot
        // point 0.005 away from the one before last still counts as the same place.
        Assert.Equal("level-002.json: " + message, e.Message);
        // Names in some rows contain line breaks, so this also shows that author text cannot split
        // a message.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>Levels that stand exactly on one limit each: all of them play.</summary>
    public static TheoryData<string, string> AtTheLimits => new()
    {
        { "start 5 above the snow", Level(start: "[0, 5, 2]") },
        { "start level with a raised snow's top", Level(start: "[0, 3, 2]", pieces: """{ "kind": "snow", "z": 0, "length": 20, "y": 3 }, { "kind": "finish", "z": 18 }, { "kind": "yardstick", "z": 20, "length": 10 }""") },
        { "start 50 above the lowest piece", Level(start: "[0, 50, 2]", pieces: """{ "kind": "snow", "z": 0, "length": 20, "y": 50 }, { "kind": "finish", "z": 18 }, { "kind": "yardstick", "z": 20, "length": 10 }""") },
        { "start on the snow's side edge", Level(start: "[3.5, 0, 2]") },
        { "start on the snow's first edge", Level(pieces: """{ "kind": "snow", "z": 2, "length": 18 }, { "kind": "finish", "z": 18 }, { "kind": "yardstick", "z": 20, "length": 10 }""") },
        { "finish the shortest run ahead", Level(pieces: """{ "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 7 }, { "kind": "yardstick", "z": 20, "length": 10 }""") },
        { "finish on the snow's side edge", Level(pieces: """{ "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 18, "x": 3.5 }, { "kind": "yardstick", "z": 20, "length": 10 }""") },
        { "finish on the snow's far edge", Level(pieces: """{ "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 20 }, { "kind": "yardstick", "z": 20, "length": 10 }""") },
        { "yardstick where the finish is", Level(pieces: """{ "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 18 }, { "kind": "yardstick", "z": 18, "length": 10, "marks": 0 }""") },
        { "largest pieces", Level(pieces: Track + """, { "kind": "platform", "z": -5000, "length": 5000, "width": 50, "y": 100, "x": 5000 }, { "kind": "water", "z": 5000, "length": 5000, "width": 50, "y": -50, "x": -5000 }, { "kind": "yardstick", "z": 30, "length": 2, "width": 2, "marks": 100 }""") },
        { "largest obstacles and speeds", Level(extra: "\"obstacles\": [ { \"kind\": \"static\", \"at\": [0, 0, 15], \"size\": [20, 20, 20] }, { \"kind\": \"spinning\", \"at\": [5000, 100, -5000], \"speed\": -1000 }, { \"kind\": \"spinning\", \"at\": [-5000, -100, 5000], \"speed\": 1000 }, { \"kind\": \"swinging\", \"at\": [0, 0, 5], \"to\": [0, 0, 6], \"time\": 60 } ],") },
        { "fastest bot, furthest ends", Level(extra: "\"bots\": [ { \"path\": [[0, 0, 0], [0, 0, 9]], \"speed\": 30 } ],", pieces: """{ "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 18, "playerEnd": [50, 50, -50], "botEnd": [-50, -50, 50] }, { "kind": "yardstick", "z": 20, "length": 10 }""") },
        { "obstacles just clear of the start: a block, a slide past it, a bar's sweep", Level(extra: "\"obstacles\": [ { \"kind\": \"static\", \"at\": [0, 0, 3.06] }, { \"kind\": \"swinging\", \"at\": [-6, 0, 3.16], \"to\": [6, 0, 3.16] }, { \"kind\": \"spinning\", \"at\": [0, 0, 5.2] } ],") },
        { "smallest wall", Level(extra: "\"walls\": [ { \"at\": [0, 0, 25], \"columns\": 1, \"rows\": 1 } ],") },
        { "a name with a character outside the first plane", Level(extra: "\"name\": \"Peak \\ud83c\\udfd4\",") },
    };

    /// <summary>
    /// These rows stand just inside the limits that the refused rows cross. A start 5 above the
    /// snow passes and 6 does not; a finish at 7 is exactly 5 ahead of the start at 2, and 6.9 is
    /// too near; a yardstick 2 wide passes and 1.99 fails. A static block at z 3.06 clears the
    /// start and one at 3.04 touches it. Edges count as on the track: x 3.5 is the side of snow
    /// with no width given.
    /// </summary>
    [Theory]
    [MemberData(nameof(AtTheLimits))]
    public void A_level_exactly_at_a_limit_is_accepted(string what, string json)
    {
        // Returning without an exception is the real check here.
        var level = LevelFile.Parse("level-002.json", json);
        // Mainly carries the row's description into the test; Parse has already refused a level
        // without pieces.
        Assert.True(level.Pieces.Count > 0, what);
    }

    [Fact]
    public void Comments_trailing_commas_a_byte_order_mark_and_a_bot_colour_are_read()
    {
        // Combines a comment line, a comma after the last piece and a colour whose three channels
        // all differ, so a swap of channels would show.
        const string json = """
            // The first level an author wrote.
            { "start": [0, 0, 2],
              "pieces": [ { "kind": "snow", "z": 0, "length": 20 }, { "kind": "finish", "z": 18 }, { "kind": "yardstick", "z": 20, "length": 10 }, ],
              "bots": [ { "path": [[0, 0, 0], [0, 0, 9]], "colour": "#FF8001" } ] }
            """;
        using var folder = new LevelFolder();
        // EF BB BF is the UTF-8 byte order mark. It is put in front by hand because
        // File.WriteAllText writes none by default.
        File.WriteAllBytes(folder.Entry(1), [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(json)]);

        var level = new LevelLibrary(folder.Path).Levels.Single();

        // The expected hash comes from the text without the mark, so the mark must not count as
        // content.
        Assert.Equal(LevelFile.HashOf(json), level.Hash);
        // FF is 255 and gives 1, 80 is 128 and gives 128 / 255, 01 gives 1 / 255.
        Assert.Equal(new Color(1, 128 / 255f, 1 / 255f), level.Bots.Single().Colour);
        Assert.All(level.Pieces.Where(p => p.Kind != PieceKind.Yardstick), p => Assert.Equal(0, p.Marks));
        // The yardstick in the text gives no marks and gets 10, while the other kinds get 0.
        Assert.Equal(10, level.Pieces.Single(p => p.Kind == PieceKind.Yardstick).Marks);
    }

    [Fact]
    public void A_reload_reads_the_files_again_only_when_a_name_or_content_changed_and_says_so()
    {
        // The library is handed no log of its own. Its lines are looked for in this host's world,
        // so the host is set up before the library.
        using var host = new HeadlessHost();
        using var folder = new LevelFolder(Good, Good);
        var library = new LevelLibrary(folder.Path);
        // Loading counts as the first read, so a refresh straight after it finds nothing new.
        Assert.False(library.RefreshIfChanged());

        // A new file after the last is a new level; the others keep their numbers.
        folder.Write(3, Good.Replace("[0, 0, 2]", "[1, 0, 2]"));
        // The third level is Good with its start moved to x 1, a value the last line of this test
        // uses to recognise it.
        Assert.True(library.RefreshIfChanged());
        Assert.Equal(["level-001.json", "level-002.json", "level-003.json"], library.Levels.Select(l => l.File));
        Assert.Contains(host.World.Log.Entries, e => e.Text == "Reloaded the level files");
        // After a reload the new files are the state to compare with, so the same change is not
        // reported again.
        Assert.False(library.RefreshIfChanged());

        // A broken edit is told once and the levels in use stay.
        folder.Write(3, "{ broken");
        // False means the levels were not replaced, which covers both no change and a refused
        // change. The second call meets the same broken text and must not log it again.
        Assert.False(library.RefreshIfChanged());
        Assert.False(library.RefreshIfChanged());
        Assert.Single(host.World.Log.Entries, e => e.Kind == LogKind.Error);
        // Start x is still 1, the value from the last version that could be read.
        Assert.Equal(1, library.Levels[2].Start.X);
    }

    /// <summary>A level's number is its file's place: a reload that would give a file another number is refused.</summary>
    [Theory]
    [InlineData("delete 2", "level-002.json: gone from the level folder; every later level would move down a number (level 2 would play level-003.json), so the levels in use are kept; start the game again to play the folder as it is now")]
    [InlineData("delete 3", "level-003.json: gone from the level folder; every later level would move down a number, so the levels in use are kept; start the game again to play the folder as it is now")]
    [InlineData("rename 2", "level-002.json: gone from the level folder; every later level would move down a number (level 2 would play level-003.json), so the levels in use are kept; start the game again to play the folder as it is now")]
    [InlineData("insert", "level-001b.json: new in the level folder before level-002.json; level 2 would play it and every later level would move up a number, so the levels in use are kept; start the game again to play the folder as it is now")]
    public void A_reload_that_would_renumber_the_levels_keeps_them_with_one_error_line(string edit, string message)
    {
        using var host = new HeadlessHost();
        using var folder = new LevelFolder(Good, Good, Good);
        var library = new LevelLibrary(folder.Path);
        // Holds the list itself, so the later Same check proves that the library did not swap in
        // an equal copy.
        var before = library.Levels;
        switch (edit)
        {
            case "delete 2": File.Delete(folder.Entry(2)); break;
            case "delete 3": File.Delete(folder.Entry(3)); break;
            // The new name ends in .txt and no longer fits level-*.json, so for the library the
            // file is gone and the message is the same as for a deletion.
            case "rename 2": File.Move(folder.Entry(2), Path.Combine(folder.Path, "level-002-old.json.txt")); break;
            // The name sorts between level-001.json and level-002.json because a full stop comes
            // before a letter. Adding at the end, as the test above does, is allowed since no
            // number shifts.
            default: File.WriteAllText(Path.Combine(folder.Path, "level-001b.json"), Good); break;
        }

        // Refreshed twice on purpose: the folder stays wrong, yet the log may hold only one error.
        Assert.False(library.RefreshIfChanged());
        Assert.False(library.RefreshIfChanged());
        Assert.Same(before, library.Levels);
        Assert.Equal(message, Assert.Single(host.World.Log.Entries, e => e.Kind == LogKind.Error).Text);
    }

    /// <summary>
    /// Real levels weave: pieces offset sideways, islands and platforms in the water, heights of a few units,
    /// several waters, a yardstick offset. This one also stands at every count limit exactly.
    /// </summary>
    [Fact]
    public void A_weaving_level_at_every_limit_is_accepted_and_builds()
    {
        // Builds n list entries from their index, starting at 0, with commas between them and none
        // at the end.
        static string Many(int n, Func<int, string> item) => string.Join(", ", Enumerable.Range(0, n).Select(item));
        // The points lie half a unit apart on a straight line, so none repeats its neighbour or
        // turns back, which the loader would refuse.
        var path = Many(LevelLimits.PathPoints, i => $"[0, 0, {i * 0.5}]");
        // Nine pieces are written out in the text below, so this number fills the list exactly to
        // the limit. Adding or removing one there means changing the 9.
        var platforms = Many(LevelLimits.Pieces - 9, i => $$"""{ "kind": "platform", "z": {{20 + i * 0.05}}, "length": 1, "width": 2 }""");
        // The 60 spinners and the 15 blocks below make 75 obstacles, the largest number allowed.
        // The longest side of each is 2, which gives 4 stripes, and 75 times 4 is exactly the 300
        // stripes allowed.
        var spinners = Many(60, i => $$"""{ "kind": "spinning", "at": [0, 0, {{5 + i * 0.5}}], "size": [2, 0.5, 0.5] }""");
        var blocks = Many(15, i => $$"""{ "kind": "static", "at": [-2, 0.5, {{5 + i}}], "size": [2, 1, 1] }""");
        var diamonds = Many(LevelLimits.Diamonds, i => $"[0, 0, {i * 0.3}]");
        // The index is not used: the bots share one path, because only their number and the length
        // of the path matter here.
        var bots = Many(LevelLimits.Bots, i => $$"""{ "path": [{{path}}] }""");
        var json = $$"""
            { "name": "{{new string('W', LevelLimits.NameLength)}}", "start": [-2, 0.5, 2],
              "pieces": [ { "kind": "snow", "z": 0, "length": 20, "x": -2, "y": 0.5 }, { "kind": "water", "z": 20, "length": 12, "width": 9 },
                          { "kind": "platform", "z": 24, "length": 3, "width": 3, "x": 2, "y": -0.2 }, { "kind": "snow", "z": 32, "length": 10, "x": 3, "y": 1.5 },
                          { "kind": "water", "z": 42, "length": 6 }, { "kind": "snow", "z": 48, "length": 12, "x": 1 },
                          { "kind": "finish", "z": 60, "x": 1, "width": 7 }, { "kind": "water", "z": 60, "length": 40, "width": 9 },
                          { "kind": "yardstick", "z": 64, "length": 30, "x": 2, "marks": 12.0 },
                          {{platforms}} ],
              "obstacles": [ {{spinners}}, {{blocks}} ],
              "diamonds": [ {{diamonds}} ],
              "bots": [ {{bots}} ],
              "walls": [ { "at": [0, 0, 90], "columns": 40, "rows": 5 }, { "at": [0, 0, 95], "columns": 40, "rows": 1 } ] }
            """;
        var level = LevelFile.Parse("level-009.json", json);
        // Index 8 is the yardstick, last of the nine written pieces. Its marks are given as 12.0:
        // a whole number may have a decimal point, unlike the 2.5 refused above.
        Assert.Equal(12, level.Pieces[8].Marks);
        Assert.Equal(LevelLimits.Stripes, level.Obstacles.Sum(o => LevelBuilder.StripesOf(o.Size)));
        // 40 by 5 and 40 by 1 make 200 + 40 = 240 bricks.
        Assert.Equal(LevelLimits.Bricks, level.Walls!.Sum(w => w.Columns * w.Rows));

        // Layers and character templates are registered while the world is set up, so they are
        // there before Build makes the level's objects.
        using var host = new HeadlessHost(w => { FrostlineContent.RegisterLayers(w); CharacterTemplates.Register(w); });
        var built = LevelBuilder.Build(level, 9);
        // Parsing alone would not show that the objects exist. Counting tagged colliders checks
        // that each diamond is built with exactly one.
        Assert.Equal(LevelLimits.Diamonds, built.GetAllInChildren<Collider>().Count(c => c.CompareTag("Diamond")));
        Assert.Equal(LevelLimits.Bots, built.GetAllInChildren<BotPath>().Count());
    }

    /// <summary>How an entry of the level folder is made hostile, as a shell would make it.</summary>
    public static TheoryData<string, string> HostileEntries => new()
    {
        { "folder", "level-004.json: is a folder, not a level file" },
        { "dangling", "level-004.json: is a link that leads to no file (its target is missing, or the links loop)" },
        { "loop", "level-004.json: is a link that leads to no file (its target is missing, or the links loop)" },
        { "zero", "level-004.json: is a character device, not a level file" },
        { "fifo", "level-004.json: is a named pipe, not a level file" },
        { "fifo-link", "level-004.json: is a named pipe, not a level file" },
        { "huge", "level-004.json: larger than 256 KiB; a level file is a few kilobytes" },
        { "latin1", "level-004.json: not UTF-8 text" },
    };

    /// <summary>
    /// The C library makes the named pipe in the file system. It returns 0 on success, which the
    /// callers assert, and the path is handed over as UTF-8. This needs a Unix-like system.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// Puts one hostile thing at the given path. Nothing may stand there yet, so callers use a free
    /// number or delete the file first. A kind without a case creates nothing, so a new row in the
    /// data needs a case here.
    /// </summary>
    internal static void MakeHostile(string entry, string kind)
    {
        var folder = Path.GetDirectoryName(entry)!;
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(entry); break;
            // The target is never created. Its name does not fit level-*.json, so the link is the
            // only entry in question.
            case "dangling": File.CreateSymbolicLink(entry, Path.Combine(folder, "gone.json")); break;
            case "loop":
                // The two links point at each other, so following either never reaches a file.
                File.CreateSymbolicLink(entry, Path.Combine(folder, "loop-b"));
                File.CreateSymbolicLink(Path.Combine(folder, "loop-b"), entry);
                break;
            // The device delivers zero bytes without end, so a loader that read to the end before
            // looking at the kind of file would never finish.
            case "zero": File.CreateSymbolicLink(entry, "/dev/zero"); break;
            // 0x1B6 is octal 666, read and write for everyone before the process mask applies; C#
            // has no octal literals. Opening a pipe for reading normally waits for a writer, and
            // none comes here, so a loader that simply opened it would hang.
            case "fifo": Assert.Equal(0, MakeFifo(entry, 0x1B6)); break;
            case "fifo-link":
                // The pipe itself has a name the level list does not pick up. Only by following
                // the link can the loader learn what it leads to.
                Assert.Equal(0, MakeFifo(Path.Combine(folder, "pipe"), 0x1B6));
                File.CreateSymbolicLink(entry, Path.Combine(folder, "pipe"));
                break;
            // Valid JSON all the way, so only the size can refuse it.
            case "huge": File.WriteAllText(entry, Good + new string(' ', LevelLimits.FileBytes)); break;
            // E9 is é in Latin-1. In UTF-8 it opens a three-byte character, and the quotation mark
            // after it cannot continue one, so decoding fails.
            case "latin1": File.WriteAllBytes(entry, [.. "{ \"name\": \"Caf"u8, 0xE9, .. "\" }"u8]); break;
        }
    }

    [Theory]
    [MemberData(nameof(HostileEntries))]
    public void A_hostile_entry_of_the_level_folder_stops_the_start_with_one_line_and_exit_code_two(string kind, string message)
    {
        // Three sound levels come first, so the start must fail on the fourth alone and not play
        // the ones that work.
        using var folder = new LevelFolder(Good, Good, Good);
        MakeHostile(folder.Entry(4), kind);
        var data = Path.Combine(Path.GetTempPath(), "frostline-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            // Runs the launcher in this process with its own writers, so the exit code and both
            // outputs can be checked without starting a program.
            Assert.Equal(2, Launcher.Run(["--headless", "--frames", "5", "--levels", folder.Path, "--data-dir", data], stdout, stderr));
            // The whole of the error output is compared, so a stack trace or a second line would
            // fail the test. Line endings are evened out for the platform.
            Assert.Equal($"frostline: {message}\n", stderr.ToString().ReplaceLineEndings("\n"));
            // Only the version line that opens every log: nothing of the level reached standard output.
            Assert.Equal($"{Launcher.VersionLine}\n", stdout.ToString().ReplaceLineEndings("\n"));
        }
        finally
        {
            // The start may stop before the data folder is made, and deleting a missing folder
            // would throw and hide the real result.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The suite runs as root, which reads everything: the disk refuses through a stand-in.</summary>
    private sealed class Refusing(string? folder = null, string? file = null) : LevelFolderAccess
    {
        /// <summary>
        /// Refuses only the folder whose path equals the one given. With the default null no path
        /// matches, and the call goes to the real disk.
        /// </summary>
        public override string[] Entries(string path) =>
            path == folder ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : base.Entries(path);

        /// <summary>
        /// Compares the bare file name, so the other levels in the folder are still read normally.
        /// </summary>
        public override byte[]? Read(string path, int cap) =>
            Path.GetFileName(path) == file ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : base.Read(path, cap);
    }

    [Fact]
    public void An_unreadable_level_file_or_folder_is_named_in_one_line()
    {
        using var folder = new LevelFolder(Good, Good);
        // Level 1 stays readable, so the message has to name the second file. The exception's own
        // text appears in brackets within the line.
        var file = Assert.Throws<LevelFileException>(() => new LevelLibrary(folder.Path, new Refusing(file: "level-002.json")));
        Assert.Equal($"level-002.json: cannot be read (Access to the path '{folder.Entry(2)}' is denied.)", file.Message);

        var list = Assert.Throws<LevelFileException>(() => new LevelLibrary(folder.Path, new Refusing(folder: folder.Path)));
        Assert.Equal($"{folder.Path}: the level folder cannot be read (Access to the path '{folder.Path}' is denied.)", list.Message);

        // The path of a level file is given where a folder belongs, which gets its own message
        // instead of an empty list.
        var notFolder = Assert.Throws<LevelFileException>(() => new LevelLibrary(folder.Entry(1)));
        Assert.Equal($"{folder.Entry(1)}: is a regular file, not a folder of level files", notFolder.Message);
    }

    [Fact]
    public void An_empty_level_list_is_refused()
    {
        // The folder exists but holds nothing, so the message is about missing level files and not
        // about a missing folder.
        using var folder = new LevelFolder();
        var e = Assert.Throws<LevelFileException>(() => new LevelLibrary(folder.Path));
        Assert.Equal($"{folder.Path}: no level files (level-*.json) found; at least one level is needed", e.Message);
    }

    [Fact]
    public void The_shipped_levels_are_twenty_named_files_in_order_that_start_on_snow_and_finish_on_snow_before_a_yardstick()
    {
        var levels = new LevelLibrary(LevelLibrary.DefaultFolder).Levels;
        // The upper bound follows from the names: level 1000 would need four digits and would sort
        // before level-101.json.
        Assert.InRange(levels.Count, 20, 999);
        // Comparing with a counted list catches a gap in the numbers as well as a wrong order.
        Assert.Equal(Enumerable.Range(1, levels.Count).Select(n => $"level-{n:000}.json"), levels.Select(l => l.File));
        // A name of its own (not the file name it falls back to), shown on the start screen: no two alike.
        Assert.All(levels, l => Assert.NotEqual(Path.GetFileNameWithoutExtension(l.File), l.Name));
        Assert.Equal(levels.Count, levels.Select(l => l.Name).Distinct().Count());
        // No level may reach further than the last one, though another may reach just as far.
        Assert.Equal(levels.Max(Length), Length(levels[^1]));

        // The near edge counts and the far edge does not: snow from z 0 with length 20 covers 0 up
        // to just below 20. The side edges are left out as well, which is stricter than the
        // loader, where a start or finish on an edge is accepted. Height is not looked at.
        static bool Over(TrackPiece p, PieceKind kind, float x, float z) =>
            p.Kind == kind && z >= p.Z && z < p.Z + p.Length && MathF.Abs(x - p.X) < p.Width / 2;

        foreach (var level in levels)
        {
            // Single cannot fail on a loaded level, because the loader demands exactly one finish.
            var finish = level.Pieces.Single(p => p.Kind == PieceKind.Finish);
            Assert.Contains(level.Pieces, p => Over(p, PieceKind.Snow, level.Start.X, level.Start.Z));
            Assert.Contains(level.Pieces, p => Over(p, PieceKind.Snow, finish.X, finish.Z));
            // Stricter than the loader, which also takes a yardstick that begins right at the
            // finish.
            Assert.Contains(level.Pieces, p => p.Kind == PieceKind.Yardstick && p.Z > finish.Z);
        }
    }

    /// <summary>
    /// The far end of the furthest piece, measured from z 0 and not from the start. Gaps and
    /// overlaps between pieces do not change it.
    /// </summary>
    private static float Length(LevelData level) => level.Pieces.Max(p => p.Z + p.Length);

    [Fact]
    public void A_built_level_carries_the_layers_tags_and_end_points_the_runners_need()
    {
        // The start is off the origin in x and z, so a position built without subtracting it gives
        // a wrong number in the checks below.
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
        // Looks the name up under the level's own transform. A missing name ends in a null
        // reference, which fails the test at the line that asked for it.
        SceneObject Find(string name) => level.Transform.Find(name)!.SceneObject;

        // Pieces are named by kind and by their place in the whole list, not by a count per kind:
        // the water is Water1 and the yardstick Yardstick3, because the finish holds place 2.
        // Obstacles count in the same way in their own list.
        Assert.Equal(Layers.IndexOf("Platform"), Find("Snow0").Layer);
        Assert.Equal(Layers.IndexOf("Water"), Find("Water1").Layer);
        Assert.Equal(Layers.IndexOf("Yardstick"), Find("Yardstick3").Layer);

        var finish = Find("Finish");
        Assert.Equal("Finish", finish.Tag);
        // A trigger reports contact without blocking, so a runner passes through the line.
        Assert.True(finish.Get<BoxCollider>()!.IsTrigger);
        // The start sits on the world origin, where the character templates stand.
        Assert.Equal(new System.Numerics.Vector3(-1, 0, 32), finish.Transform.Find("PlayerEnd")!.Position);
        // The finish at (0, 0, 28) less the start (1, 0, 2) is (-1, 0, 26), and the end point (2,
        // 0, 3) added to it gives (1, 0, 29).
        Assert.Equal(new System.Numerics.Vector3(1, 0, 29), finish.Transform.Find("BotEnd")!.Position);

        Assert.All(level.GetAllInChildren<Collider>(includeInactive: true).Where(c => c.CompareTag("Obstacle")), c => Assert.True(c.IsTrigger));
        // The speed of 45 in the text ends up on the y axis alone, so the arm turns level with the
        // ground.
        Assert.Equal(new System.Numerics.Vector3(0, 45, 0), Find("Spinner1").Transform.Find("Arm")!.SceneObject.Get<Rotator>()!.rotation);
        Assert.Equal(2, Find("Swinger2").Get<ToAndFro>()!.toTime);

        var diamond = Find("Diamond0");
        Assert.Equal("Diamond", diamond.Tag);
        Assert.True(diamond.Get<SphereCollider>()!.IsTrigger);

        var bot = Find("Bot0").Get<BotPath>()!;
        // Path points are written in the same coordinates as the pieces and move with the start:
        // (2, 0, 0) less (1, 0, 2) is (1, 0, -2).
        Assert.Equal([new System.Numerics.Vector3(1, 0, -2), new System.Numerics.Vector3(1, 0, 28)], bot.points);
        Assert.Equal(4, bot.speed);
        Assert.Equal(new Color(1, 128 / 255f, 0), bot.colour);
        // The bot object is placed at its first point, so it does not have to jump there when it
        // sets off.
        Assert.Equal(bot.points[0], Find("Bot0").Transform.Position);
    }

    /// <summary>
    /// The saved number wraps round the five levels: the index shown is the number less 1, modulo
    /// 5. Level 6 gives 0, 12 gives 11 modulo 5 = 1, and 0 gives -1, which wraps to the last index,
    /// 4.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 4)]
    [InlineData(6, 0)]
    [InlineData(12, 1)]
    [InlineData(0, 4)]
    public void The_saved_level_number_builds_just_that_one_of_five_levels(int level, int shown)
    {
        // Level n carries n diamonds, so the built level tells which file it came from.
        var files = Enumerable.Range(1, 5).Select(n => Level(extra: $"\"diamonds\": [{string.Join(", ", Enumerable.Repeat("[0, 0, 6]", n))}],")).ToArray();
        using var folder = new LevelFolder(files);
        using var run = LevelFlowTests.StartAt(level, levelsFolder: folder.Path);

        var manager = GameManager.Instance!;
        Assert.Equal(5, manager.levelCount);
        // The number reported is the wrapped one counted from 1, so a saved 12 reads as 2.
        Assert.Equal(shown + 1, manager.CurrentLevelNumber);
        Assert.Equal($"Level_{shown + 1}", manager.CurrentLevel.Name);
        Assert.True(manager.CurrentLevel.ActiveInHierarchy);
        Assert.Equal(shown + 1, manager.CurrentLevel.GetAllInChildren<Collider>().Count(c => c.CompareTag("Diamond")));
        // The other four are data only: no object of theirs exists.
        Assert.Equal([manager.CurrentLevel], run.World.Objects.Where(o => o.Name.StartsWith("Level_", StringComparison.Ordinal)));

        // One player character, standing where its template stands: the level's start.
        var template = ShopManager.Instance!.CurrentSelectedSkin.characterTemplate;
        // The template has the same name, so it is filtered out. Only objects without a parent
        // count, and Single proves that exactly one player was made.
        var player = Assert.Single(run.World.Objects, o => o.Parent == null && o.Name == template.Name && !o.IsTemplate);
        Assert.Equal(template.Transform.Position, player.Transform.Position);
        Assert.Equal(template.Transform.Rotation, player.Transform.Rotation);
    }

    [Fact]
    public void In_authoring_mode_an_edited_level_file_shows_at_the_next_reload_and_a_broken_edit_keeps_the_old_one()
    {
        using var folder = new LevelFolder(Good);
        using var run = LevelFlowTests.StartAt(1, levelsFolder: folder.Path);
        // Good has no bots, so the number of bot paths tells which version of the file is being
        // played.
        Assert.Empty(GameManager.Instance!.CurrentLevel.GetAllInChildren<BotPath>());

        // The bots field goes in just before the pieces, so the rest of the level stays as it was.
        folder.Write(1, Good.Replace("\"pieces\"", "\"bots\": [ { \"path\": [[0,0,0],[0,0,9]] } ], \"pieces\""));
        LevelFlowTests.ReloadLevel(run);
        Assert.Single(GameManager.Instance!.CurrentLevel.GetAllInChildren<BotPath>());

        folder.Write(1, "{ broken");
        LevelFlowTests.ReloadLevel(run);
        // Still one bot: the level stays at the first edit and does not fall back to the version
        // the game started with.
        Assert.Single(GameManager.Instance!.CurrentLevel.GetAllInChildren<BotPath>());
        // Only the start of the line is compared, because the rest is the JSON reader's own
        // wording.
        Assert.Contains(run.World.Log.Entries, e => e.Kind == LogKind.Error && e.Text.StartsWith("level-001.json: line 1", StringComparison.Ordinal));
    }

    [Fact]
    public void In_authoring_mode_a_deleted_level_file_gives_one_error_line_and_every_level_keeps_its_file()
    {
        // Level n carries n diamonds, so the built level tells which file it came from.
        var files = Enumerable.Range(1, 3).Select(n => Level(extra: $"\"diamonds\": [{string.Join(", ", Enumerable.Repeat("[0, 0, 6]", n))}],")).ToArray();
        using var folder = new LevelFolder(files);
        using var run = LevelFlowTests.StartAt(2, levelsFolder: folder.Path);

        // The level being played is the one deleted, and level 3 would take its number if the list
        // simply closed up.
        File.Delete(folder.Entry(2));
        LevelFlowTests.ReloadLevel(run);

        var error = Assert.Single(run.World.Log.Entries, e => e.Kind == LogKind.Error);
        Assert.StartsWith("level-002.json: gone from the level folder; every later level would move down a number (level 2 would play level-003.json)", error.Text, StringComparison.Ordinal);
        // Two diamonds belong to the deleted file; three would mean that level-003.json had moved
        // into its place.
        Assert.Equal(2, GameManager.Instance!.CurrentLevel.GetAllInChildren<Collider>().Count(c => c.CompareTag("Diamond")));
        // The key is the file name without its ending, so it identifies the file and not the place
        // in the list.
        Assert.Equal("level-002", GameManager.Instance.CurrentLevel.Get<LevelIdentity>()!.key);
    }

    [Theory]
    [InlineData("fifo", "level-001.json: is a named pipe, not a level file")]
    [InlineData("zero", "level-001.json: is a character device, not a level file")]
    [InlineData("folder", "level-001.json: is a folder, not a level file")]
    [InlineData("huge", "level-001.json: larger than 256 KiB; a level file is a few kilobytes")]
    public void In_authoring_mode_a_hostile_entry_gives_one_error_line_and_the_old_level_plays_on(string kind, string message)
    {
        // The two diamonds are the mark by which the old level is recognised after the reloads.
        using var folder = new LevelFolder(Level(extra: "\"diamonds\": [[0, 0, 6], [0, 0, 8]],"));
        using var run = LevelFlowTests.StartAt(1, levelsFolder: folder.Path);

        // The file has to go first, because a link, pipe or folder cannot be created under a name
        // already taken.
        File.Delete(folder.Entry(1));
        MakeHostile(folder.Entry(1), kind);
        LevelFlowTests.ReloadLevel(run);
        // Nothing changed since: no second line.
        LevelFlowTests.ReloadLevel(run);

        // Two reloads have passed with the same hostile entry, and the log holds a single error
        // for both.
        var error = Assert.Single(run.World.Log.Entries, e => e.Kind == LogKind.Error);
        Assert.Equal(message, error.Text);
        // The level in play survives although its file has been replaced.
        Assert.Equal(2, GameManager.Instance!.CurrentLevel.GetAllInChildren<Collider>().Count(c => c.CompareTag("Diamond")));
    }

    [Fact]
    public void The_levels_option_plays_the_levels_of_the_folder_given()
    {
        using var folder = new LevelFolder(Good);
        var data = Path.Combine(Path.GetTempPath(), "frostline-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stdout = new StringWriter();
            // Standard error is thrown away, so a failed start shows here only as an exit code
            // other than 0. The fixed seed takes chance out of the run.
            Assert.Equal(0, Launcher.Run(["--headless", "--frames", "30", "--levels", folder.Path, "--data-dir", data, "--seed", "1"], stdout, TextWriter.Null));
            // The folder holds a single level, and the line in the log shows that the run went as
            // far as loading one.
            Assert.Contains("LOADED LEVEL", stdout.ToString());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
