/*
 * Builds the music loop and prints its build time, length and levels, first for two mixes of its
 * layers and then for each layer alone. It asserts nothing, so the numbers are there to be read in
 * the test output.
 */
using Frostline.Content;
using Frostline.Engine;
using Xunit.Abstractions;
namespace Frostline.Game.Tests;
public sealed class ZzScratch(ITestOutputHelper o)
{
    [Fact]
    public void Print()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var loop = Music.Build();
        o.WriteLine($"build {sw.ElapsedMilliseconds} ms, len {loop.Length} {loop.Seconds}");
        foreach (var (name, g) in new[] { ("menu", new[] { 1f, 0.8f, 0.5f, 0f, 0f }), ("play", new[] { 0.55f, 1f, 1f, 0.8f, 1f }) })
        {
            var m = loop.Mixdown(g);
            var peak = m.Max(MathF.Abs); var rms = MathF.Sqrt(m.Average(x => x * x));
            var maxStep = 0f; for (var i = 1; i < m.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(m[i] - m[i - 1]));
            // The seam is the jump from the last sample back to the first; one well above maxstep,
            // the largest jump inside the mix, would stand out where the loop repeats.
            o.WriteLine($"{name}: peak {peak} rms {rms} ({20 * MathF.Log10(rms):0.0} dBFS) maxstep {maxStep} seam {MathF.Abs(m[0] - m[^1])}");
        }
        for (var l = 0; l < loop.LayerCount; l++)
        {
            var m = loop.Layer(l);
            o.WriteLine($"{loop.Names[l]}: peak {m.Max(MathF.Abs)} rms {MathF.Sqrt(m.Average(x => x * x))} seam {MathF.Abs(m[0] - m[^1])}");
        }
    }
}
