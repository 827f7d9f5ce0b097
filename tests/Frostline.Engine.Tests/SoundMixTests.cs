namespace Frostline.Engine.Tests;

/// <summary>The mix of effects and music and the limiter on its sum, rendered without a device.</summary>
public sealed class SoundMixTests
{
    private const int Rate = SoundClip.SampleRate;

    private static float[] Sine(float hz, float amplitude, int length) =>
        Enumerable.Range(0, length).Select(i => amplitude * MathF.Sin(MathF.Tau * hz * i / Rate)).ToArray();

    /// <summary>Runs samples through the limiter one at a time, noting the gain each came out with.</summary>
    private static (float[] Out, float[] Gain) Limit(Limiter limiter, float[] input)
    {
        var output = new float[input.Length];
        var gain = new float[input.Length];
        for (var i = 0; i < input.Length; i++)
        {
            Span<float> one = [input[i]];
            limiter.Process(one);
            output[i] = one[0];
            gain[i] = limiter.Gain;
        }

        return (output, gain);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.89f)] // exactly at the ceiling: still untouched
    public void A_signal_that_stays_under_the_ceiling_comes_out_unchanged_only_delayed(float amplitude)
    {
        var limiter = new Limiter(Rate);
        var input = Sine(441, 1, Rate / 2).Select(x => x * amplitude / 1f).ToArray();
        input[1000] = amplitude; // the exact peak

        var (output, gain) = Limit(limiter, input);

        var l = limiter.LookAhead;
        Assert.Equal(110, l);
        Assert.All(output.Take(l), s => Assert.Equal(0f, s));
        for (var i = 0; i + l < input.Length; i++) Assert.Equal(input[i], output[i + l]);
        Assert.All(gain, g => Assert.Equal(1f, g));
    }

    [Fact]
    public void A_peak_just_over_the_ceiling_is_brought_to_it_by_a_ramp_not_a_step()
    {
        var limiter = new Limiter(Rate);
        var input = new float[2000];
        Array.Fill(input, 0.5f);
        input[1000] = 1f;

        var (output, gain) = Limit(limiter, input);

        var l = limiter.LookAhead;
        Assert.Equal(0.89f, output[1000 + l], 1e-6f);
        // The gain starts down as the peak comes in and is at 0.89 a window later, as the peak leaves the
        // delay: a straight line, half-way down half a window in.
        Assert.Equal(1f, gain[999]);
        Assert.Equal(1 - 0.11f / l, gain[1000], 1e-6f);
        Assert.Equal(1 - 0.11f / 2, gain[1000 + l / 2 - 1], 1e-6f);
        Assert.Equal(0.89f, gain[1000 + l - 1], 1e-6f);
        Assert.Equal(0.89f, gain[1000 + l], 1e-6f);
        Assert.True(output.Max() <= 0.89f + 1e-6f);
    }

    [Fact]
    public void A_burst_of_many_loud_effects_stays_under_full_scale_with_a_smooth_gain_and_recovers()
    {
        // 40 loud effects at once (more than there are voices), each a full-scale tone of its own pitch.
        var clips = Enumerable.Range(0, 40).Select(i => ($"fx{i}", new SoundClip(Sine(200 + 37 * i, 1, Rate / 2)))).ToList();
        var mixer = new SoundMixer(clips);
        foreach (var (name, _) in clips) mixer.Play(name, 1);

        var output = new float[Rate * 2];
        var gains = new float[output.Length];
        for (var at = 0; at < output.Length; at += 256)
        {
            var block = output.AsSpan(at, Math.Min(256, output.Length - at));
            mixer.Render(block);
            gains[at] = mixer.Limiter.Gain;
        }

        Assert.True(output.Max(MathF.Abs) <= mixer.Limiter.Ceiling + 1e-6f);
        // It really had to work: the sum runs far above full scale.
        Assert.InRange(gains.Take(Rate / 2).Where((_, i) => i % 256 == 0).Min(), 0, 0.2f);
        // No hard clipping: the output does not sit flat at the ceiling, it follows the tones.
        Assert.True(output.Count(s => MathF.Abs(s) > mixer.Limiter.Ceiling - 1e-4f) < output.Length / 200);
        // Once the burst has ended, the gain has come back and silence is silence.
        Assert.Equal(1f, mixer.Limiter.Gain);
        Assert.All(output.Skip(Rate), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void The_gain_never_moves_more_than_one_window_step_a_sample()
    {
        var limiter = new Limiter(Rate);
        var noise = new Random(3);
        var input = Enumerable.Range(0, Rate).Select(i => (float)(noise.NextDouble() * 2 - 1) * (i % 3000 < 400 ? 8 : 0.3f)).ToArray();

        var (output, gain) = Limit(limiter, input);

        var steepest = gain.Zip(gain.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
        Assert.True(steepest <= 1f / limiter.LookAhead + 1e-6f, $"gain step {steepest}");
        Assert.True(output.Max(MathF.Abs) <= limiter.Ceiling + 1e-6f);
    }

    [Fact]
    public void Effects_sum_at_their_volumes_and_one_past_the_voices_replaces_the_one_nearest_its_end()
    {
        var a = Sine(300, 0.4f, 1000);
        var b = Sine(500, 0.4f, 600);
        var mixer = new SoundMixer([("a", new SoundClip(a)), ("b", new SoundClip(b))]);
        mixer.Play("a", 0.5f);
        mixer.Play("b", 0.25f);
        mixer.Play("nothing", 1);
        mixer.Play("b", 0);

        var output = new float[1200];
        mixer.Render(output);

        var l = mixer.Limiter.LookAhead;
        for (var i = 0; i + l < output.Length; i++)
        {
            var expected = (i < a.Length ? 0.5f * a[i] : 0) + (i < b.Length ? 0.25f * b[i] : 0);
            Assert.Equal(expected, output[i + l], 1e-6f);
        }

        // All voices busy: the 33rd start takes the voice that has played furthest.
        var full = new SoundMixer([("long", new SoundClip(Sine(100, 0.01f, Rate))), ("short", new SoundClip(Sine(100, 0.01f, 100)))]);
        full.Play("long", 1);
        full.Render(new float[1000]);
        for (var v = 1; v < SoundMixer.Voices; v++) full.Play("long", 1);
        full.Play("short", 1);
        var after = new float[Rate];
        full.Render(after);
        // The first voice (1000 samples in) was the one replaced: 31 fresh long tones still sound at the end
        // (had a fresh one gone instead, 30 would, and the first would have run out).
        var expectedTail = 31 * 0.01f * MathF.Sin(MathF.Tau * 100 * (Rate - 1 - l) / Rate);
        Assert.Equal(expectedTail, after[^1], 1e-4f);
    }

    [Fact]
    public void Music_layers_fade_in_a_straight_line_to_their_gains_and_the_loop_wraps()
    {
        var steady = new float[Rate];
        Array.Fill(steady, 0.5f);
        var other = new float[Rate];
        Array.Fill(other, 0.25f);
        var mixer = new SoundMixer([]);
        mixer.SetMusic(new MusicLoop(("steady", steady), ("other", other)));
        mixer.SetMusicGains([1f, 0f]);

        var fade = (int)(SoundMixer.MusicFadeSeconds * Rate);
        var output = new float[fade * 2];
        mixer.Render(output);

        var l = mixer.Limiter.LookAhead;
        Assert.Equal(0.25f, output[l + fade / 2], 1e-3f); // half-way up at half the fade
        Assert.Equal(0.5f, output[l + fade + 10], 1e-6f);
        Assert.Equal(fade * 2 % Rate, mixer.MusicPosition);

        // Down to a duck of 0.3 and the other layer in: both move at once, each at its own pace.
        mixer.SetMusicGains([0.3f, 1f]);
        var more = new float[Rate * 2];
        mixer.Render(more);
        Assert.Equal(0.5f * 0.3f + 0.25f, more[fade + l + 10], 1e-6f);
        Assert.Equal(fade * 2 % Rate, mixer.MusicPosition);
    }

    [Fact]
    public void The_service_tells_the_output_the_music_gains_once_per_change()
    {
        using var host = new HeadlessHost();
        host.World.Sounds.Bank.DefineMood("calm", 1f, 0.5f);
        host.World.Sounds.Bank.DefineMood("busy", 0.5f, 1f, 1f);
        var speakers = new RecordingSoundOutput();
        Sounds.Output = speakers;
        Assert.All(speakers.Music, g => Assert.Equal(0f, g));

        Sounds.MusicMood = "calm";
        Sounds.MusicVolume = 0.5f;
        Assert.Equal([0.5f, 0.25f, 0, 0], speakers.Music.Take(4));
        var changes = speakers.MusicChanges;
        Sounds.MusicMood = "calm";
        Sounds.MusicVolume = 0.5f;
        Sounds.MusicDucked = false;
        Assert.Equal(changes, speakers.MusicChanges);

        Sounds.MusicDucked = true;
        Assert.Equal([0.5f * SoundService.DuckLevel, 0.25f * SoundService.DuckLevel, 0], speakers.Music.Take(3));
        Sounds.MusicMood = "busy";
        Assert.Equal([0.25f * SoundService.DuckLevel, 0.5f * SoundService.DuckLevel, 0.5f * SoundService.DuckLevel], speakers.Music.Take(3));
        Sounds.MusicMuted = true;
        Assert.All(speakers.Music, g => Assert.Equal(0f, g));
        Sounds.MusicMuted = false;
        Sounds.MusicMood = "nowhere";
        Assert.All(speakers.Music, g => Assert.Equal(0f, g));

        // A new output hears the state at once.
        Sounds.MusicMood = "calm";
        var later = new RecordingSoundOutput();
        Sounds.Output = later;
        Assert.Equal(speakers.Music, later.Music);
    }
}
