/*
 * Records a short run of a one-mover world into memory, parses the bytes and replays them in a
 * fresh world to see which state checks agree. Recorded supplies the recording and Replay hooks it
 * to a new host as both input and clock. World must build the host first and the mover before any
 * frame runs, because state is already compared at frame 0. The later tests leave replaying aside:
 * Bytes assembles recordings by hand to probe the parser, and the last test covers how keys and
 * buttons are packed into bits.
 */
using System.Numerics;

namespace Frostline.Engine.Tests;

/// <summary>
/// The state checks a recording carries: taken before the first frame, after every second of recorded time and
/// after the last; a replay holds its own state against each and names the first that differs, and where.
/// </summary>
public sealed class StateCheckTests
{
    /// <summary>
    /// The version in it, "1.2.3", is the one passed to Parse throughout these tests.
    /// </summary>
    private static readonly RecordingHeader Header = new("1.2.3", 5, 1080, 1920, [], []);

    /// <summary>A mover whose place and count are state; the test nudges it to make a replay differ.</summary>
    private sealed class Mover : Component, ISimulationState
    {
        public int steps;
        /// <summary>
        /// Added to x in whichever frame it is set for. Position accumulates, so a single nudged
        /// frame leaves x off in every later check, even after this is zero again. It is not
        /// written to the state itself; it shows only through the position.
        /// </summary>
        public float nudge;

        protected internal override void OnFrame()
        {
            steps++;
            Transform.Position += new Vector3(Time.Delta + nudge, 0, 1);
        }

        /// <summary>
        /// Gives two parts per mover, the whole position counting as one. The subject's kind and
        /// name, with a running number, become the label in a report: "mover 1 (Left) position".
        /// </summary>
        public void WriteState(SimulationState state)
        {
            state.Subject("mover", SceneObject.Name);
            state.Add("position", Transform.Position);
            state.Add("steps", steps);
        }
    }

    /// <summary>
    /// The object is given no world, so the host has to exist before it. The caller owns the host
    /// and disposes it.
    /// </summary>
    private static (HeadlessHost Host, Mover Mover) World(string name)
    {
        var host = new HeadlessHost();
        var mover = new SceneObject(name).Add<Mover>();
        return (host, mover);
    }

    /// <summary>A run of 200 frames (frame times of 1/60 s, then 1/30 s from frame 100) recorded with its checks.</summary>
    private static InputRecording Recorded()
    {
        var (host, _) = World("Left");
        using (host)
        {
            var file = new MemoryStream();
            // Checked names the world whose state goes into the checks; it is set before the first
            // frame so that the check at frame 0 is taken too.
            var recorder = new InputRecorder(host.Pointer, file, Header) { Checked = host.World };
            host.World.Input = recorder;
            for (var f = 0; f < 200; f++)
            {
                host.FrameTime = f < 100 ? 1f / 60 : 1f / 30;
                host.RunFrames(1);
            }

            // Has to come before the bytes are read, since it closes the recording.
            recorder.Finish("the end");
            return InputRecording.Parse(file.ToArray(), "1.2.3");
        }
    }

    private static RecordedInput Replay(InputRecording recording, HeadlessHost host)
    {
        var replay = new RecordedInput(recording) { Checked = host.World };
        host.World.Input = replay;
        // As the clock, the replay supplies the recorded frame times, 1/60 s and then 1/30 s,
        // which is why callers can pass 0 to Frame and still reach the same positions.
        host.Clock = replay;
        return replay;
    }

    [Fact]
    public void A_recording_is_checked_before_its_first_frame_after_every_recorded_second_and_after_its_last()
    {
        var recording = Recorded();
        // The second check falls at frame 110 because frames 60 to 99 give 40/60 s and ten more at
        // 1/30 s complete the second. The last full second ends on frame 200 itself, and that
        // frame is still listed only once.
        Assert.Equal(InputRecording.FormatVersion, recording.Format);
        // 60 frames a second, then 30 (the seconds are summed from the recorded steps), and frame 200 at the end.
        Assert.Equal([0, 60, 110, 140, 170, 200], recording.Checks.Select(c => c.Frame));
        // Time (4 parts), the play stream, the mover's two.
        Assert.All(recording.Checks, c => Assert.Equal(7, c.Parts.Length));
        // No two checks may hold the same parts: a state that did not change between them would
        // let a drifting replay pass.
        Assert.Equal(recording.Checks.Count, recording.Checks.Select(c => string.Join(",", c.Parts)).Distinct().Count());

        var (host, _) = World("Left");
        using (host)
        {
            var replay = Replay(recording, host);
            while (!replay.Finished) host.Frame(0);
            // No further frame follows the last one, so the check at frame 200 is asked for here;
            // it is the sixth to pass.
            replay.CheckNow();
            Assert.Null(replay.Divergence);
            Assert.Equal(6, replay.ChecksPassed);
        }
    }

    [Fact]
    public void A_replay_that_drifts_names_the_first_check_that_differs_the_last_that_agreed_and_what_differs()
    {
        var recording = Recorded();
        var (host, mover) = World("Left");
        using (host)
        {
            var replay = Replay(recording, host);
            var reports = new List<ReplayDivergence>();
            replay.Diverged += reports.Add;
            for (var f = 0; !replay.Finished; f++)
            {
                // A millionth off in frame 130, between the checks after 110 and 140 frames.
                mover.nudge = f == 130 ? 1e-6f : 0;
                host.Frame(0);
            }

            replay.CheckNow();
            // The checks at 140, 170 and 200 all come after the nudge, yet only the first is
            // reported. The step count still agrees, so one part differs, and the checks at 0, 60
            // and 110 are the three that passed.
            var d = Assert.Single(reports);
            Assert.Same(d, replay.Divergence);
            Assert.Equal((140, 110, 1), (d.Frame, d.MatchedFrame, d.DifferingParts));
            Assert.Equal((100 / 60.0) + (40 / 30.0), d.Seconds, 5);
            Assert.StartsWith("mover 1 (Left) position = (", Assert.Single(d.Differences), StringComparison.Ordinal);
            Assert.StartsWith("the replay first differs from its recording at frame 140 (3.00 s; after frame 110 it still agreed): mover 1 (Left) position = (", d.Line, StringComparison.Ordinal);
            Assert.Equal(3, replay.ChecksPassed);
        }
    }

    [Fact]
    public void A_replay_with_a_part_more_or_less_says_so_and_names_the_extra_one()
    {
        var recording = Recorded();
        var (host, _) = World("Left");
        using (host)
        {
            new SceneObject("Extra").Add<Mover>();
            var replay = Replay(recording, host);
            host.Frame(0);
            var d = replay.Divergence!;
            // A matched frame of -1 means no check agreed before this one, which the line words as
            // "from the start". The two differing parts are the extra mover's position and steps:
            // 9 against 7.
            Assert.Equal((0, -1, 2), (d.Frame, d.MatchedFrame, d.DifferingParts));
            Assert.Equal("the recording has 7 parts of state there, the replay 9 (the first extra: mover 2 (Extra) position)", d.Differences[0]);
            Assert.StartsWith("the replay first differs from its recording at frame 0 (0.00 s; from the start): ", d.Line, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_looks_stream_is_no_part_of_the_state_and_the_play_stream_is()
    {
        var (host, _) = World("Left");
        using (host)
        {
            // Copied to an array so that the values drawn from the streams below cannot alter the
            // earlier side of the comparison.
            var before = new SimulationState().Take(host.World).Parts.ToArray();
            host.World.LooksRng.Range(0, 10);
            Assert.Equal(before, new SimulationState().Take(host.World).Parts.ToArray());
            host.World.Rng.Range(0, 10);
            // Taken with describing on because the parts that changed are looked up by name.
            var after = new SimulationState(describing: true).Take(host.World);
            var changed = Enumerable.Range(0, before.Length).Where(i => before[i] != after.Parts[i]).Select(after.Name);
            Assert.Equal(["play random stream state"], changed);
        }

        // Both streams come from the run's seed, and differ from each other.
        var a = new World(new WorldOptions { Seed = 9 });
        var b = new World(new WorldOptions { Seed = 9 });
        Assert.Equal(a.LooksRng.Range(0, int.MaxValue), b.LooksRng.Range(0, int.MaxValue));
        // A fresh world is built here because a and b have already drawn once; this compares first
        // draw with first draw.
        Assert.NotEqual(new RandomSource(9).Range(0, int.MaxValue), new World(new WorldOptions { Seed = 9 }).LooksRng.Range(0, int.MaxValue));
        Assert.NotEqual(a.LooksRng.Range(0, int.MaxValue), new World(new WorldOptions { Seed = 10 }).LooksRng.Range(0, int.MaxValue));
    }

    /// <summary>
    /// Builds a recording of one frame followed by the given raw records, marked with the given
    /// format number. The checksum is computed last, over the altered bytes, so a refusal comes
    /// from the format or the records and not from a wrong checksum.
    /// </summary>
    private static byte[] Bytes(int format, params byte[] records)
    {
        var file = new MemoryStream();
        var writer = new RecordingWriter(file, Header);
        writer.Frame(InputRecording.Before(Header) with { Seconds = 1f / 60 });
        writer.Finish("end");
        // Cuts off the closing part: the tag (1), a four-byte number (4), the text length (2),
        // "end" (3) and the SHA-256 hash (32).
        var written = file.ToArray();
        // The header, the written frame, then the records under test, then an end with a right checksum.
        var frameEnd = written.Length - (1 + 4 + 2 + 3 + 32);
        byte[] body = [.. written[..frameEnd], .. records];
        // The format number is the byte at offset 8; the writer's own value is overwritten.
        body[8] = (byte)format;
        byte[] end = [(byte)'E', 1, 0, 0, 0, 3, 0, .. "end"u8];
        byte[] all = [.. body, .. end];
        return [.. all, .. System.Security.Cryptography.SHA256.HashData(all)];
    }

    [Fact]
    public void Check_records_are_read_in_format_2_only_and_bounded()
    {
        // The tag, a two-byte part count, then four bytes for each part, low byte first: 2 parts,
        // with the values 1 and 2.
        byte[] check = [(byte)'C', 2, 0, 1, 0, 0, 0, 2, 0, 0, 0];
        var read = InputRecording.Parse(Bytes(2, check), "1.2.3");
        var c = Assert.Single(read.Checks);
        Assert.Equal(1, c.Frame);
        Assert.Equal([1u, 2u], c.Parts);

        // Format 1 had no checks: it is read, with none, and a check record in it is damage.
        var old = InputRecording.Parse(Bytes(1), "1.2.3");
        Assert.Equal((1, 0, 1), (old.Format, old.Checks.Count, old.Frames.Count));
        Assert.Equal("it is damaged (an unknown record)", Assert.Throws<RecordingException>(() => InputRecording.Parse(Bytes(1, check), "1.2.3")).Message);
        Assert.Equal("it is damaged (recording format 3, not 1 to 2)", Assert.Throws<RecordingException>(() => InputRecording.Parse(Bytes(3), "1.2.3")).Message);
        Assert.Equal("it is damaged (two state checks after one frame)", Assert.Throws<RecordingException>(() => InputRecording.Parse(Bytes(2, [.. check, .. check]), "1.2.3")).Message);
        // 0x01, 0x40 reads low byte first as 0x4001, which is 16385. No parts follow, and the
        // error still names the count, so the count is judged before the parts are read.
        byte[] huge = [(byte)'C', 0x01, 0x40];
        Assert.Equal($"it is damaged (a state of 16385 parts, more than {SimulationState.MaxParts})", Assert.Throws<RecordingException>(() => InputRecording.Parse(Bytes(2, huge), "1.2.3")).Message);
    }

    [Fact]
    public void The_key_and_button_sets_are_the_enums_and_every_one_fits_a_frame()
    {
        Assert.Equal(Enum.GetValues<ControlKey>().Length, InputRecording.KeyCount);
        Assert.Equal(Enum.GetValues<PadButton>().Length, InputRecording.PadCount);
        Assert.InRange(InputRecording.KeyCount, 1, InputRecording.MaxButtons);
        Assert.InRange(InputRecording.PadCount, 1, InputRecording.MaxButtons);
        // Far stands second, where bit 1 is expected, but its value is 5.
        Assert.Equal("Gap.Far is 5, not 1: recordings keep button i in bit i, so the values must run 0, 1, 2…", Assert.Throws<InvalidOperationException>(() => InputRecording.ButtonCount<Gap>()).Message);
        Assert.Equal("TooMany has 17 values: a recording keeps 16", Assert.Throws<InvalidOperationException>(() => InputRecording.ButtonCount<TooMany>()).Message);

        // Every key and button held and gone down in one frame comes back from the file.
        using var host = new HeadlessHost();
        var file = new MemoryStream();
        var recorder = new InputRecorder(host.Pointer, file, Header);
        host.World.Input = recorder;
        foreach (var key in Enum.GetValues<ControlKey>()) host.Pointer.TapKey(key);
        foreach (var button in Enum.GetValues<PadButton>()) host.Pointer.TapButton(button);
        host.RunFrames(1);
        recorder.Finish("");
        var frame = InputRecording.Parse(file.ToArray(), "1.2.3").Frames.Single();
        // A mask with one bit per key; three keys would give 0x7. Held and gone down each take one
        // 16-bit half of the number, so the expected value repeats the mask, 0x00070007 in that
        // case, and no set may exceed 16 values.
        var all = (1u << InputRecording.KeyCount) - 1;
        var pads = (1u << InputRecording.PadCount) - 1;
        Assert.Equal((all | (all << 16), pads | (pads << 16)), (frame.Keys, frame.Pads));
    }

    private enum Gap { Near, Far = 5 }

    /// <summary>
    /// A to Q is 17 values, one more than a 16-bit half can keep.
    /// </summary>
    private enum TooMany { A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q }
}
