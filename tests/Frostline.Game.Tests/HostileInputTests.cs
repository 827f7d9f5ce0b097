/*
 * Feeds hostile level files, recording paths and board sizes to the game and checks that each is
 * refused cleanly or stays within bounds. The two start tests run Launcher.Run in process with
 * their own string writers, then compare the exit code and the text it wrote. Their level rows
 * come from the shipped level 2 with an edit or a bad key, so what the message names is the row's
 * own change. The last test instead generates levels from small CsCheck generators, joins them as
 * JSON text, parses them and plays the accepted ones with no input under a frame limit.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using CsCheck;
using Frostline.App;
using Frostline.Content;

namespace Frostline.Game.Tests;

/// <summary>
/// Inputs a player, an author or a fuzzer hands the game that once crashed or hung it: each ends the start in
/// one line and exit code 2, and every level file that is not refused plays to an end.
/// </summary>
public sealed class HostileInputTests
{
    /// <summary>A data folder of its own for one run, removed after it.</summary>
    internal sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// The GUID keeps runs that overlap from sharing a folder. This only settles the name, once
        /// per instance; nothing is created on disk until a test or the started game does it.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "frostline-hostile-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            // A start that is refused early may never have created the folder, and
            // Directory.Delete throws on a missing one.
            if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
        }
    }

    private static string Shipped(int number) => File.ReadAllText(Path.Combine(LevelLibrary.DefaultFolder, $"level-{number:000}.json"));

    /// <summary>Level 2 as shipped with one edit made to it, as an author would make it.</summary>
    private static string EditedLevelTwo(Action<JsonObject> edit)
    {
        // The file is parsed anew for each call, so an edit made for one row can't leak into
        // another.
        var level = JsonNode.Parse(Shipped(2))!.AsObject();
        edit(level);
        return level.ToJsonString();
    }

    /// <summary>
    /// Single throws unless exactly one piece is a yardstick, so a change to the shipped level
    /// shows up here and not as a puzzling message mismatch. The rows also expect that piece at
    /// index 4.
    /// </summary>
    private static JsonObject Yardstick(JsonObject level) =>
        level["pieces"]!.AsArray().Select(p => p!.AsObject()).Single(p => (string?)p["kind"] == "yardstick");

    /// <summary>Each row: the level-002.json an author wrote, and the one line the start stops with.</summary>
    public static TheoryData<string, string, string> LevelFiles => new()
    {
        { "yardstick 1e-45 wide", EditedLevelTwo(l => Yardstick(l)["width"] = 1e-45), "$.pieces[4].width: 1E-45 is too narrow for a yardstick: a runner lands on one at least 2 wide and long" },
        { "yardstick 0.0001 wide", EditedLevelTwo(l => Yardstick(l)["width"] = 0.0001), "$.pieces[4].width: 0.0001 is too narrow for a yardstick: a runner lands on one at least 2 wide and long" },
        { "yardstick 0.1 wide", EditedLevelTwo(l => Yardstick(l)["width"] = 0.1), "$.pieces[4].width: 0.1 is too narrow for a yardstick: a runner lands on one at least 2 wide and long" },
        { "lone surrogate key", "{ \"\\ud800\": 1, " + Shipped(2).TrimStart()[1..], "$: a field name holds a lone surrogate (an escape such as \\ud800 that stands for no character)" },
        { "start 0.5 into the snow", EditedLevelTwo(l => l["start"] = new JsonArray(0, -0.5, 2)), "$.start: [0, -0.5, 2] is not above the track: no snow or platform piece lies just under it" },
        {
            "20 x 20 x 20 block", EditedLevelTwo(l => l["obstacles"]!.AsArray().Insert(0, JsonNode.Parse("""{ "kind": "static", "at": [0, 0, 8], "size": [20, 20, 20] }"""))),
            "$.obstacles[0]: reaches the start [0, 0, 2], where the runner waits for PLAY: it would knock the runner down before the level begins"
        },
        {
            "start above a sea it never sees", EditedLevelTwo(l => { l["start"] = new JsonArray(0, 60, 2); l["pieces"]![0]!["y"] = 60; }),
            "$.start: [0, 60, 2] is 60 above the lowest piece (the finish lies at 0): a runner starts at most 50 above it, or it never finds the sea below"
        },
    };

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void A_hostile_level_file_stops_the_start_with_one_line_and_exit_code_two(string what, string json, string message)
    {
        // The first value only names the row in the test results; the discard marks it as
        // deliberately unused.
        _ = what;
        // The edited text takes second place after an intact level 1, which is why the message
        // names level-002.json.
        using var folder = new LevelFileTests.LevelFolder(Shipped(1), json);
        using var data = new TempFolder();
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = Launcher.Run(["--headless", "--frames", "5", "--levels", folder.Path, "--data-dir", data.Path], stdout, stderr);

        Assert.Equal(2, code);
        // The comparison is on the whole of stderr, so a second line or a stack trace fails it.
        // Line endings are unified because the writer uses the platform's own.
        Assert.Equal($"frostline: level-002.json: {message}\n", stderr.ToString().ReplaceLineEndings("\n"));
        // Only the version line may reach stdout: the start stops before it reports anything else.
        Assert.Equal($"{Launcher.VersionLine}\n", stdout.ToString().ReplaceLineEndings("\n"));
    }

    /// <summary>Each row: what sits where <c>--record</c> or <c>--replay</c> points, and the one line the start stops with.</summary>
    [Theory]
    [InlineData("--replay", "fifo", "cannot replay {path}: it is a named pipe, not a recording file")]
    [InlineData("--replay", "folder", "cannot replay {path}: it is a folder, not a recording file")]
    [InlineData("--replay", "/dev/zero", "cannot replay {path}: it is a character device, not a recording file")]
    [InlineData("--record", "/dev/full", "cannot write the recording {path}: it is a character device, not a file")]
    [InlineData("--record", "fifo", "cannot write the recording {path}: it is a named pipe, not a file")]
    public void A_recording_that_is_no_file_stops_the_start_with_one_line_and_exit_code_two(string option, string kind, string message)
    {
        using var data = new TempFolder();
        Directory.CreateDirectory(data.Path);
        // A kind that begins with a slash is itself the path of a device. The others become
        // run.rec in the data folder, which therefore has to exist before the folder or pipe is
        // put there.
        var path = kind.StartsWith('/') ? kind : Path.Combine(data.Path, "run.rec");
        if (kind == "folder") Directory.CreateDirectory(path);
        if (kind == "fifo") LevelFileTests.MakeHostile(path, "fifo");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = Launcher.Run(["--headless", "--frames", "5", option, path, "--data-dir", data.Path], stdout, stderr);

        Assert.Equal(2, code);
        Assert.Equal($"frostline: {message.Replace("{path}", path, StringComparison.Ordinal)}\n", stderr.ToString().ReplaceLineEndings("\n"));
        // The path is refused before a level is loaded, not after the run has begun.
        Assert.DoesNotContain("LOADING LEVEL", stdout.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The board's picture grows with its length over its width: the shipped boards keep their pictures, and a
    /// long narrow board (or a width near 0 handed to the painter) stays within the tallest picture.
    /// </summary>
    [Theory]
    [InlineData(12, 5f, 50f, 960)]
    [InlineData(12, 3f, 50f, 1596)]
    [InlineData(0, 2f, 2f, 96)]
    [InlineData(10, 2f, 5000f, 2040)]
    [InlineData(100, 2f, 5000f, 2000)]
    [InlineData(1, 1e-45f, 5000f, DistanceBoard.MaxPixelsAlong)]
    [InlineData(12, 1e-45f, 0.001f, 12 * 170)]
    [InlineData(1, 50f, 1e-30f, 8)]
    public void The_distance_board_picture_is_bounded_whatever_the_board(int marks, float width, float length, int height)
    {
        // The rows follow 96 pixels per unit of length over width, cut to whole pixels per mark:
        // 50 / 5 gives 960, while 50 / 3 gives 1600, or 133 for each of 12 marks, hence 1596. With
        // 1e-45f, the smallest float above zero, such a quotient overflows to infinity, so the
        // height has to be bounded before it becomes an integer.
        var picture = DistanceBoard.Paint(marks, width, length);
        Assert.Equal(DistanceBoard.PixelsAcross, picture.Width);
        Assert.Equal(height, picture.Height);
    }

    /// <summary>
    /// Repeating a value raises its odds: Pick(-1, 0, 0, 0.5, 60) gives 0 twice in five draws.
    /// </summary>
    private static Gen<double> Pick(params double[] values) => Gen.OneOf(values);

    /// <summary>
    /// The invariant culture keeps the decimal point: a comma, as in 0,5, would break the JSON or
    /// add an array element.
    /// </summary>
    private static string N(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// An empty array joins to an empty string, which Levels must test for before it writes a
    /// comma.
    /// </summary>
    private static readonly Gen<string> Pieces =
        Gen.Select(Gen.OneOf("snow", "platform", "water"), Gen.Double[0, 60], Pick(0.5, 5, 20, 40), Pick(0.5, 2, 7, 12), Pick(-3, 0, 3), Pick(-1, 0, 0, 0.5, 60))
            .Select((kind, z, length, width, x, y) => $$"""{ "kind": "{{kind}}", "z": {{N(z)}}, "length": {{N(length)}}, "width": {{N(width)}}, "x": {{N(x)}}, "y": {{N(y)}} }""")
            .Array[0, 4]
            .Select(p => string.Join(", ", p));

    /// <summary>
    /// The parts a playable level needs, with a yardstick placed relative to the finish: a finish
    /// at 40 and 3 ahead put it at 43, while -5 puts it before the finish. Good values are repeated
    /// so that enough levels are accepted; the widths 0.05 and 1 and the length 0.5 lie below the 2
    /// a yardstick needs.
    /// </summary>
    private static readonly Gen<string> Track =
        Gen.Select(Pick(4, 12, 30), Gen.Double[5, 70], Pick(0, 2), Pick(-5, 0, 3, 3, 3, 3), Pick(0.5, 2, 10, 50, 50, 50, 50, 50), Pick(0.05, 1, 2, 5, 5, 5, 5, 5), Pick(0, 1))
            .Select((snow, finish, fx, ahead, length, width, y) =>
                $$"""{ "kind": "snow", "z": 0, "length": {{N(snow)}} }, { "kind": "water", "z": 0, "length": 120, "width": 10 }, { "kind": "finish", "z": {{N(finish)}}, "x": {{N(fx)}} }, """
                + $$"""{ "kind": "yardstick", "z": {{N(finish + ahead)}}, "length": {{N(length)}}, "width": {{N(width)}}, "y": {{N(y)}} }""");

    /// <summary>
    /// Half the positions come from the first 12 units alone, so obstacles crowd the start and the
    /// first snow. Only a swinging one gets a "to", at the same z as "at", so it swings straight
    /// across the track.
    /// </summary>
    private static readonly Gen<string> Obstacles =
        Gen.Select(Gen.OneOf("static", "spinning", "swinging"), Pick(-2, 0, 2), Gen.OneOf(Gen.Double[0, 12], Gen.Double[0, 60]), Gen.OneOf("[1, 2, 1]", "[1, 2, 1]", "[20, 20, 20]", "[5, 0.6, 0.6]", "[0.2, 0.2, 0.2]"), Pick(-6, 6))
            .Select((kind, x, z, size, to) => kind switch
            {
                "swinging" => $$"""{ "kind": "swinging", "at": [{{N(x)}}, 0, {{N(z)}}], "to": [{{N(to)}}, 0, {{N(z)}}], "size": {{size}} }""",
                _ => $$"""{ "kind": "{{kind}}", "at": [{{N(x)}}, 0, {{N(z)}}], "size": {{size}} }""",
            })
            .Array[0, 2]
            .Select(o => string.Join(", ", o));

    /// <summary>
    /// The start height is mostly 0, with a few values such as -0.5 and 100 that lie in the snow or
    /// far above the sea.
    /// </summary>
    private static readonly Gen<string> Levels =
        Gen.Select(Pick(0, 0, 1, 4), Pick(-0.5, 0, 0, 0, 0, 0, 0, 0.4, 3, 100), Pick(0, 2, 4), Track, Pieces, Obstacles, Gen.Double[0, 60].Array[0, 3])
            .Select((x, y, z, track, pieces, obstacles, diamonds) =>
                $$"""{ "start": [{{N(x)}}, {{N(y)}}, {{N(z)}}], "pieces": [ {{track}}{{(pieces.Length > 0 ? ", " + pieces : "")}} ], """
                + $$"""  "obstacles": [ {{obstacles}} ], "diamonds": [ {{string.Join(", ", diamonds.Select(d => $"[0, 0, {N(d)}]"))}} ] }""");

    /// <summary>Longer than a runner going straight needs for any of the generated tracks: over them, melting and jumping.</summary>
    private const int EndWithin = 90 * LevelTrial.FramesPerSecond;

    [Fact]
    public void Any_level_file_is_refused_in_one_line_or_plays_to_an_end()
    {
        // The samples run on four threads, so both counters are raised through Interlocked.
        var refused = 0;
        var played = 0;
        Levels.Sample(json =>
        {
            LevelData level;
            try
            {
                // Only the parse stands inside the try, and only LevelFileException counts as a
                // refusal; another exception from here or from the run fails the sample.
                level = LevelFile.Parse("level-001.json", json);
            }
            catch (LevelFileException e)
            {
                Assert.StartsWith("level-001.json: ", e.Message, StringComparison.Ordinal);
                Assert.DoesNotContain('\n', e.Message);
                Interlocked.Increment(ref refused);
                return;
            }

            // No input means a runner going straight. Falling or being knocked down is as good an
            // end as winning; only running out of frames fails, and the message then carries the
            // JSON to replay.
            var trial = LevelTrial.Run(level, new NoInput(), frameLimit: EndWithin);
            Assert.True(trial.Outcome != TrialOutcome.TimedOut, $"no end in {EndWithin} frames: {json}");
            Interlocked.Increment(ref played);
        }, iter: 80, threads: 4, seed: "0000eJ4yA7t1");

        // Guards against an empty proof: if the generators drifted so that nearly all levels were
        // refused, or nearly none, one half of the property would go untested.
        Assert.True(refused > 10 && played > 10, $"refused {refused}, played {played}");
    }
}
