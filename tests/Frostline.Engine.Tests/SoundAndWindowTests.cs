namespace Frostline.Engine.Tests;

public sealed class SoundAndWindowTests
{
    [Fact]
    public void Effects_reach_the_output_at_the_volume_and_not_at_all_when_muted()
    {
        using var host = new HeadlessHost();
        var speakers = new RecordingSoundOutput();
        Sounds.Output = speakers;

        Sounds.Play("click");
        Sounds.Volume = 0.25f;
        Sounds.Play("chime");
        Sounds.Muted = true;
        Sounds.Play("bump");
        Sounds.Muted = false;
        Sounds.Volume = 0;
        Sounds.Play("thud");
        // A volume above 1 is held at 1, as the recorded "tick" shows. The NaN set below is not
        // kept either: Volume still reads 1 afterwards.
        Sounds.Volume = 7;
        Sounds.Play("tick");
        Sounds.Volume = float.NaN;

        Assert.Equal([("click", 1f), ("chime", 0.25f), ("tick", 1f)], speakers.Played);
        Assert.Equal(1f, Sounds.Volume);
    }

    [Fact]
    public void A_held_effect_repeats_at_its_rhythm_of_game_time_and_stops_while_paused()
    {
        using var host = new HeadlessHost();
        var speakers = new RecordingSoundOutput();
        Sounds.Output = speakers;
        var o = new SceneObject("roller");
        o.Add<Holder>();

        host.RunFrames(31);
        var beforePause = speakers.Count("crunch");
        Time.Scale = 0;
        host.RunFrames(60);
        var whilePaused = speakers.Count("crunch");
        Time.Scale = 1;
        // These are game frames 31 to 45 of the rhythm, since the 60 paused ones add no game time.
        // Frame 45 brings the fourth play.
        host.RunFrames(15);

        // 0.24 s at 60 frames a second (every 15th frame): frames 0, 15 and 30 (the clock reads 1/60 s on frame 0).
        Assert.Equal(3, beforePause);
        Assert.Equal(beforePause, whilePaused);
        Assert.Equal(4, speakers.Count("crunch"));
    }

    [Fact]
    public void Losing_focus_or_being_minimised_is_reported_on_one_frame_only()
    {
        using var host = new HeadlessHost();
        var window = new ScriptedWindow();
        host.World.Window.State = window;
        var raised = new List<int>();
        Window.FocusLost += () => raised.Add(Time.Frame);
        var flags = new List<bool>();

        void Run(int n)
        {
            // Runs single frames because LostFocus holds for one frame and would be missed if
            // sampled after a longer run.
            for (var i = 0; i < n; i++)
            {
                host.RunFrames(1);
                flags.Add(Window.LostFocus);
            }
        }

        Run(2);
        window.IsFocused = false;
        Run(2);
        // The window is already unfocused here, so minimising it is no new loss and frame 4
        // reports nothing. On frame 6 it is minimised while still focused, which does count.
        window.IsMinimised = true;
        Run(1);
        window.IsFocused = true;
        window.IsMinimised = false;
        Run(1);
        window.IsMinimised = true;
        Run(1);

        Assert.Equal([false, false, true, false, false, false, true], flags);
        Assert.Equal([2, 6], raised);
        Assert.True(Window.IsMinimised);
        Assert.True(Window.IsFocused);
    }

    [Fact]
    public void Fullscreen_is_read_and_set_through_the_window()
    {
        using var host = new HeadlessHost();
        var window = new ScriptedWindow();
        host.World.Window.State = window;

        Window.IsFullscreen = true;

        Assert.True(window.IsFullscreen);
        Assert.True(Window.IsFullscreen);
    }

    [Fact]
    public void Synthesised_sounds_glide_fade_and_convert_to_clipped_pcm()
    {
        var tone = Synth.Tone(Waveform.Sine, 100, 400, 1);
        var shaped = Synth.Envelope(Synth.Tone(Waveform.Square, 200, 200, 0.5f), attack: 0.1f, decayPerSecond: 4);
        var clip = new SoundClip([0.5f, 2f, -3f, float.NaN]);

        Assert.Equal(SoundClip.SampleRate, tone.Length);
        // An even glide in pitch passes 200 Hz half-way: count the rising zero crossings around the middle.
        var mid = SoundClip.SampleRate / 2;
        var crossings = Enumerable.Range(mid - 1102, 2205).Count(i => tone[i] < 0 && tone[i + 1] >= 0);
        // The pitch glides by equal ratios, so half-way is sqrt(100 × 400) = 200 Hz, giving about
        // 20 crossings in the 0.1 s window. A linear glide would pass 250 Hz there and give about
        // 25.
        Assert.InRange(crossings, 19, 21);
        Assert.Equal(0.5f, MathF.Abs(shaped[1102]), 0.01f);
        // Sample 4410 is 0.2 s in: the attack takes 0.1 s, and the decay has then run for the
        // other 0.1 s.
        Assert.Equal(MathF.Exp(-4 * 0.1f), MathF.Abs(shaped[4410]), 0.01f);
        Assert.Equal(0f, shaped[^1]);
        // 0.5 × 32767 = 16383.5 rounds to 16384. Values beyond ±1 are clipped symmetrically to
        // ±32767, and NaN becomes silence.
        Assert.Equal([16384, 32767, -32767, 0], clip.ToPcm16().Select(s => (int)s));
    }

    private sealed class Holder : Component
    {
        protected internal override void OnFrame() => Sounds.PlayEvery("crunch", 0.24f);
    }
}
