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

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(1.0001f)]
    [InlineData(float.NaN)]
    public void A_ceiling_outside_zero_to_one_is_refused(float ceiling)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Limiter(Rate, ceiling));
        Assert.Equal(1f, new Limiter(Rate, 1f).Ceiling);
    }

    [Fact]
    public void After_a_peak_the_gain_recovers_to_a_third_of_its_dip_in_the_release_time_and_then_to_exactly_one()
    {
        var limiter = new Limiter(Rate);
        var input = new float[Rate];
        Array.Fill(input, 0.5f);
        input[1000] = 1f;

        var (_, gain) = Limit(limiter, input);

        // The peak leaves the window at 1000 + l; 0.15 s later (and half a window for the average) the dip of
        // 0.11 has shrunk to 0.11 / e.
        var l = limiter.LookAhead;
        var release = (int)(0.15f * Rate);
        Assert.Equal(1 - (0.11f / MathF.E), gain[1000 + l + release + (l / 2)], 1e-3f);
        Assert.True(gain[1000 + l + (release / 2)] < gain[1000 + l + release]);
        // The last thousandth snaps back, so a quiet signal is not left a hair under unity.
        Assert.True(gain[1000 + l + 15000] < 1f);
        Assert.Equal(1f, gain[1000 + (2 * l) + 16000]);
    }

    [Fact]
    public void A_long_falling_run_of_loud_samples_never_passes_the_ceiling()
    {
        // Each sample needs a little less gain than the one before, for longer than the look-ahead window:
        // every one of them stays a candidate for the window's minimum at once.
        var limiter = new Limiter(Rate);
        var input = Enumerable.Range(0, 3000).Select(i => i < 400 ? 4f - (3f * i / 400) : 0.5f).ToArray();

        var (output, _) = Limit(limiter, input);

        var l = limiter.LookAhead;
        Assert.True(output.Max() <= limiter.Ceiling + 1e-6f, $"peak {output.Max()}");
        // The loudest sample comes out at the ceiling itself; the rest of the run stays under it.
        Assert.Equal(limiter.Ceiling, output[l], 1e-6f);
    }

    [Fact]
    public void A_clip_plays_whole_across_blocks_and_a_reused_buffer_is_cleared_first()
    {
        var a = Sine(300, 0.4f, 1000);
        var mixer = new SoundMixer([("a", new SoundClip(a))]);
        mixer.Play("a", 1);
        var output = new float[1200];
        for (var at = 0; at < output.Length; at += 300) mixer.Render(output.AsSpan(at, 300));

        var l = mixer.Limiter.LookAhead;
        for (var i = 0; i + l < output.Length; i++) Assert.Equal(i < a.Length ? a[i] : 0, output[i + l], 1e-6f);

        // The audio thread hands the same buffer over again: what was in it is not heard.
        var again = new float[500];
        Array.Fill(again, 0.3f);
        mixer.Render(again);
        Assert.All(again, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void With_every_voice_busy_a_new_effect_replaces_the_one_furthest_through_not_the_first()
    {
        var mixer = new SoundMixer([("long", new SoundClip(Sine(100, 0.01f, Rate))), ("mid", new SoundClip(Sine(100, 0.01f, 2000))), ("short", new SoundClip(Sine(100, 0.01f, 100)))]);
        mixer.Play("long", 1); // the first voice
        mixer.Render(new float[1000]);
        for (var v = 1; v < SoundMixer.Voices; v++) mixer.Play("mid", 1);
        mixer.Render(new float[500]);
        // The long tone is 1500 of 22050 samples in (7 %), each mid one 500 of 2000 (25 %): a mid one goes.
        mixer.Play("short", 1);
        var after = new float[Rate];
        mixer.Render(after);

        // Once the mid tones have ended, the long one still sounds, alone.
        var l = mixer.Limiter.LookAhead;
        var alone = Enumerable.Range(3000, 1000).ToArray();
        foreach (var j in alone) Assert.Equal(0.01f * MathF.Sin(MathF.Tau * 100 * (1500 + j - l) / Rate), after[j], 1e-6f);
        Assert.True(alone.Max(j => MathF.Abs(after[j])) > 0.009f);
    }

    [Fact]
    public void Music_fades_down_and_out_in_straight_lines_and_the_loop_wraps_without_a_seam()
    {
        const int length = 1000;
        var ramp = Enumerable.Range(0, length).Select(i => 0.5f * i / length).ToArray();
        var mixer = new SoundMixer([]);
        mixer.SetMusic(new MusicLoop(("ramp", ramp)));
        mixer.SetMusicGains([1f]);
        var fade = (int)(SoundMixer.MusicFadeSeconds * Rate);
        mixer.Render(new float[9 * length]); // past the fade in, and back at the loop's start
        Assert.Equal(0, mixer.MusicPosition);

        var l = mixer.Limiter.LookAhead;
        var loop = new float[2500];
        mixer.Render(loop);
        for (var j = l; j < loop.Length; j++) Assert.Equal(ramp[(j - l) % length], loop[j], 1e-6f);
        Assert.Equal(500, mixer.MusicPosition);

        // Down from 1 to 0.2 takes 0.8 of the fade: 0.6 at half of that.
        mixer.SetMusicGains([0.2f]);
        var down = new float[fade];
        mixer.Render(down);
        var k = (int)(0.4f * fade);
        Assert.Equal(ramp[(500 + k) % length] * (1 - ((k + 1f) / fade)), down[k + l], 1e-4f);
        Assert.Equal(ramp[(500 + (fade - 2 * l)) % length] * 0.2f, down[fade - l], 1e-5f);

        // Out from 0.2 to nothing takes a fifth of the fade: 0.1 half-way, then silence.
        var position = mixer.MusicPosition;
        mixer.SetMusicGains([0f]);
        var fadeOut = new float[fade / 2];
        mixer.Render(fadeOut);
        k = fade / 10;
        Assert.Equal(ramp[(position + k) % length] * (0.2f - ((k + 1f) / fade)), fadeOut[k + l], 1e-4f);
        Assert.All(fadeOut.Skip((fade / 5) + l + 1), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_new_loop_starts_from_its_beginning_and_fades_in_from_silence()
    {
        var steady = new float[Rate];
        Array.Fill(steady, 0.5f);
        var other = new float[Rate];
        Array.Fill(other, 0.25f);
        var mixer = new SoundMixer([]);
        mixer.SetMusic(new MusicLoop(("steady", steady)));
        mixer.SetMusicGains([1f]);
        var fade = (int)(SoundMixer.MusicFadeSeconds * Rate);
        mixer.Render(new float[fade + 100]);

        mixer.SetMusic(new MusicLoop(("other", other)));
        var output = new float[fade];
        mixer.Render(output);

        var l = mixer.Limiter.LookAhead;
        Assert.Equal(0.25f * (fade / 2 + 1f) / fade, output[l + (fade / 2)], 1e-4f);
        Assert.Equal(fade, mixer.MusicPosition);
    }

    [Fact]
    public void A_loop_holds_up_to_eight_layers()
    {
        (string, float[]) Layer(int i) => ($"l{i}", new float[10]);
        Assert.Equal(MusicLoop.MaxLayers, new MusicLoop([.. Enumerable.Range(0, MusicLoop.MaxLayers).Select(Layer)]).LayerCount);
        Assert.Throws<ArgumentException>(() => new MusicLoop([.. Enumerable.Range(0, MusicLoop.MaxLayers + 1).Select(Layer)]));
        Assert.Throws<ArgumentException>(() => new MusicLoop());
        Assert.Throws<ArgumentException>(() => new MusicLoop(("empty", [])));
        Assert.Throws<ArgumentException>(() => new MusicLoop(("a", new float[10]), ("b", new float[11])));
    }

    [Fact]
    public void A_mixdown_sums_the_layers_at_their_gains_and_a_missing_gain_is_silence()
    {
        var loop = new MusicLoop(("a", [0.5f, -0.5f, 0.25f]), ("b", [0.1f, 0.2f, 0.3f]), ("c", [1f, 1f, 1f]));

        Assert.Equal([0.5f * 0.5f + 0.1f * 2, -0.5f * 0.5f + 0.2f * 2, 0.25f * 0.5f + 0.3f * 2], loop.Mixdown([0.5f, 2f]));
        Assert.Equal(new float[3], loop.Mixdown([]));
        Assert.Equal(3f / Rate, loop.Seconds);
    }

    [Fact]
    public void A_mix_that_throws_on_the_audio_thread_falls_silent_for_good_and_says_so_once()
    {
        var log = new LogBook();
        var renders = 0;
        var feed = new AudioFeed(output =>
        {
            renders++;
            output.Fill(0.5f);
            if (renders == 2) throw new IndexOutOfRangeException("a voice past its clip");
        }, log);
        var buffer = new float[64];

        feed.Fill(buffer);
        Assert.All(buffer, s => Assert.Equal(0.5f, s));
        for (var i = 0; i < 5; i++) feed.Fill(buffer);

        Assert.True(feed.Broken);
        Assert.Equal(2, renders);
        Assert.All(buffer, s => Assert.Equal(0f, s));
        Assert.True(SpinWait.SpinUntil(() => log.Entries.Count > 0, TimeSpan.FromSeconds(10)));
        var line = Assert.Single(log.Entries);
        Assert.Equal(new LogEntry(LogKind.Error, "Sound is off: the mix stopped on an unexpected error (IndexOutOfRangeException: a voice past its clip)"), line);
    }

    [Fact]
    public async Task Music_that_cannot_be_made_is_told_once_and_the_effects_play_on()
    {
        var log = new LogBook();
        var handed = 0;
        await AudioFeed.MakeMusic(() => throw new OutOfMemoryException("no room for the loop"), _ => handed++, log);
        Assert.Equal(0, handed);
        Assert.Equal(new LogEntry(LogKind.Error, "Music is off: it could not be made (OutOfMemoryException: no room for the loop)"), Assert.Single(log.Entries));

        await AudioFeed.MakeMusic(() => null, _ => handed++, log);
        Assert.Equal(1, handed);
        Assert.Single(log.Entries);
    }
}
