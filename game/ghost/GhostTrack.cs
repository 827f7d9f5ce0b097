using System.Buffers.Binary;
using System.Numerics;

namespace Frostline.Game;

[Flags]
public enum GhostFlags : byte
{
    None = 0,

    /// <summary>In the air on the jump.</summary>
    Airborne = 1,

    /// <summary>Landed on the yardstick: the run is won.</summary>
    Landed = 2,
}

/// <summary>
/// The runner as drawn at one moment of a run: where it is and faces, how high the model stands on its stack,
/// the model's own turn and scale (a blob swells), the stacked balls and the growing ball's scale.
/// </summary>
public readonly record struct GhostPose(
    float Time,
    Vector3 Position,
    float Heading,
    float ModelHeight,
    float ModelHeading,
    float ModelScale,
    int Balls,
    float Growing,
    GhostFlags Flags);

/// <summary>A damaged best-run file; the message says what is wrong.</summary>
public sealed class GhostFileException(string message) : Exception(message);

/// <summary>
/// The recording of one winning run: the level's content hash, the coins and time it scored, and its poses at
/// most <see cref="SampleStep"/> apart. Kept as a small binary file: a header, then fixed-size poses, then a
/// checksum over everything before it.
/// </summary>
public sealed class GhostTrack
{
    public const uint Magic = 0x54534847; // "GHST"
    public const ushort FormatVersion = 1;

    /// <summary>Ten minutes at 60 samples a second: far beyond any level, which ends within three.</summary>
    public const int MaxPoses = 36_000;

    /// <summary>More balls than any runner can carry is damage.</summary>
    public const int MaxBalls = 64;

    /// <summary>The poses are taken at most this often; a faster frame rate skips frames in between.</summary>
    public const float SampleStep = 1f / 60f;

    private const int HashBytes = 32;
    private const int HeaderBytes = 4 + 2 + HashBytes + 4 + 4 + 4;
    private const int PoseBytes = (4 * 9) + 1 + 1;
    private const int ChecksumBytes = 4;

    /// <summary>The largest valid file.</summary>
    public const int MaxFileBytes = HeaderBytes + (MaxPoses * PoseBytes) + ChecksumBytes;

    public GhostTrack(string levelHash, int coins, float seconds, IReadOnlyList<GhostPose> poses)
    {
        LevelHash = levelHash;
        Coins = coins;
        Seconds = seconds;
        Poses = poses;
    }

    /// <summary>SHA-256 of the level file text the run was played on, in lower-case hex.</summary>
    public string LevelHash { get; }

    public int Coins { get; }

    /// <summary>From the level start to the winning landing.</summary>
    public float Seconds { get; }

    public IReadOnlyList<GhostPose> Poses { get; }

    /// <summary>Most coins wins; with equal coins, the shorter time.</summary>
    public bool IsBetterThan(GhostTrack? other) =>
        other == null || Coins > other.Coins || (Coins == other.Coins && Seconds < other.Seconds);

    public byte[] Encode()
    {
        if (Poses.Count is 0 or > MaxPoses) throw new InvalidOperationException($"a track holds 1 … {MaxPoses} poses, this one {Poses.Count}");
        var bytes = new byte[HeaderBytes + (Poses.Count * PoseBytes) + ChecksumBytes];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], FormatVersion);
        HashToBytes(LevelHash).CopyTo(s[6..]);
        var at = 6 + HashBytes;
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], Coins);
        BinaryPrimitives.WriteSingleLittleEndian(s[(at + 4)..], Seconds);
        BinaryPrimitives.WriteInt32LittleEndian(s[(at + 8)..], Poses.Count);
        at = HeaderBytes;
        foreach (var p in Poses)
        {
            ReadOnlySpan<float> floats = [p.Time, p.Position.X, p.Position.Y, p.Position.Z, p.Heading, p.ModelHeight, p.ModelHeading, p.ModelScale, p.Growing];
            foreach (var f in floats)
            {
                BinaryPrimitives.WriteSingleLittleEndian(s[at..], f);
                at += 4;
            }

            s[at++] = (byte)Math.Clamp(p.Balls, 0, MaxBalls);
            s[at++] = (byte)p.Flags;
        }

        BinaryPrimitives.WriteUInt32LittleEndian(s[^4..], Checksum(s[..^4]));
        return bytes;
    }

    /// <exception cref="GhostFileException">The bytes are not a whole, valid best-run file.</exception>
    public static GhostTrack Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderBytes + ChecksumBytes) throw new GhostFileException($"it is too short ({bytes.Length} bytes)");
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic) throw new GhostFileException("it is not a best-run file");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != FormatVersion) throw new GhostFileException($"it has format version {version}, this game reads {FormatVersion}");

        var hash = Convert.ToHexStringLower(bytes.Slice(6, HashBytes));
        var at = 6 + HashBytes;
        var coins = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
        var seconds = BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 4)..]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 8)..]);
        if (coins < 0) throw new GhostFileException($"its coin count {coins} is below 0");
        if (!float.IsFinite(seconds) || seconds < 0) throw new GhostFileException($"its time {seconds} is not a time");
        if (count is < 1 or > MaxPoses) throw new GhostFileException($"it claims {count} poses (1 … {MaxPoses})");
        var expected = HeaderBytes + (count * PoseBytes) + ChecksumBytes;
        if (bytes.Length != expected) throw new GhostFileException($"it holds {bytes.Length} bytes where {count} poses take {expected}");
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]) != Checksum(bytes[..^4])) throw new GhostFileException("its checksum does not match");

        var poses = new GhostPose[count];
        at = HeaderBytes;
        Span<float> f = stackalloc float[9];
        var last = float.NegativeInfinity;
        for (var i = 0; i < count; i++)
        {
            for (var k = 0; k < f.Length; k++)
            {
                f[k] = BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]);
                if (!float.IsFinite(f[k])) throw new GhostFileException($"pose {i} holds a value that is not a number");
                at += 4;
            }

            int balls = bytes[at++];
            var flags = (GhostFlags)bytes[at++];
            if (balls > MaxBalls) throw new GhostFileException($"pose {i} carries {balls} balls (at most {MaxBalls})");
            if (f[8] < 0) throw new GhostFileException($"pose {i} has a growing ball of scale {f[8]}");
            if ((flags & ~(GhostFlags.Airborne | GhostFlags.Landed)) != 0) throw new GhostFileException($"pose {i} has unknown flags {(byte)flags}");
            if (f[0] < last) throw new GhostFileException($"pose {i} goes back in time");
            last = f[0];
            poses[i] = new GhostPose(f[0], new Vector3(f[1], f[2], f[3]), f[4], f[5], f[6], f[7], balls, f[8], flags);
        }

        return new GhostTrack(hash, coins, seconds, poses);
    }

    private static byte[] HashToBytes(string hex)
    {
        var bytes = new byte[HashBytes];
        if (hex.Length == HashBytes * 2)
        {
            try
            {
                Convert.FromHexString(hex).CopyTo(bytes, 0);
            }
            catch (FormatException)
            {
                // A level without a real hash (built in code) records zeros, which no file's hash equals.
            }
        }

        return bytes;
    }

    /// <summary>FNV-1a over the bytes: enough to tell a torn or edited file from a whole one.</summary>
    private static uint Checksum(ReadOnlySpan<byte> bytes)
    {
        var h = 2166136261u;
        foreach (var b in bytes) h = (h ^ b) * 16777619u;
        return h;
    }
}
