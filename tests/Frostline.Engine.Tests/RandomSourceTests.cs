/*
 * Pins the numbers that the three kinds of RandomSource give, so that a change to a generator
 * shows up as a failed comparison. Fixed tables hold exact bits for each kind, and the subtractive
 * kind is also run side by side with a seeded System.Random. Every draw moves its stream on, so
 * the order and number of draws in a test belong to its expected values. Further tests cover
 * ranges, reseeding, saving and restoring a stream, and the encoded SimulationStart that carries a
 * stream's state.
 */
using Frostline.Engine;

namespace Frostline.Engine.Tests;

/// <summary>
/// Each kind of stream gives, for a seed, the numbers it always gave: saved runs, the daily levels and the careless
/// pilots depend on them. The expected numbers were taken from the generators as they were before they became one.
/// </summary>
public sealed class RandomSourceTests
{
    /// <summary>
    /// Compares floats by their bit pattern, so a difference in the last place fails where a
    /// tolerance would hide it. Negative floats have the top bit set, which is why their rows need
    /// unchecked casts.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// The rows for 0 and int.MinValue are the same: both seeds must give one and the same stream.
    /// </summary>
    [Theory]
    [InlineData(0, 0x3F39EB14, 0x3F513C3C, 0x3F449D23, 55, 442452828, 0x408AF338, unchecked((int)0xBF55FF66))]
    [InlineData(1, 0x3E7EA2FA, 0x3DE2CDBD, 0x3EEF1C06, 77, 1412011071, 0x3EF50948, unchecked((int)0xBF2DF605))]
    [InlineData(42, 0x3F2B0906, 0x3E104A01, 0x3E0087DE, 52, -361709744, 0x404488F4, 0x3CFD1E26)]
    [InlineData(-7, 0x3EC43579, 0x3F5F0A9D, 0x3F293346, 5, -786909591, unchecked((int)0xBFD9FCF7), unchecked((int)0xBDEDF0C1))]
    [InlineData(int.MinValue, 0x3F39EB14, 0x3F513C3C, 0x3F449D23, 55, 442452828, 0x408AF338, unchecked((int)0xBF55FF66))]
    public void A_subtractive_stream_gives_the_numbers_it_always_gave(int seed, int v1, int v2, int v3, int small, int whole, int span, int sphereX)
    {
        var r = new RandomSource(seed);
        // The array is filled from left to right before Bits sees it, so these are the first three
        // draws; the lines below go on from there and cannot be reordered.
        Assert.Equal([v1, v2, v3], new[] { r.Value(), r.Value(), r.Value() }.Select(Bits));
        Assert.Equal(small, r.Range(0, 100));
        // The width of this range, 4294967295, does not fit in an int, so it exercises the
        // handling of very wide ranges.
        Assert.Equal(whole, r.Range(int.MinValue, int.MaxValue));
        Assert.Equal(span, Bits(r.Range(-2f, 5f)));
        Assert.Equal(sphereX, Bits(r.OnUnitSphere().X));
    }

    [Fact]
    public void A_subtractive_stream_is_the_one_a_seeded_runtime_generator_gives_in_every_use_and_after_a_reseed()
    {
        // Takes in both ends of int; int.MinValue matters because its absolute value does not fit
        // in an int.
        var seeds = new[] { 0, 1, -1, 7, int.MaxValue, int.MinValue, int.MinValue + 1, 161803398, -161803398, 987654321 };
        foreach (var seed in seeds)
        {
            var ours = new RandomSource(seed);
            var theirs = new Random(seed);
            for (var k = 0; k < 200; k++)
            {
                // Mixes four kinds of draw, 50 of each per seed. A draw that used up more or fewer
                // steps than the runtime's would put the two out of step and fail the draws after
                // it.
                switch (k % 4)
                {
                    case 0: Assert.Equal((float)theirs.NextDouble(), ours.Value()); break;
                    case 1: Assert.Equal(theirs.Next(-5, 17), ours.Range(-5, 17)); break;
                    case 2: Assert.Equal(theirs.Next(int.MinValue, int.MaxValue), ours.Range(int.MinValue, int.MaxValue)); break;
                    default: Assert.Equal(theirs.Next(-2_000_000_000, 2_000_000_000), ours.Range(-2_000_000_000, 2_000_000_000)); break;
                }
            }

            // Reseeds a stream that has already been used; it must then match a new Random, with
            // nothing left of its old position.
            ours.Reseed(seed ^ 0x5A5A);
            theirs = new Random(seed ^ 0x5A5A);
            Assert.Equal(theirs.Next(0, 1000), ours.Range(0, 1000));
        }
    }

    [Theory]
    [InlineData(0ul, 0xE220A8397B1DCDAFul, 0x6E789E6AA1B965F4ul, 0x3CD88BA0, 4, 2)]
    [InlineData(1ul, 0x910A2DEC89025CC1ul, 0xBEEB8DA1658EEC67ul, 0x3F7893A2, 0, 1)]
    [InlineData(7ul, 0x63CBE1E459320DD7ul, 0x044C3CD7F43C661Cul, 0x3F669840, 3, 4)]
    [InlineData(20270102ul, 0xD9619FFD2843D913ul, 0x8C83E29247757A91ul, 0x3F71099F, 0, 4)]
    public void A_splitmix_stream_gives_the_numbers_it_always_gave(ulong seed, ulong first, ulong second, int value, int pickOfSeven, int rangeOfFive)
    {
        var r = RandomSource.SplitMix(seed);
        Assert.Equal(first, r.NextBits());
        Assert.Equal(second, r.NextBits());
        Assert.Equal(value, Bits(r.Value()));
        // The list holds its own indices, so the value picked is also the index chosen.
        Assert.Equal(pickOfSeven, r.Pick([0, 1, 2, 3, 4, 5, 6]));
        Assert.Equal(rangeOfFive, r.Range(0, 5));
    }

    [Theory]
    [InlineData(0u, 0x3EA2188C, 0x3F602E55, 0x3EF7731E, 0x3BC1D400)]
    [InlineData(1u, 0x38840000, 0x3C8100C0, 0x3F1DCCA8, 0x3D92ACC8)]
    [InlineData(7u, 0x39E70000, 0x3DE04C90, 0x3F6765C1, 0x3F36FC52)]
    public void An_xorshift_stream_gives_the_numbers_it_always_gave_and_a_zero_seed_is_not_stuck(uint seed, int v1, int v2, int v3, int v4)
    {
        // A plain xorshift state of zero stays zero for ever, so the changing numbers in the row
        // for seed 0 show that the seed is replaced.
        var r = RandomSource.XorShift(seed);
        Assert.Equal([v1, v2, v3, v4], new[] { r.Value(), r.Value(), r.Value(), r.Value() }.Select(Bits));
    }

    [Fact]
    public void Streams_share_nothing_and_a_reseed_starts_a_stream_of_its_kind_again()
    {
        var a = RandomSource.SplitMix(5);
        var b = RandomSource.SplitMix(5);
        var first = a.NextBits();
        // Moves a on once more before b draws; if the two shared state, b would not give the first
        // number.
        a.NextBits();
        Assert.Equal(first, b.NextBits());

        var x = RandomSource.XorShift(9);
        var expected = x.Value();
        x.Value();
        x.Reseed(9);
        Assert.Equal(expected, x.Value());
        Assert.Equal(RandomKind.XorShift32, x.Kind);

        a.Reseed(5);
        Assert.Equal(first, a.NextBits());
    }

    [Theory]
    [InlineData(RandomKind.Subtractive)]
    [InlineData(RandomKind.SplitMix64)]
    [InlineData(RandomKind.XorShift32)]
    public void Every_kind_keeps_its_ranges(RandomKind kind)
    {
        var r = kind switch
        {
            RandomKind.Subtractive => new RandomSource(3),
            RandomKind.SplitMix64 => RandomSource.SplitMix(3),
            _ => RandomSource.XorShift(3),
        };
        // One flag for each whole number from -3 to 3, stored at k + 3; the upper bound 4 is
        // exclusive.
        var seen = new bool[7];
        for (var i = 0; i < 2000; i++)
        {
            Assert.InRange(r.Value(), 0f, 1f);
            Assert.InRange(r.Range(-3f, 2f), -3f, 2f);
            var k = r.Range(-3, 4);
            Assert.InRange(k, -3, 3);
            seen[k + 3] = true;
        }

        // With 2000 draws from a fixed seed each of the seven values must turn up, both ends
        // included, and the result is the same on every run.
        Assert.All(seen, Assert.True);
        // An empty range, and one whose end lies below its start, both give the start instead of
        // throwing.
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(4, r.Range(4, -1));
    }

    [Theory]
    [InlineData(RandomKind.Subtractive)]
    [InlineData(RandomKind.SplitMix64)]
    [InlineData(RandomKind.XorShift32)]
    public void A_saved_state_goes_on_with_the_same_numbers_in_another_stream(RandomKind kind)
    {
        RandomSource Make(int seed) => kind switch
        {
            RandomKind.Subtractive => new RandomSource(seed),
            RandomKind.SplitMix64 => RandomSource.SplitMix((ulong)seed),
            _ => RandomSource.XorShift((uint)seed),
        };
        var a = Make(9);
        // Past the table's first wrap, where the subtractive kind's two positions have moved on.
        for (var i = 0; i < 100; i++) a.NextBits();
        // Starts from another seed, so b can match a only through the restored state.
        var b = Make(1);
        b.RestoreState(a.SaveState());
        for (var i = 0; i < 200; i++) Assert.Equal(a.NextBits(), b.NextBits());

        // Picks a stream of a different kind from the one saved; a state must be refused there,
        // not read as if it fitted.
        var other = kind == RandomKind.Subtractive ? RandomSource.XorShift(1) : new RandomSource(1);
        Assert.Throws<ArgumentException>(() => other.RestoreState(a.SaveState()));
    }

    [Fact]
    public void A_simulation_start_reads_back_as_written_and_refuses_damage()
    {
        // The five numbers all differ, so two fields swapped in the encoding would show.
        var start = new SimulationStart(new RandomSource(4).SaveState(), 12.5f, 13f, 12.48f, 0.013f, 1);
        var back = SimulationStart.Decode(start.Encode())!;
        Assert.Equal(start.Random, back.Random);
        Assert.Equal((start.Now, start.RealNow, start.PhysicsTime, start.Accumulator, start.Scale), (back.Now, back.RealNow, back.PhysicsTime, back.Accumulator, back.Scale));

        var bytes = start.Encode();
        bytes[3] = 9; // the stream's kind
        Assert.Null(SimulationStart.Decode(bytes));
        // One byte short: damaged data gives null, not an exception or a half-filled start.
        Assert.Null(SimulationStart.Decode(start.Encode()[..^1]));
    }
}
