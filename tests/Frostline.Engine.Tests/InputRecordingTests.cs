/*
 * Drives a scripted input source through an input recorder in one headless world, parses the bytes
 * it wrote, and replays them as the input, window and clock of a second world, comparing what each
 * frame served. The later tests skip the worlds and feed hand-built frames or bytes to the writer
 * and parser, to pin down value limits, damaged data, flush points and recordings cut short. In
 * each round trip the recorder must be finished before the stream is read, because finishing
 * writes the summary that the parser returns. The last test fills the output stream partway and
 * checks that the game keeps running.
 */
using System.Numerics;

namespace Frostline.Engine.Tests;

/// <summary>What the recorder serves and writes is what the replay reads back and serves, field for field.</summary>
public sealed class InputRecordingTests
{
    /// <summary>
    /// Shared by the tests that need no header of their own. The negative seed and the differing
    /// named values would show a lost sign or swapped entries.
    /// </summary>
    private static readonly RecordingHeader Header = new("1.2.3", -42, 1080, 1920, [new("dev", 1)], [new("coins", 120), new("level", 3)]);

    [Fact]
    public void Every_field_of_every_frame_comes_back_to_the_bit_and_a_replay_serves_it_as_recorded()
    {
        using var host = new HeadlessHost();
        var script = host.Pointer;
        var window = new ScriptedWindow();
        var file = new MemoryStream();
        var recorder = new InputRecorder(script, file, Header);
        host.World.Input = recorder;
        host.World.Window.State = recorder.WrapWindow(window);
        // One tuple per frame of what the game could see. Tuples compare by value, so the replay
        // loop can check a whole frame in one assertion.
        var served = new List<(PointerState Pointer, float Horizontal, bool Right, bool SpaceWentDown, bool PadSouth, int Width, bool Focused)>();

        // Frame by frame: a press and a drag, a key held and tapped, a pad button, the axis at −0, a resized
        // screen, the window losing the focus, and frames of another length.
        var steps = new Action[]
        {
            () => script.Press(new Vector2(100.25f, 200)),
            () => script.MoveTo(new Vector2(130.5f, 200)),
            () => { script.Release(); script.HoldKey(ControlKey.Right); script.Horizontal = 1; },
            () => { script.TapKey(ControlKey.Space); script.Horizontal = -0f; },
            () => { script.ReleaseKey(ControlKey.Right); script.TapButton(PadButton.South); script.ScreenWidth = 540; },
            () => { window.IsFocused = false; host.FrameTime = 0.031f; },
            () => { window.IsFocused = true; host.FrameTime = 0; },
        };

        // Each step changes the script before its frame runs, so step i is what recorded frame i
        // holds; the values are read after the frame, once it has sampled them.
        foreach (var step in steps)
        {
            step();
            host.RunFrames(1);
            served.Add((host.World.Pointer, Controls.Horizontal, Controls.IsDown(ControlKey.Right), Controls.WentDown(ControlKey.Space), Controls.IsDown(PadButton.South), Screen.Width, host.World.Window.IsFocused));
        }

        recorder.Finish("the end");
        var recording = InputRecording.Parse(file.ToArray(), "1.2.3");

        Assert.Equal(Header.Seed, recording.Header.Seed);
        Assert.Equal(Header.Options, recording.Header.Options);
        Assert.Equal(Header.Settings, recording.Header.Settings);
        Assert.Equal("the end", recording.Summary);
        Assert.Equal(steps.Length, recording.Frames.Count);
        // Frame 0 ran on the host's unchanged frame time. Steps 5 and 6 set 0.031 and 0, so a
        // zero-length frame must survive as well.
        Assert.Equal(1f / 60f, recording.Frames[0].Seconds);
        Assert.Equal(0.031f, recording.Frames[5].Seconds);
        Assert.Equal(0f, recording.Frames[6].Seconds);
        // Negative zero equals zero in an ordinary comparison, so only the sign shows that step
        // 3's axis came back unchanged.
        Assert.True(float.IsNegative(recording.Frames[3].Horizontal));

        // The replay, as another world's input, window and clock, serves each frame as the recorder did.
        using var again = new HeadlessHost();
        // One object takes all three roles, so input, window state and frame length come from the
        // same recorded frame.
        var replay = new RecordedInput(recording);
        again.World.Input = replay;
        again.World.Window.State = replay;
        again.Clock = replay;
        var ended = 0;
        replay.Ended += () => ended++;
        for (var i = 0; i < steps.Length; i++)
        {
            // The 99 seconds stand for a measured time the replay must override: the next line
            // expects the recorded length instead.
            again.Frame(99);
            Assert.Equal(recording.Frames[i].Seconds, again.World.Time.RealDelta);
            Assert.Equal(served[i], (again.World.Pointer, Controls.Horizontal, Controls.IsDown(ControlKey.Right), Controls.WentDown(ControlKey.Space), Controls.IsDown(PadButton.South), Screen.Width, again.World.Window.IsFocused));
            // The tuple comparison above accepts 0 for -0, so the axis is compared again by its
            // bits.
            Assert.Equal(BitConverter.SingleToInt32Bits(served[i].Horizontal), BitConverter.SingleToInt32Bits(Controls.Horizontal));
        }

        Assert.Equal(1, ended);
        Assert.True(replay.Finished);
        // The script did reach the game through the recorder.
        Assert.True(served[0].Pointer.WentDown);
        // Without these checks on the served values, a recorder that passed nothing on would match
        // its replay, both sides being defaults.
        Assert.Equal(new Vector2(130.5f, 200), served[1].Pointer.Position);
        Assert.True(served[2].Right);
        Assert.True(served[3].SpaceWentDown);
        Assert.True(served[4].PadSouth);
        Assert.Equal(540, served[4].Width);
        Assert.False(served[5].Focused);
    }

    /// <summary>A script with a gamepad whose stick and connection the test sets.</summary>
    private sealed class PadScript : IInputSource, IControlSource
    {
        public ScriptedInput Inner { get; } = new();

        /// <summary>
        /// The stick and the connection are held here and set by plain assignment; the other
        /// members forward to Inner, so its taps, holds and screen size still reach the recorder.
        /// </summary>
        public float StickX { get; set; }

        public bool GamepadConnected { get; set; }

        public int ScreenWidth => Inner.ScreenWidth;

        public int ScreenHeight => Inner.ScreenHeight;

        public PointerState Sample() => Inner.Sample();

        public float SampleHorizontal() => Inner.SampleHorizontal();

        public bool IsDown(ControlKey key) => Inner.IsDown(key);

        public bool WentDown(ControlKey key) => Inner.WentDown(key);

        public bool IsDown(PadButton button) => Inner.IsDown(button);

        public bool WentDown(PadButton button) => Inner.WentDown(button);
    }

    /// <summary>
    /// Covers the fields the first test leaves out, and the limits on named values and summary
    /// length.
    /// </summary>
    [Fact]
    public void Pad_buttons_held_keys_the_stick_a_minimised_window_and_a_height_alone_come_back_as_served()
    {
        using var host = new HeadlessHost();
        var script = new PadScript();
        var window = new ScriptedWindow();
        // One named value more than a recording holds: the first 64 are kept.
        var options = Enumerable.Range(0, InputRecording.MaxNamedValues + 1).Select(i => new KeyValuePair<string, int>($"o{i}", i)).ToArray();
        var header = new RecordingHeader("1.2.3", 7, 1080, 1920, options, []);
        var file = new MemoryStream();
        var recorder = new InputRecorder(script, file, header);
        host.World.Input = recorder;
        host.World.Window.State = recorder.WrapWindow(window);

        // Right and Space are never released, so they are still down in the last recorded frame;
        // the check past the end relies on that.
        var steps = new Action[]
        {
            () => { script.Inner.TapButton(PadButton.East); script.Inner.HoldKey(ControlKey.Right); },
            () => script.Inner.HoldKey(ControlKey.Space),
            () => { script.StickX = -0.75f; script.GamepadConnected = true; },
            () => { window.IsMinimised = true; script.Inner.ScreenHeight = 700; },
            () => { script.StickX = 0; window.IsMinimised = false; },
        };

        (bool, bool, bool, bool, bool, bool, float, bool, int, bool) Served() =>
            (Controls.IsDown(PadButton.East), Controls.WentDown(PadButton.East), Controls.IsDown(ControlKey.Right), Controls.WentDown(ControlKey.Right),
             Controls.IsDown(ControlKey.Space), Controls.WentDown(ControlKey.Space), Controls.StickX, Controls.GamepadConnected, Screen.Height, host.World.Window.IsMinimised);

        var served = new List<(bool, bool, bool, bool, bool, bool, float, bool, int, bool)>();
        foreach (var step in steps)
        {
            step();
            host.RunFrames(1);
            served.Add(Served());
        }

        // Longer than a recording keeps: 5000 characters go in and the first 4000 come back.
        var summary = new string('s', 5000);
        recorder.Finish(summary);
        var recording = InputRecording.Parse(file.ToArray(), "1.2.3");
        Assert.Equal(options.Take(InputRecording.MaxNamedValues), recording.Header.Options);
        Assert.Equal(summary[..4000], recording.Summary);

        using var again = new HeadlessHost();
        var replay = new RecordedInput(recording);
        again.World.Input = replay;
        again.World.Window.State = replay;
        again.Clock = replay;
        foreach (var expected in served)
        {
            again.Frame(99);
            // Spelled out again because Served reads the minimised flag from the first host, and
            // here it must come from the replaying one.
            Assert.Equal(expected, (Controls.IsDown(PadButton.East), Controls.WentDown(PadButton.East), Controls.IsDown(ControlKey.Right), Controls.WentDown(ControlKey.Right),
                Controls.IsDown(ControlKey.Space), Controls.WentDown(ControlKey.Space), Controls.StickX, Controls.GamepadConnected, Screen.Height, again.World.Window.IsMinimised));
        }

        // A frame past the end runs on the measured time with every key let go and the screen as it was.
        Assert.True(replay.Finished);
        // Unlike the 99 above, this time is used as given, since no recorded frame is left to
        // supply one.
        again.Frame(0.02f);
        Assert.Equal(0.02f, again.World.Time.RealDelta);
        Assert.False(Controls.IsDown(ControlKey.Right));
        Assert.False(Controls.IsDown(ControlKey.Space));
        Assert.Equal(700, Screen.Height);

        // What the script did reached the game through the recorder.
        Assert.Equal((true, true, true, true, false, false, 0f, false, 1920, false), served[0]);
        // A tap lasts one frame, so East is already up here without a release, while the held
        // Right stays down but no longer counts as just pressed.
        Assert.Equal((false, false, true, false, true, true, 0f, false, 1920, false), served[1]);
        Assert.Equal(-0.75f, served[2].Item7);
        Assert.True(served[2].Item8);
        Assert.Equal((700, true), (served[3].Item9, served[3].Item10));
        Assert.Equal((0f, false), (served[4].Item7, served[4].Item10));
    }

    /// <summary>
    /// Builds a finished recording in memory from the given frames, written as they are: bits the
    /// parser rejects still get through the writer.
    /// </summary>
    private static byte[] Written(params FrameInput[] frames)
    {
        var file = new MemoryStream();
        var writer = new RecordingWriter(file, Header);
        foreach (var f in frames) writer.Frame(f);
        writer.Finish("end");
        // A second finish (shutdown after a signal) writes nothing more.
        writer.Finish("again");
        return file.ToArray();
    }

    [Fact]
    public void Every_value_at_its_limit_comes_back_and_one_bit_past_them_is_damage()
    {
        // Sets the lowest KeyCount bits: a count of 3 would give 8 - 1 = 7, binary 111. Keys and
        // Pads each pack two such sets, one from bit 0 and one from bit 16.
        var all = (1u << InputRecording.KeyCount) - 1;
        var pads = (1u << InputRecording.PadCount) - 1;
        var full = new FrameInput(0.1f, new PointerState(true, true, true, new Vector2(-1, 1e6f)), -1, all | (all << 16), pads | (pads << 16), 1, true, 1, ushort.MaxValue, true, true);
        // Moves the axis and stick to their opposite ends and clears the pointer and flags, so
        // both extremes are covered and the second frame differs from the first.
        var edge = full with { Horizontal = 1, StickX = -1, Pointer = default, Focused = false, Minimised = false, GamepadConnected = false };

        var recording = InputRecording.Parse(Written(full, edge), "1.2.3");
        Assert.Equal([full, edge], recording.Frames);
        Assert.Equal("end", recording.Summary);

        // Each case sets the first bit above one of the sets: with a count of 3, bit 3 or bit 19.
        // This needs counts below 16, since at 16 the lower case would land on a valid bit of the
        // upper set.
        foreach (var bad in new[] { full with { Keys = 1u << InputRecording.KeyCount }, full with { Keys = 1u << (16 + InputRecording.KeyCount) }, full with { Pads = 1u << InputRecording.PadCount }, full with { Pads = 1u << (16 + InputRecording.PadCount) } })
        {
            var e = Assert.Throws<RecordingException>(() => InputRecording.Parse(Written(bad), "1.2.3"));
            Assert.Equal("it is damaged (an unknown key)", e.Message);
        }
    }

    [Fact]
    public void Text_that_is_not_utf8_is_damage()
    {
        // In UTF-8, 0xC3 opens a two-byte character and must be followed by a byte from 0x80 to
        // 0xBF, which 0x28 is not. The data ends there, so the text must be rejected before the
        // missing rest is noticed.
        byte[] bytes = [.. "FROSTREC"u8, 1, 0, 2, 0xC3, 0x28];
        var e = Assert.Throws<RecordingException>(() => InputRecording.Parse(bytes, "1.2.3"));
        Assert.Equal("it is damaged (text that is not UTF-8)", e.Message);
    }

    /// <summary>Notes where the writer handed its bytes over, as a file stream passes them to the system.</summary>
    private sealed class FlushLog : MemoryStream
    {
        /// <summary>
        /// Stream positions at each flush, which equal the number of bytes written so far because
        /// the writer only appends.
        /// </summary>
        public List<long> Flushes { get; } = [];

        public override void Flush() => Flushes.Add(Position);
    }

    [Fact]
    public void Whole_frames_go_out_every_second_and_a_recording_cut_anywhere_reads_back_to_its_last_whole_frame()
    {
        var file = new FlushLog();
        var writer = new RecordingWriter(file, Header);
        var header = file.Position;
        // Ends of whole records: index 0 is the header, 1 to 70 are frames 0 to 69, 71 is the
        // level record, and the remaining frames follow.
        var boundaries = new List<long> { header };
        // Kept apart from the boundaries because the level record ends a record but not a frame.
        var frameEnds = new List<long>();
        var frames = new List<FrameInput>();
        var last = InputRecording.Before(Header);
        for (var i = 0; i < 150; i++)
        {
            if (i == 70)
            {
                writer.Level(2, "level-002.json", new string('a', 64));
                boundaries.Add(file.Position);
            }

            // The pointer flags and keys change on cycles of 7, 3 and 5 frames and the position
            // moves each time, so a frame lost or read out of order would show.
            last = last with { Seconds = 1f / 60f, Pointer = new PointerState(i % 7 == 0, i % 3 == 0, false, new Vector2(i, 2 * i)), Keys = (uint)(i % 5) };
            writer.Frame(last);
            frames.Add(last);
            frameEnds.Add(file.Position);
            boundaries.Add(file.Position);
        }

        writer.Finish("the end");
        var bytes = file.ToArray();

        // The header at once, then at a frame's end after every second of frames (60 at 1/60 s), never between.
        Assert.Equal([header, frameEnds[59], frameEnds[119]], file.Flushes.Take(3));

        // Tries each length short of the full one, including cuts inside the closing record, where
        // all 150 frames are read but the recording still counts as cut.
        for (var cut = 0; cut < bytes.Length; cut++)
        {
            // A frame counts once its last byte is in: a cut exactly at its end includes it, one
            // byte less does not. With no whole frame there is nothing to play, so parsing throws.
            var whole = frameEnds.Count(e => e <= cut);
            if (whole == 0)
            {
                Assert.Throws<RecordingException>(() => InputRecording.Parse(bytes.AsSpan(0, cut), "1.2.3"));
                continue;
            }

            var read = InputRecording.Parse(bytes.AsSpan(0, cut), "1.2.3");
            var inRecord = !boundaries.Contains(cut);
            // Expects the whole frames, the offset where the last whole record ends, and whether
            // the cut fell inside a record. One byte past the first frame gives 1, that frame's
            // end and true; exactly at its end gives the same offset and false.
            Assert.Equal(new RecordingCut(whole, inRecord ? boundaries.Last(b => b < cut) : cut, inRecord), read.Cut);
            Assert.Equal(frames.Take(whole), read.Frames);
            // Index 71 is the end of the level record, so the level appears only once it is
            // complete, even before the frame after it.
            Assert.Equal(cut >= boundaries[71] ? 1 : 0, read.Levels.Count);
        }

        Assert.Null(InputRecording.Parse(bytes, "1.2.3").Cut);
    }

    /// <summary>A disk that takes <paramref name="room"/> bytes and then refuses, as a full one does.</summary>
    private sealed class FullDisk(int room) : MemoryStream
    {
        // A derived memory stream takes every write here, spans included.
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Checked before anything is stored, so a write that does not fit leaves no partial
            // bytes behind.
            if (Length + count > room) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }
    }

    [Fact]
    public void A_disk_that_fills_up_stops_the_recording_with_one_error_line_and_the_run_plays_on()
    {
        using var host = new HeadlessHost();
        var recorder = new InputRecorder(host.Pointer, new FullDisk(100), Header);
        host.World.Input = recorder;
        host.RunFrames(60);
        Assert.Equal("No space left on device", recorder.Failure);
        // Finishing after the failure must neither throw nor log again; the single error entry
        // below covers both the failed write and this call.
        recorder.Finish("the end");
        var error = Assert.Single(host.World.Log.Entries, e => e.Kind == LogKind.Error);
        Assert.Equal("The recording stopped: it could not be written (No space left on device)", error.Text);
        Assert.Equal(60, host.World.Time.Frame);
    }
}
