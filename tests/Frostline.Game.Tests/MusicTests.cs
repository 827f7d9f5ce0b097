/*
 * Tests the music from its samples up to the screens: the loop's length, layers, loudness and
 * seam, then the loop played through SoundMixer and its limiter, and last the gains the game sends
 * to its sound output. One MusicLoop is built on first use and shared by the tests that work on
 * samples, so none of them may change it. The last test plays through the start, level and pause
 * screens with the helpers of LevelFlowTests and records the gains in place of sound.
 */
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>The game's music loop as rendered from the content, the real effects mixed with it, and the music the screens choose.</summary>
public sealed class MusicTests
{
    private static readonly Lazy<MusicLoop> Loop = new(Music.Build);

    /// <summary>
    /// Root mean square, a measure of steady loudness where a peak shows one sample. Twenty times
    /// its base-10 logarithm gives decibels against full scale: 0.08 is about −21.9.
    /// </summary>
    private static float Rms(float[] s) => MathF.Sqrt(s.Average(x => x * x));

    /// <summary>
    /// The index wraps, so the last one measures the jump from the final sample back to the first,
    /// which is the seam of the loop.
    /// </summary>
    private static float Step(float[] s, int i) => MathF.Abs(s[(i + 1) % s.Length] - s[i]);

    [Fact]
    public void The_loop_is_sixteen_bars_at_120_beats_a_minute_with_the_layers_the_moods_name()
    {
        var loop = Loop.Value;

        // At 120 beats a minute a beat lasts half a second, or 11025 samples at 22050 a second; 64
        // beats make 705,600 samples, which is 32 s.
        Assert.Equal(16 * 4 * 11025, loop.Length);
        Assert.Equal(32f, loop.Seconds);
        Assert.Equal(["pad", "bells", "bass", "plucks", "drums"], loop.Names);
        using var host = new HeadlessHost(new FrostlineContent());
        Assert.True(host.World.Sounds.Bank.HasMusic);
        Assert.True(host.World.Sounds.Bank.TryGetMood(MusicMoods.Menu, out var menu));
        Assert.True(host.World.Sounds.Bank.TryGetMood(MusicMoods.Play, out var play));
        Assert.Equal(loop.LayerCount, menu.Length);
        Assert.Equal(loop.LayerCount, play.Length);
        // The screens leave out the plucks and the drums.
        Assert.Equal([0f, 0f], menu[3..]);
        Assert.All(play, g => Assert.True(g > 0));
    }

    [Fact]
    public void The_louder_blend_peaks_at_half_scale_and_both_sit_well_under_the_effects()
    {
        var menu = Loop.Value.Mixdown(Music.MenuBlend);
        var play = Loop.Value.Mixdown(Music.PlayBlend);

        // Only the louder blend has to reach the peak; the quieter one may stay below it.
        Assert.Equal(Music.Peak, MathF.Max(menu.Max(MathF.Abs), play.Max(MathF.Abs)), 1e-5f);
        Assert.Equal(0.5f, Music.Peak);
        // Around −22 dBFS in play and −24 on the screens: a steady bed, quieter than one effect's peak.
        Assert.InRange(20 * MathF.Log10(Rms(play)), -24f, -20f);
        Assert.InRange(20 * MathF.Log10(Rms(menu)), -26f, -22f);
        Assert.True(Rms(play) > Rms(menu));
    }

    [Fact]
    public void The_seam_steps_no_further_than_the_tune_does_around_it_in_every_layer_and_blend()
    {
        var loop = Loop.Value;
        var signals = Enumerable.Range(0, loop.LayerCount).Select(loop.Layer)
            .Append(loop.Mixdown(Music.MenuBlend)).Append(loop.Mixdown(Music.PlayBlend));
        foreach (var s in signals)
        {
            // The ranges below leave out index Length − 1, the seam itself; with it included the
            // seam would be compared with itself and could not fail.
            var seam = Step(s, s.Length - 1);
            // The tune's own steps over 40 ms either side of the seam.
            var around = Enumerable.Range(s.Length - 900, 899).Concat(Enumerable.Range(0, 900)).Max(i => Step(s, i));
            Assert.True(seam <= around, $"seam step {seam}, steps around it up to {around}");
        }

        // Notes ring over the seam: the last bar's chord still sounds at the start.
        Assert.True(MathF.Abs(loop.Layer(0)[0]) > 1e-4f || MathF.Abs(loop.Layer(0)[1]) > 1e-4f);
    }

    [Fact]
    public void Played_through_the_mixer_the_loop_comes_round_without_a_click()
    {
        var loop = Loop.Value;
        var mixer = new SoundMixer([]);
        mixer.SetMusic(loop);
        mixer.SetMusicGains(Music.PlayBlend);
        // The extra 4000 samples carry the output past the limiter's delay and well into the
        // second pass.
        var output = new float[loop.Length + 4000];
        // Blocks of an odd size, so the seam falls inside one.
        for (var at = 0; at < output.Length; at += 441) mixer.Render(output.AsSpan(at, Math.Min(441, output.Length - at)));

        // The limiter delays its input by this many samples, so sample n of the loop comes out at
        // n + l, and the first sample of the second pass at Length + l.
        var l = mixer.Limiter.LookAhead;
        var seam = loop.Length + l - 1; // the last sample of the first pass, after the limiter's delay
        var expected = loop.Mixdown(Music.PlayBlend);
        // Matching the plain mixdown also shows that the limiter leaves the music alone at this
        // level.
        Assert.Equal(expected[^1], output[seam], 1e-5f);
        Assert.Equal(expected[0], output[seam + 1], 1e-5f);
        var around = Enumerable.Range(seam - 900, 1800).Where(i => i != seam).Max(i => MathF.Abs(output[i + 1] - output[i]));
        Assert.True(MathF.Abs(output[seam + 1] - output[seam]) <= around);
    }

    [Fact]
    public void Every_effect_at_once_over_the_music_at_full_volume_stays_under_full_scale()
    {
        using var host = new HeadlessHost(new FrostlineContent());
        var bank = host.World.Sounds.Bank;
        var mixer = new SoundMixer(bank.Names.Select(n => (n, bank.Build(n))).ToList());
        mixer.SetMusic(Loop.Value);
        mixer.SetMusicGains(Music.PlayBlend);
        // A second of music alone comes first, so the effects land on a mix that is already
        // running.
        var warm = new float[SoundClip.SampleRate];
        mixer.Render(warm);
        // Three of each: more than there are voices.
        for (var i = 0; i < 3; i++)
        {
            foreach (var name in Sfx.All) mixer.Play(name, 1);
        }

        var output = new float[SoundClip.SampleRate * 2];
        var lowest = 1f;
        for (var at = 0; at < output.Length; at += 256)
        {
            mixer.Render(output.AsSpan(at, Math.Min(256, output.Length - at)));
            lowest = MathF.Min(lowest, mixer.Limiter.Gain);
        }

        Assert.True(output.Max(MathF.Abs) <= mixer.Limiter.Ceiling + 1e-6f);
        // A lowest gain of 0.6 or less proves that the pile of effects really pressed the limiter,
        // so the ceiling was put to the test; the lower bound rules out cutting the mix almost to
        // silence.
        Assert.InRange(lowest, 0.05f, 0.6f);
    }

    [Fact]
    public void The_start_screen_plays_the_menu_blend_a_level_the_whole_band_and_the_pause_screen_ducks_it()
    {
        using var run = LevelFlowTests.StartAt(level: 1);
        var speakers = new RecordingSoundOutput();
        run.World.Sounds.Output = speakers;
        var volume = GameSettings.DefaultMusicVolume / 100f;
        // The output is expected to get the blend's gains, scaled by the volume, followed by three
        // silent slots.
        float[] Heard(float[] blend, float level) => [.. blend.Select(g => g * level), 0, 0, 0];

        Assert.Equal(Heard(Music.MenuBlend, volume), speakers.Music);
        LevelFlowTests.Play(run);
        Assert.Equal(Heard(Music.PlayBlend, volume), speakers.Music);

        run.Host.Pointer.TapKey(ControlKey.Escape);
        run.Frames(1);
        Assert.True(World.Current.FindFirst<PauseMenu>()!.IsPaused);
        Assert.Equal(Heard(Music.PlayBlend, volume * SoundService.DuckLevel), speakers.Music);
        // Settings over the pause screen: still ducked.
        LevelFlowTests.Click(run, World.Current.FindObject("PauseSettingsButton")!.Get<Button>()!);
        run.Frames(30);
        Assert.Equal(Heard(Music.PlayBlend, volume * SoundService.DuckLevel), speakers.Music);
        run.Host.Pointer.TapKey(ControlKey.Escape);
        run.Frames(30);

        // The Escape before this one closed the settings and left the game paused; this one
        // resumes it and brings back the full level.
        run.Host.Pointer.TapKey(ControlKey.Escape);
        run.Frames(1);
        Assert.False(World.Current.FindFirst<PauseMenu>()!.IsPaused);
        Assert.Equal(Heard(Music.PlayBlend, volume), speakers.Music);
    }
}
