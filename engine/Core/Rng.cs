using System.Buffers.Binary;
using System.Numerics;

namespace Frostline.Engine;

/// <summary>The rule a <see cref="RandomSource"/> draws its numbers by.</summary>
public enum RandomKind
{
    /// <summary>A subtractive generator (55 numbers back): the world's stream, and the world's looks.</summary>
    Subtractive,

    /// <summary>SplitMix64: 64 bits a draw from a counter; the daily level's stream.</summary>
    SplitMix64,

    /// <summary>xorshift32: 32 bits a draw, never zero; small streams of their own (a pilot's hands, a particle effect).</summary>
    XorShift32,
}

/// <summary>
/// Seeded uniform random numbers, so that a run can be replayed. The sequence for a seed is fixed here, not by
/// a runtime or library version: each <see cref="RandomKind"/> keeps the numbers it has always given (the
/// subtractive kind the ones a seeded <see cref="Random"/> gives). Instances share nothing, so a part of the
/// game that must not shift another's numbers takes a stream of its own.
/// </summary>
public sealed class RandomSource
{
    private const int Modulus = int.MaxValue;
    private const int SeedMix = 161803398;

    /// <summary>What an xorshift seed of 0, which would give only zeros, stands for.</summary>
    private const uint ZeroSeed = 0x9E3779B9u;

    private readonly int[]? table;
    private int next;
    private int nextFar;
    private ulong state;

    /// <summary>A subtractive stream: the same numbers a <see cref="Random"/> seeded with <paramref name="seed"/> gives.</summary>
    public RandomSource(int seed)
        : this(RandomKind.Subtractive)
    {
        table = new int[56];
        Reseed(seed);
    }

    private RandomSource(RandomKind kind) => Kind = kind;

    /// <summary>The seed of a run's looks stream, from the run's seed: another stream, fixed for the seed.</summary>
    public static int LooksSeed(int seed) => unchecked((int)(((uint)seed * 0x9E3779B9u) ^ 0x4C6F6F6Bu));

    public RandomKind Kind { get; }

    public static RandomSource SplitMix(ulong seed) => new(RandomKind.SplitMix64) { state = seed };

    /// <summary>An xorshift stream; a seed of 0 stands for a fixed non-zero one.</summary>
    public static RandomSource XorShift(uint seed) => new(RandomKind.XorShift32) { state = seed == 0 ? ZeroSeed : seed };

    /// <summary>Starts the stream again from <paramref name="seed"/>, as a new stream of its kind would.</summary>
    public void Reseed(int seed)
    {
        switch (Kind)
        {
            case RandomKind.Subtractive:
                SeedTable(seed);
                break;
            case RandomKind.SplitMix64:
                state = (ulong)(uint)seed;
                break;
            default:
                state = seed == 0 ? ZeroSeed : (uint)seed;
                break;
        }
    }

    /// <summary>The stream's whole state, to carry it into another world: <see cref="RestoreState"/> goes on with the same numbers.</summary>
    public byte[] SaveState()
    {
        var bytes = new byte[StateBytes(Kind)];
        bytes[0] = (byte)Kind;
        if (Kind == RandomKind.Subtractive)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1), next);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(5), nextFar);
            for (var i = 0; i < table!.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(9 + (4 * i)), table[i]);
        }
        else
        {
            BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(1), state);
        }

        return bytes;
    }

    /// <summary>Takes over a state <see cref="SaveState"/> gave, of a stream of the same kind.</summary>
    /// <exception cref="ArgumentException">The bytes are not the state of a stream of this kind.</exception>
    public void RestoreState(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != StateBytes(Kind) || bytes[0] != (byte)Kind) throw new ArgumentException($"not the state of a {Kind} stream", nameof(bytes));
        if (Kind != RandomKind.Subtractive)
        {
            state = BinaryPrimitives.ReadUInt64LittleEndian(bytes[1..]);
            return;
        }

        var n = BinaryPrimitives.ReadInt32LittleEndian(bytes[1..]);
        var far = BinaryPrimitives.ReadInt32LittleEndian(bytes[5..]);
        if (n is < 0 or > 55 || far is < 0 or > 55) throw new ArgumentException("a stream position outside its table", nameof(bytes));
        for (var i = 0; i < table!.Length; i++)
        {
            var v = BinaryPrimitives.ReadInt32LittleEndian(bytes[(9 + (4 * i))..]);
            if (v is < 0 or >= Modulus) throw new ArgumentException("a table entry outside the stream's range", nameof(bytes));
            table[i] = v;
        }

        next = n;
        nextFar = far;
    }

    private static int StateBytes(RandomKind kind) => kind == RandomKind.Subtractive ? 1 + 8 + (56 * 4) : 1 + 8;

    /// <summary>
    /// The next raw draw: 64 bits (SplitMix64), 32 bits (xorshift32) or 31 bits (subtractive), in the low bits.
    /// </summary>
    public ulong NextBits()
    {
        switch (Kind)
        {
            case RandomKind.Subtractive:
                return (ulong)NextSubtractive();
            case RandomKind.SplitMix64:
                var z = state += 0x9E3779B97F4A7C15UL;
                z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
                z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
                return z ^ (z >> 31);
            default:
                var x = (uint)state;
                x ^= x << 13;
                x ^= x >> 17;
                x ^= x << 5;
                state = x;
                return x;
        }
    }

    /// <summary>A hash of where the stream stands: two streams that will give the same numbers hash alike.</summary>
    public uint StateHash()
    {
        var h = 2166136261u;
        h = (h ^ (uint)Kind) * 16777619u;
        if (table != null)
        {
            foreach (var v in table) h = (h ^ (uint)v) * 16777619u;
            h = (h ^ (uint)next) * 16777619u;
            h = (h ^ (uint)nextFar) * 16777619u;
        }

        h = (h ^ (uint)state) * 16777619u;
        return (h ^ (uint)(state >> 32)) * 16777619u;
    }

    /// <summary>A float in [0, 1]: from the top 24 bits of a draw (never 1), or for the subtractive kind its draw scaled to [0, 1].</summary>
    public float Value() => Kind switch
    {
        RandomKind.Subtractive => (float)Unit(),
        RandomKind.SplitMix64 => (NextBits() >> 40) * (1f / (1 << 24)),
        _ => (NextBits() >> 8) * (1f / (1 << 24)),
    };

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>An int in [min, max); max itself is never returned (min when max ≤ min).</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        var span = (long)max - min;
        if (Kind != RandomKind.Subtractive) return (int)(min + (long)(NextBits() % (ulong)span));
        return span <= int.MaxValue ? (int)(Unit() * span) + min : (int)((long)(WideUnit() * span) + min);
    }

    /// <summary>One of <paramref name="items"/>, each as likely; there must be at least one.</summary>
    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1) return v;
        }
    }

    public Vector3 OnUnitSphere()
    {
        while (true)
        {
            var v = InsideUnitSphere();
            var l = v.Length();
            if (l > 1e-4f) return v / l;
        }
    }

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1) return v;
        }
    }

    // ---- the subtractive kind ----

    private void SeedTable(int seed)
    {
        var t = table!;
        Array.Clear(t);
        var mj = SeedMix - (seed == int.MinValue ? int.MaxValue : Math.Abs(seed));
        t[55] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < 55; i++)
        {
            ii += 21;
            if (ii >= 55) ii -= 55;
            t[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += Modulus;
            mj = t[ii];
        }

        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                var n = i + 30;
                if (n >= 55) n -= 55;
                t[i] -= t[1 + n];
                if (t[i] < 0) t[i] += Modulus;
            }
        }

        next = 0;
        nextFar = 21;
    }

    private int NextSubtractive()
    {
        var t = table!;
        if (++next >= 56) next = 1;
        if (++nextFar >= 56) nextFar = 1;
        var r = t[next] - t[nextFar];
        if (r == Modulus) r--;
        if (r < 0) r += Modulus;
        t[next] = r;
        return r;
    }

    private double Unit() => NextSubtractive() * (1.0 / Modulus);

    /// <summary>A draw over the whole int range, for spans wider than one draw covers.</summary>
    private double WideUnit()
    {
        var r = NextSubtractive();
        if (NextSubtractive() % 2 == 0) r = -r;
        double d = r;
        d += int.MaxValue - 1;
        d /= (2 * (uint)int.MaxValue) - 1;
        return d;
    }
}

/// <summary>Random numbers of the current world's play stream: what can change how a run goes.</summary>
public static class Rng
{
    private static RandomSource Source => World.Current.Rng;

    public static void Seed(int seed) => Source.Reseed(seed);

    public static float Value => Source.Value();

    public static float Range(float min, float max) => Source.Range(min, max);

    public static int Range(int min, int max) => Source.Range(min, max);

    public static Vector3 InsideUnitSphere() => Source.InsideUnitSphere();

    public static Vector3 OnUnitSphere() => Source.OnUnitSphere();

    public static Vector2 InsideUnitCircle() => Source.InsideUnitCircle();
}

/// <summary>
/// Random numbers of the current world's looks stream: effects that never touch play (camera shake, coin
/// bursts, particles) draw here, so a new or changed effect moves nothing of a run.
/// </summary>
public static class LooksRng
{
    private static RandomSource Source => World.Current.LooksRng;

    public static float Value => Source.Value();

    public static float Range(float min, float max) => Source.Range(min, max);

    public static int Range(int min, int max) => Source.Range(min, max);

    public static Vector3 InsideUnitSphere() => Source.InsideUnitSphere();

    public static Vector2 InsideUnitCircle() => Source.InsideUnitCircle();
}
