using System.Collections;
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Engine.Tests;

/// <summary>The engine's own work has fixed places in the frame, whatever order game components were made in.</summary>
public sealed class FrameStepTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameTime = 0.1f };

    public void Dispose() => host.Dispose();

    /// <summary>Moves its object one unit along x in each late game step, as ball placement and the camera rig do.</summary>
    private sealed class Mover : Component
    {
        protected internal override void OnAfterFrame() => Transform.Position += Vector3.UnitX;
    }

    /// <summary>Emits one particle in each per-frame update.</summary>
    private sealed class Emitter : Component
    {
        public ParticleSystem system = null!;

        protected internal override void OnFrame() => system.Emit(1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_trails_newest_point_and_a_particles_age_do_not_depend_on_creation_order(bool engineFirst)
    {
        var trailObject = new SceneObject("trail");
        var fxObject = new SceneObject("fx");
        TrailRenderer trail;
        ParticleSystem ps;
        if (engineFirst)
        {
            trail = trailObject.Add<TrailRenderer>(t => { t.MinVertexDistance = 0.01f; t.Time = 10; });
            trailObject.Add<Mover>();
            ps = Quiet(fxObject);
            fxObject.Add<Emitter>(e => e.system = ps);
        }
        else
        {
            trailObject.Add<Mover>();
            trail = trailObject.Add<TrailRenderer>(t => { t.MinVertexDistance = 0.01f; t.Time = 10; });
            var emitter = fxObject.Add<Emitter>();
            ps = Quiet(fxObject);
            emitter.system = ps;
        }

        host.RunFrames(3);

        // The trail sampled where the object ended the frame: at x = 1, 2, 3.
        Assert.Equal(3, trail.PointCount);
        Assert.Equal(new Vector3(3, 0, 0), trail.GetPoint(2).Position);
        Assert.Equal(new Vector3(1, 0, 0), trail.GetPoint(0).Position);
        // Each particle was emitted in a per-frame update and aged in the same frame's late step.
        var ages = ps.Particles.ToArray().Select(p => p.Age).Order().ToArray();
        Assert.Equal([0.1f, 0.2f, 0.3f], ages, Floats(1e-5f));
    }

    /// <summary>Reads in its per-frame update whether the button was clicked this frame.</summary>
    private sealed class ClickReader : Component
    {
        public Func<int> clicks = null!;
        public List<int> seen = [];

        protected internal override void OnFrame() => seen.Add(clicks());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_is_resolved_before_any_per_frame_update_whatever_was_made_first(bool readerFirst)
    {
        var clicks = 0;
        ClickReader? reader = null;
        if (readerFirst) reader = new SceneObject("reader").Add<ClickReader>(r => r.clicks = () => clicks);
        var canvas = new SceneObject("Canvas");
        canvas.Add<UiRect>();
        canvas.Add<Canvas>();
        var button = new SceneObject("button", canvas);
        button.Add<UiRect>(r => r.SizeDelta = new Vector2(200, 200));
        button.Add<Image>();
        button.Add<Button>().Clicked += () => clicks++;
        reader ??= new SceneObject("reader").Add<ClickReader>(r => r.clicks = () => clicks);
        host.RunFrames(1);

        host.Pointer.Click(new Vector2(540, 960));
        host.RunFrames(1);

        Assert.Equal([0, 1], reader.seen);
    }

    /// <summary>Changes the window size late in the frame, as a resize seen by a late game step would.</summary>
    private sealed class Resizer : Component
    {
        public ScriptedInput input = null!;

        protected internal override void OnAfterFrame()
        {
            input.ScreenWidth = 540;
            input.ScreenHeight = 960;
        }
    }

    private sealed class ScaleProbe(Canvas canvas) : IFrameRenderer
    {
        public float drawnScale;

        public void Render(World world) => drawnScale = canvas.ScaleFactor;
    }

    [Fact]
    public void Canvases_are_laid_out_after_the_late_steps_so_drawing_sees_the_frames_final_state()
    {
        var canvas = new SceneObject("Canvas");
        canvas.Add<UiRect>();
        var c = canvas.Add<Canvas>();
        var probe = new ScaleProbe(c);
        host.World.Renderer = probe;
        host.RunFrames(1);
        Assert.Equal(1f, probe.drawnScale);

        new SceneObject("resizer").Add<Resizer>(r => r.input = host.Pointer);
        host.RunFrames(1);
        Assert.Equal(0.5f, probe.drawnScale, 6);
        Assert.Equal(new Vector2(1080, 1920), c.Size);
    }

    private static ParticleSystem Quiet(SceneObject o) => o.Add<ParticleSystem>(p =>
    {
        p.EmissionRate = 0;
        p.Lifetime = new FloatRange(5);
        p.StartSpeed = new FloatRange(0);
        p.Shape = EmitterShape.Point;
    });

    private sealed class RealWaiter : Component
    {
        public float? endedAt;

        protected internal override void OnFirstFrame() => StartRoutine(Steps());

        private IEnumerator Steps()
        {
            yield return Wait.RealSeconds(1);
            endedAt = SceneObject.World.Time.RealNow;
        }
    }

    [Theory]
    [InlineData(0.25f, 5)]      // long frames: game time is clamped to 0.1 s, the real wait is not
    [InlineData(0.05f, 21)]
    public void A_real_time_wait_ends_after_that_much_real_time_however_long_the_frames(float frame, int frames)
    {
        host.FrameTime = frame;
        var waiter = new SceneObject("w").Add<RealWaiter>();
        host.RunFrames(frames - 1);
        Assert.Null(waiter.endedAt);
        host.RunFrames(1);
        Assert.Equal(frame * frames, waiter.endedAt!.Value, 4);
    }
}
