using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Frostline.Engine;

/// <summary>Everything the world sampled in one frame: its time step, the pointer, keys, pad, axis, screen and window.</summary>
/// <param name="Keys">Bit i: <see cref="ControlKey"/> i is down; bit 16 + i: it went down this frame.</param>
/// <param name="Pads">Bit i: <see cref="PadButton"/> i is down; bit 16 + i: it went down this frame.</param>
public readonly record struct FrameInput(
    float Seconds,
    PointerState Pointer,
    float Horizontal,
    uint Keys,
    uint Pads,
    float StickX,
    bool GamepadConnected,
    int ScreenWidth,
    int ScreenHeight,
    bool Focused,
    bool Minimised);

/// <summary>What <paramref name="world"/> sampled this frame, as a recording keeps it; call it right after the input was sampled.</summary>
public static class FrameInputs
{
    public static FrameInput Of(World world)
    {
        var input = world.Input;
        var controls = input as IControlSource;
        uint keys = 0, pads = 0;
        for (var i = 0; i < InputRecording.KeyCount && controls != null; i++)
        {
            if (controls.IsDown((ControlKey)i)) keys |= 1u << i;
            if (controls.WentDown((ControlKey)i)) keys |= 1u << (16 + i);
        }

        for (var i = 0; i < InputRecording.PadCount && controls != null; i++)
        {
            if (controls.IsDown((PadButton)i)) pads |= 1u << i;
            if (controls.WentDown((PadButton)i)) pads |= 1u << (16 + i);
        }

        var window = world.Window.State;
        return new FrameInput(world.Time.RealDelta, world.Pointer, Math.Clamp(world.HorizontalAxis, -1f, 1f), keys, pads,
            Math.Clamp(controls?.StickX ?? 0, -1f, 1f), controls?.GamepadConnected ?? false,
            Math.Clamp(input.ScreenWidth, 1, ushort.MaxValue), Math.Clamp(input.ScreenHeight, 1, ushort.MaxValue), window.IsFocused, window.IsMinimised);
    }
}

/// <summary>The level that began to be played before frame <see cref="Frame"/>: its number, file and SHA-256 (hex).</summary>
public sealed record LevelMark(int Frame, int Number, string File, string Hash);

/// <summary>How a run began: the game version, the seed, the app's choices and the saved settings it started from.</summary>
public sealed record RecordingHeader(
    string GameVersion,
    int Seed,
    int ScreenWidth,
    int ScreenHeight,
    IReadOnlyList<KeyValuePair<string, int>> Options,
    IReadOnlyList<KeyValuePair<string, int>> Settings)
{
    public int? Option(string name) => Options.FirstOrDefault(o => o.Key == name) is { Key: not null } o ? o.Value : null;
}

/// <summary>The checksum of the simulation's state after <see cref="Frame"/> frames: one hash a part (see <see cref="SimulationState"/>).</summary>
public sealed record StateCheck(int Frame, uint[] Parts);

/// <summary>A recording that was refused: the message is one line that says why.</summary>
public sealed class RecordingException(string message) : Exception(message);

/// <summary>
/// Where a recording that never got its end record stops (the recorder was killed, or the machine went down):
/// after <paramref name="Frames"/> whole frames, at byte <paramref name="Bytes"/>, in the middle of a record
/// or not.
/// </summary>
public sealed record RecordingCut(int Frames, long Bytes, bool InRecord)
{
    public string Where => InRecord
        ? $"after frame {Frames}, in the middle of the record that begins at byte {Bytes}"
        : $"after frame {Frames}, at byte {Bytes}";
}

/// <summary>
/// A run's input as it reached the game, read back whole: the header, every frame and the levels played,
/// and the line that summed up how the run ended.
/// </summary>
/// <remarks>
/// The file: "FROSTREC", a format number, the header, then records — 'L' a level began, 'F' a frame (a
/// mask of what changed since the frame before, then those values), 'C' the checksum of the simulation's
/// state after the frames so far (the part count, then a 32-bit hash a part: written before the first frame,
/// after every second of frames and after the last), 'E' the end (frame count, summary line, SHA-256 of every
/// byte before it). Format 1 (before the checksums) is still read: it replays, checked at its end only. Nothing is trusted: lengths are bounded, values checked, and an end
/// record without a matching checksum is damage. A file that stops before its end record was cut short (the
/// recorder writes whole frames out at least once a second): it is read up to its last whole frame.
/// </remarks>
public sealed class InputRecording
{
    public const int FormatVersion = 2;

    /// <summary>The oldest format still read: 1 has no state checksums.</summary>
    public const int OldestFormat = 1;

    /// <summary>Hours of play are a few megabytes; anything bigger is not ours.</summary>
    public const long MaxBytes = 256L * 1024 * 1024;

    internal const int MaxNamedValues = 64;
    internal static ReadOnlySpan<byte> Magic => "FROSTREC"u8;
    internal const byte LevelTag = (byte)'L';
    internal const byte FrameTag = (byte)'F';
    internal const byte EndTag = (byte)'E';
    internal const byte CheckTag = (byte)'C';
    internal const byte StartTag = (byte)'S';

    /// <summary>A frame keeps each key and pad button in two bits of a 32-bit word: i for held, 16 + i for went down.</summary>
    internal const int MaxButtons = 16;

    // Every key and pad button the game knows is recorded: the counts come from the enums, checked to fit.
    internal static readonly int KeyCount = ButtonCount<ControlKey>();
    internal static readonly int PadCount = ButtonCount<PadButton>();

    // What a frame record carries, by bit of its mask.
    internal const byte HasSeconds = 1, HasPosition = 2, HasHorizontal = 4, HasKeys = 8, HasPads = 16, HasStick = 32, HasScreen = 64, HasState = 128;

    // The state byte.
    internal const byte WentDownBit = 1, HeldBit = 2, WentUpBit = 4, GamepadBit = 8, FocusedBit = 16, MinimisedBit = 32;

    /// <summary>How often, in recorded seconds, the writer hands whole frames to the system at least.</summary>
    public const float FlushSeconds = 1;

    public InputRecording(RecordingHeader header, IReadOnlyList<FrameInput> frames, IReadOnlyList<LevelMark> levels, string summary, RecordingCut? cut = null, SimulationStart? start = null, IReadOnlyList<StateCheck>? checks = null, int format = FormatVersion)
    {
        Header = header;
        Frames = frames;
        Levels = levels;
        Summary = summary;
        Cut = cut;
        Start = start;
        Checks = checks ?? [];
        Format = format;
    }

    /// <summary>The recording format the file was written in.</summary>
    public int Format { get; }

    /// <summary>The state checksums, in frame order; none in a format 1 file.</summary>
    public IReadOnlyList<StateCheck> Checks { get; }

    /// <summary>
    /// The number of buttons of <typeparamref name="T"/>, whose values must run 0, 1, 2… (a frame keeps button i
    /// in bit i) and fit the frame's bits; a new control that did not would silently fall out of recordings.
    /// </summary>
    internal static int ButtonCount<T>()
        where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        for (var i = 0; i < values.Length; i++)
        {
            if (Convert.ToInt32(values[i], System.Globalization.CultureInfo.InvariantCulture) != i)
                throw new InvalidOperationException($"{typeof(T).Name}.{values[i]} is {Convert.ToInt32(values[i], System.Globalization.CultureInfo.InvariantCulture)}, not {i}: recordings keep button i in bit i, so the values must run 0, 1, 2…");
        }

        if (values.Length > MaxButtons) throw new InvalidOperationException($"{typeof(T).Name} has {values.Length} values: a recording keeps {MaxButtons}");
        return values.Length;
    }

    /// <summary>
    /// The simulation state the frames start from, for a recording that begins inside a run (a level's own
    /// recording); null for one that begins with the world.
    /// </summary>
    public SimulationStart? Start { get; }

    /// <summary>Where the recording stops when it was cut short before its end; null for a whole one.</summary>
    public RecordingCut? Cut { get; }

    public RecordingHeader Header { get; }

    public IReadOnlyList<FrameInput> Frames { get; }

    public IReadOnlyList<LevelMark> Levels { get; }

    /// <summary>The recording app's line about how the run ended (outcome, coins, final positions); empty when cut short.</summary>
    public string Summary { get; }

    /// <summary>The frame every recording starts from: nothing pressed, the window focused.</summary>
    internal static FrameInput Before(RecordingHeader header) =>
        new(0, default, 0, 0, 0, 0, false, header.ScreenWidth, header.ScreenHeight, true, false);

    /// <summary>Reads a recording file.</summary>
    /// <exception cref="RecordingException">It cannot be read, is not a recording, is from another version of the game, or is damaged.</exception>
    public static InputRecording Load(string path, string gameVersion)
    {
        byte[] bytes;
        // Only a regular file: a named pipe would block the read for good, a device never end it.
        var kind = DataFile.Inspect(path);
        if (kind is not (DataFileKind.Regular or DataFileKind.Missing)) throw new RecordingException($"it is {DataFile.Describe(kind)}, not a recording file");
        try
        {
            // Shared for writing: a recording still being written (or left by a killed run) can be read.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (file.Length > MaxBytes) throw new RecordingException($"it is damaged (it is {file.Length} bytes, more than any recording)");
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordingException($"it cannot be read ({e.Message})");
        }

        return Parse(bytes, gameVersion);
    }

    /// <summary>Reads a recording from its bytes; see <see cref="Load"/>.</summary>
    public static InputRecording Parse(ReadOnlySpan<byte> bytes, string gameVersion)
    {
        var r = new Reader(bytes);
        var (header, formatRead) = ReadHeader(ref r, bytes, gameVersion);
        var frames = new List<FrameInput>();
        var levels = new List<LevelMark>();
        var checks = new List<StateCheck>();
        SimulationStart? start = null;
        var last = Before(header);
        while (true)
        {
            var record = r.Position;
            if (r.AtEnd) return CutShortAt(header, frames, levels, checks, formatRead, bytes.Length, record, inRecord: false, start);
            try
            {
                switch (r.U8())
                {
                    case FrameTag:
                        last = r.Frame(last);
                        frames.Add(last);
                        break;
                    case CheckTag when formatRead >= 2:
                        var parts = r.U16();
                        if (parts > SimulationState.MaxParts) r.Damaged($"a state of {parts} parts, more than {SimulationState.MaxParts}");
                        if (checks.Count > 0 && checks[^1].Frame == frames.Count) r.Damaged("two state checks after one frame");
                        var hashes = new uint[parts];
                        for (var i = 0; i < parts; i++) hashes[i] = r.U32();
                        checks.Add(new StateCheck(frames.Count, hashes));
                        break;
                    case LevelTag:
                        var number = r.I32();
                        var file = r.Text8();
                        if (file.Length == 0) r.Damaged("a level without a file name");
                        levels.Add(new LevelMark(frames.Count, number, file, Convert.ToHexStringLower(r.Bytes(32))));
                        break;
                    case StartTag:
                        if (frames.Count > 0 || start != null) r.Damaged("a start state after the run began");
                        start = SimulationStart.Decode(r.Bytes(r.U16())) ?? throw new RecordingException("it is damaged (a start state that is none)");
                        break;
                    case EndTag:
                        var count = r.U32();
                        if (count != frames.Count) r.Damaged($"it says {count} frames and holds {frames.Count}");
                        var summary = r.Text16();
                        var hashed = r.Position;
                        var checksum = r.Bytes(32);
                        if (!r.AtEnd) r.Damaged("there is more after its end");
                        if (!SHA256.HashData(bytes[..hashed]).AsSpan().SequenceEqual(checksum)) r.Damaged("its checksum does not match");
                        return new InputRecording(header, frames, levels, summary, start: start, checks: checks, format: formatRead);
                    default:
                        r.Damaged("an unknown record");
                        break;
                }
            }
            catch (CutShort)
            {
                return CutShortAt(header, frames, levels, checks, formatRead, bytes.Length, record, inRecord: true, start);
            }
        }
    }

    /// <summary>Whether <paramref name="bytes"/> begin like a recording (its first eight bytes), whatever follows.</summary>
    public static bool LooksLikeRecording(ReadOnlySpan<byte> bytes) => bytes.Length >= Magic.Length && bytes[..Magic.Length].SequenceEqual(Magic);

    /// <summary>
    /// Only the header of a recording and the level it begins with (a level's own recording begins with its
    /// level): enough to list it without reading its frames. Nothing after them is checked.
    /// </summary>
    /// <exception cref="RecordingException">It is not a recording, is from another version of the game, or its header is damaged.</exception>
    public static (RecordingHeader Header, LevelMark? Level) PeekHeader(ReadOnlySpan<byte> bytes, string gameVersion)
    {
        var r = new Reader(bytes);
        var (header, _) = ReadHeader(ref r, bytes, gameVersion);
        try
        {
            while (!r.AtEnd)
            {
                switch (r.U8())
                {
                    case StartTag:
                        r.Skip(r.U16());
                        continue;
                    case CheckTag:
                        r.Skip(4 * r.U16());
                        continue;
                    case LevelTag:
                        var number = r.I32();
                        var file = r.Text8();
                        if (file.Length == 0) r.Damaged("a level without a file name");
                        return (header, new LevelMark(0, number, file, Convert.ToHexStringLower(r.Bytes(32))));
                }

                break;
            }
        }
        catch (CutShort)
        {
            // A header alone is a header.
        }

        return (header, null);
    }

    private static (RecordingHeader Header, int Format) ReadHeader(ref Reader r, ReadOnlySpan<byte> bytes, string gameVersion)
    {
        if (bytes.Length == 0) throw new RecordingException("it is empty: the run was cut short before anything was written");
        var mark = Math.Min(bytes.Length, Magic.Length);
        if (!bytes[..mark].SequenceEqual(Magic[..mark])) throw new RecordingException("it is not a Frostline recording");
        try
        {
            r.Skip(Magic.Length);
            var format = r.U16();
            var version = r.Text8();
            // The version comes before anything else is trusted: another version may write another layout.
            if (version != gameVersion) throw new RecordingException($"it was recorded by Frostline {version}, and this is {gameVersion}: only the same version replays a run exactly");
            if (format is < OldestFormat or > FormatVersion) throw new RecordingException($"it is damaged (recording format {format}, not {OldestFormat} to {FormatVersion})");

            var seed = r.I32();
            var width = r.ScreenSide();
            var height = r.ScreenSide();
            var options = r.NamedValues();
            var settings = r.NamedValues();
            return (new RecordingHeader(version, seed, width, height, options, settings), format);
        }
        catch (CutShort)
        {
            throw new RecordingException($"it was cut short in its header, at byte {bytes.Length}: there is no run in it");
        }
    }

    /// <summary>What a run that was stopped before its end leaves: every whole frame up to the last.</summary>
    private static InputRecording CutShortAt(RecordingHeader header, List<FrameInput> frames, List<LevelMark> levels, List<StateCheck> checks, int format, int length, int record, bool inRecord, SimulationStart? start)
    {
        if (frames.Count == 0) throw new RecordingException($"it was cut short before its first frame, at byte {length}: there is no run to replay");
        return new InputRecording(header, frames, levels, "", new RecordingCut(frames.Count, inRecord ? record : length, inRecord), start, checks, format);
    }

    /// <summary>The bytes ran out in the middle of a record: the file was cut short there.</summary>
    private sealed class CutShort : Exception;

    /// <summary>Bounded reads from the file's bytes; any overrun or bad value is damage.</summary>
    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> bytes = bytes;

        public int Position { get; private set; }

        public readonly bool AtEnd => Position == bytes.Length;

        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        public readonly void Damaged(string what) => throw new RecordingException($"it is damaged ({what})");

        public ReadOnlySpan<byte> Bytes(int n)
        {
            if (n > bytes.Length - Position) throw new CutShort();
            var s = bytes.Slice(Position, n);
            Position += n;
            return s;
        }

        public void Skip(int n) => Bytes(n);

        public byte U8() => Bytes(1)[0];

        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Bytes(2));

        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Bytes(4));

        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));

        public float F32()
        {
            var f = BinaryPrimitives.ReadSingleLittleEndian(Bytes(4));
            if (!float.IsFinite(f)) Damaged("a value that is not a number");
            return f;
        }

        public int ScreenSide()
        {
            var side = U16();
            if (side == 0) Damaged("a screen without size");
            return side;
        }

        public string Text8() => Text(U8());

        public string Text16() => Text(U16());

        private string Text(int length)
        {
            var raw = Bytes(length);
            try
            {
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(raw);
            }
            catch (DecoderFallbackException)
            {
                Damaged("text that is not UTF-8");
                return "";
            }
        }

        public IReadOnlyList<KeyValuePair<string, int>> NamedValues()
        {
            var count = U8();
            if (count > MaxNamedValues) Damaged($"{count} named values, more than {MaxNamedValues}");
            var list = new List<KeyValuePair<string, int>>(count);
            for (var i = 0; i < count; i++) list.Add(new KeyValuePair<string, int>(Text8(), I32()));
            return list;
        }

        public FrameInput Frame(FrameInput last)
        {
            var mask = U8();
            var seconds = (mask & HasSeconds) != 0 ? F32() : last.Seconds;
            if (seconds < 0) Damaged("a negative time step");
            var position = (mask & HasPosition) != 0 ? new Vector2(F32(), F32()) : last.Pointer.Position;
            var horizontal = (mask & HasHorizontal) != 0 ? Unit(F32()) : last.Horizontal;
            var keys = (mask & HasKeys) != 0 ? Bits(U32(), KeyCount) : last.Keys;
            var pads = (mask & HasPads) != 0 ? Bits(U32(), PadCount) : last.Pads;
            var stick = (mask & HasStick) != 0 ? Unit(F32()) : last.StickX;
            var (width, height) = (mask & HasScreen) != 0 ? (ScreenSide(), ScreenSide()) : (last.ScreenWidth, last.ScreenHeight);
            var state = (mask & HasState) != 0 ? U8() : StateOf(last);
            if (state > 63) Damaged("an unknown pointer state");
            var pointer = new PointerState((state & WentDownBit) != 0, (state & HeldBit) != 0, (state & WentUpBit) != 0, position);
            return new FrameInput(seconds, pointer, horizontal, keys, pads, stick, (state & GamepadBit) != 0, width, height, (state & FocusedBit) != 0, (state & MinimisedBit) != 0);
        }

        private readonly float Unit(float v)
        {
            if (v is < -1 or > 1) Damaged("an axis outside −1 … 1");
            return v;
        }

        private readonly uint Bits(uint bits, int count)
        {
            var known = ((1u << count) - 1) | (((1u << count) - 1) << 16);
            if ((bits & ~known) != 0) Damaged("an unknown key");
            return bits;
        }
    }

    internal static byte StateOf(in FrameInput f) => (byte)(
        (f.Pointer.WentDown ? WentDownBit : 0) | (f.Pointer.IsHeld ? HeldBit : 0) | (f.Pointer.WentUp ? WentUpBit : 0)
        | (f.GamepadConnected ? GamepadBit : 0) | (f.Focused ? FocusedBit : 0) | (f.Minimised ? MinimisedBit : 0));
}

/// <summary>Writes a recording as the run goes: the header at once, then each level and frame, the end on <see cref="Finish"/>.</summary>
public sealed class RecordingWriter : IDisposable
{
    private readonly Stream output;
    private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly byte[] buffer = new byte[64];
    private byte[] checkBuffer = new byte[1024];
    private FrameInput last;
    private bool finished;
    private float unflushed;

    public RecordingWriter(Stream output, RecordingHeader header)
    {
        this.output = output;
        last = InputRecording.Before(header);
        WriteHeader(header);
        output.Flush();
    }

    private RecordingWriter(Stream output, int screenWidth, int screenHeight)
    {
        this.output = output;
        last = InputRecording.Before(new RecordingHeader("", 0, screenWidth, screenHeight, [], []));
    }

    /// <summary>
    /// A writer of a recording's records without its header, for a run whose header is known only at its
    /// end (it says how the run ended); <see cref="Assemble"/> puts the two together. The first frame is
    /// told apart from a screen of the given size.
    /// </summary>
    public static RecordingWriter Body(Stream output, int screenWidth, int screenHeight) => new(output, screenWidth, screenHeight);

    /// <summary>
    /// A whole recording: <paramref name="header"/> (whose screen must be the one the body began from), the
    /// records a <see cref="Body"/> writer wrote (<paramref name="frames"/> frames), and the end with
    /// <paramref name="summary"/>.
    /// </summary>
    public static byte[] Assemble(RecordingHeader header, ReadOnlySpan<byte> body, int frames, string summary)
    {
        using var bytes = new MemoryStream(body.Length + 4096);
        using var writer = new RecordingWriter(bytes, header);
        writer.Put(body);
        writer.Frames = frames;
        writer.Finish(summary, close: false);
        return bytes.ToArray();
    }

    private void WriteHeader(RecordingHeader header)
    {
        Put(InputRecording.Magic);
        U16(InputRecording.FormatVersion);
        Text8(header.GameVersion);
        I32(header.Seed);
        U16(checked((ushort)header.ScreenWidth));
        U16(checked((ushort)header.ScreenHeight));
        NamedValues(header.Options);
        NamedValues(header.Settings);
    }

    public int Frames { get; private set; }

    /// <summary>The recorded seconds of the frames written so far (the sum of their time steps).</summary>
    public double Seconds { get; private set; }

    /// <summary>Frames written when the last state check was; −1 before the first.</summary>
    public int CheckedAt { get; private set; } = -1;

    /// <summary>Writes the checksum of the simulation's state after the frames so far.</summary>
    public void Check(ReadOnlySpan<uint> parts)
    {
        if (parts.Length > SimulationState.MaxParts) throw new ArgumentException($"a state of {parts.Length} parts, more than {SimulationState.MaxParts}", nameof(parts));
        if (CheckedAt == Frames) return;
        CheckedAt = Frames;
        var length = 3 + (4 * parts.Length);
        if (checkBuffer.Length < length) checkBuffer = new byte[Math.Max(length, checkBuffer.Length * 2)];
        checkBuffer[0] = InputRecording.CheckTag;
        BinaryPrimitives.WriteUInt16LittleEndian(checkBuffer.AsSpan(1), (ushort)parts.Length);
        for (var i = 0; i < parts.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(checkBuffer.AsSpan(3 + (4 * i)), parts[i]);
        Put(checkBuffer.AsSpan(0, length));
    }

    /// <summary>Writes the state the frames start from; before the first frame.</summary>
    public void Start(SimulationStart start)
    {
        if (Frames > 0) throw new InvalidOperationException("The start state goes before the first frame.");
        var bytes = start.Encode();
        Put([InputRecording.StartTag]);
        U16(bytes.Length);
        Put(bytes);
    }

    public void Level(int number, string file, string hash)
    {
        Put([InputRecording.LevelTag]);
        I32(number);
        Text8(file);
        // A level without a hash (one built in code) is marked with zeros; a replay then finds it changed.
        Span<byte> digest = stackalloc byte[32];
        digest.Clear();
        if (hash.Length == 64) Convert.FromHexString(hash, digest, out _, out _);
        Put(digest);
    }

    public void Frame(in FrameInput f)
    {
        var mask = (byte)0;
        var n = 2;
        // Bits, not values: a replay must see −0 where the run saw −0.
        if (Differs(f.Seconds, last.Seconds))
        {
            mask |= InputRecording.HasSeconds;
            BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(n), f.Seconds);
            n += 4;
        }

        if (Differs(f.Pointer.Position.X, last.Pointer.Position.X) || Differs(f.Pointer.Position.Y, last.Pointer.Position.Y))
        {
            mask |= InputRecording.HasPosition;
            BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(n), f.Pointer.Position.X);
            BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(n + 4), f.Pointer.Position.Y);
            n += 8;
        }

        if (Differs(f.Horizontal, last.Horizontal))
        {
            mask |= InputRecording.HasHorizontal;
            BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(n), f.Horizontal);
            n += 4;
        }

        if (f.Keys != last.Keys)
        {
            mask |= InputRecording.HasKeys;
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(n), f.Keys);
            n += 4;
        }

        if (f.Pads != last.Pads)
        {
            mask |= InputRecording.HasPads;
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(n), f.Pads);
            n += 4;
        }

        if (Differs(f.StickX, last.StickX))
        {
            mask |= InputRecording.HasStick;
            BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(n), f.StickX);
            n += 4;
        }

        if (f.ScreenWidth != last.ScreenWidth || f.ScreenHeight != last.ScreenHeight)
        {
            mask |= InputRecording.HasScreen;
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(n), (ushort)Math.Clamp(f.ScreenWidth, 1, ushort.MaxValue));
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(n + 2), (ushort)Math.Clamp(f.ScreenHeight, 1, ushort.MaxValue));
            n += 4;
        }

        var state = InputRecording.StateOf(f);
        if (state != InputRecording.StateOf(last))
        {
            mask |= InputRecording.HasState;
            buffer[n++] = state;
        }

        buffer[0] = InputRecording.FrameTag;
        buffer[1] = mask;
        Put(buffer.AsSpan(0, n));
        last = f;
        Frames++;
        Seconds += f.Seconds;
        // A run that is killed keeps what was handed over: whole frames, never more than a second behind.
        // (Sixty steps of 1/60 s add up to a hair under one second in floats.)
        unflushed += f.Seconds;
        if (unflushed >= InputRecording.FlushSeconds * 0.999f)
        {
            unflushed = 0;
            output.Flush();
        }
    }

    /// <summary>Writes the end record with <paramref name="summary"/> and the checksum, and closes the file.</summary>
    public void Finish(string summary) => Finish(summary, close: true);

    private void Finish(string summary, bool close)
    {
        if (finished) return;
        finished = true;
        Put([InputRecording.EndTag]);
        Span<byte> count = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(count, (uint)Frames);
        Put(count);
        var text = Encoding.UTF8.GetBytes(summary.Length > 4000 ? summary[..4000] : summary);
        U16(checked((ushort)text.Length));
        Put(text);
        output.Write(hash.GetHashAndReset());
        if (close) output.Dispose();
    }

    public void Dispose()
    {
        hash.Dispose();
        try
        {
            output.Dispose();
        }
        catch (IOException)
        {
            // Closing flushes what is left; on a disk that refused it, that was told when it refused.
        }
    }

    private static bool Differs(float a, float b) => BitConverter.SingleToInt32Bits(a) != BitConverter.SingleToInt32Bits(b);

    private void Put(ReadOnlySpan<byte> bytes)
    {
        output.Write(bytes);
        hash.AppendData(bytes);
    }

    private void U16(int v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, checked((ushort)v));
        Put(b);
    }

    private void I32(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        Put(b);
    }

    private void Text8(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Put([checked((byte)bytes.Length)]);
        Put(bytes);
    }

    private void NamedValues(IReadOnlyList<KeyValuePair<string, int>> values)
    {
        Put([checked((byte)Math.Min(values.Count, InputRecording.MaxNamedValues))]);
        for (var i = 0; i < values.Count && i < InputRecording.MaxNamedValues; i++)
        {
            Text8(values[i].Key);
            I32(values[i].Value);
        }
    }
}
