using System.Buffers.Binary;

namespace Frostline.Engine;

/// <summary>
/// What a world's simulation carries from one scene into the next besides its objects: the random stream,
/// the clocks and the physics step's remainder. Taken as a scene begins to build and put back into a fresh
/// world at the same point, it lets that world play the scene's frames exactly as the first one did.
/// </summary>
public sealed record SimulationStart(byte[] Random, float Now, float RealNow, float PhysicsTime, float Accumulator, float Scale)
{
    private const byte Version = 1;

    /// <summary>The state of <paramref name="world"/> now, between two frames or inside a scene's build.</summary>
    public static SimulationStart Of(World world) =>
        new(world.Rng.SaveState(), world.Time.Now, world.Time.RealNow, world.Time.PhysicsTime, world.Time.Accumulator, world.Time.Scale);

    /// <summary>Puts this state into <paramref name="world"/>.</summary>
    public void Restore(World world)
    {
        world.Rng.RestoreState(Random);
        world.Time.Restore(Now, RealNow, PhysicsTime, Accumulator, Scale);
    }

    public byte[] Encode()
    {
        var bytes = new byte[1 + 2 + Random.Length + (5 * 4)];
        var s = bytes.AsSpan();
        s[0] = Version;
        BinaryPrimitives.WriteUInt16LittleEndian(s[1..], checked((ushort)Random.Length));
        Random.CopyTo(s[3..]);
        var at = 3 + Random.Length;
        foreach (var f in (ReadOnlySpan<float>)[Now, RealNow, PhysicsTime, Accumulator, Scale])
        {
            BinaryPrimitives.WriteSingleLittleEndian(s[at..], f);
            at += 4;
        }

        return bytes;
    }

    /// <summary>Reads <see cref="Encode"/>'s bytes; null when they are not such a state.</summary>
    public static SimulationStart? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 3 || bytes[0] != Version) return null;
        var length = BinaryPrimitives.ReadUInt16LittleEndian(bytes[1..]);
        if (bytes.Length != 3 + length + (5 * 4)) return null;
        var random = bytes.Slice(3, length).ToArray();
        Span<float> f = stackalloc float[5];
        for (var i = 0; i < 5; i++)
        {
            f[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes[(3 + length + (4 * i))..]);
            if (!float.IsFinite(f[i]) || f[i] < 0) return null;
        }

        // A random state of the wrong shape is found when it is put back into a stream.
        try
        {
            new RandomSource(0).RestoreState(random);
        }
        catch (ArgumentException)
        {
            return null;
        }

        return new SimulationStart(random, f[0], f[1], f[2], f[3], f[4]);
    }
}
