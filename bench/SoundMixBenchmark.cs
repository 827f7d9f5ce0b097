using BenchmarkDotNet.Attributes;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Bench;

/// <summary>
/// One call of the audio thread: 512 samples (23 ms) of the game's effects, every voice busy, over the music
/// in play, through the limiter. Its time is the share of a core the sound takes; it must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SoundMixBenchmark
{
    private readonly float[] block = new float[512];
    private SoundMixer mixer = null!;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new FrostlineContent());
        var bank = host.World.Sounds.Bank;
        mixer = new SoundMixer(bank.Names.Select(n => (n, bank.Build(n))).ToList());
        mixer.SetMusic(Music.Build());
        mixer.SetMusicGains(Music.PlayBlend);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void RenderBlock()
    {
        // Keeps all voices busy: the longest effects, asked for again and again.
        mixer.Play(Sfx.Splash, 1);
        mixer.Play(Sfx.Win, 1);
        mixer.Render(block);
    }
}
