namespace Frostline.Engine;

/// <summary>Frame and physics timing of one world.</summary>
public sealed class TimeState
{
    public const float PhysicsStep = 0.02f;
    public const int MaxPhysicsStepsPerFrame = 5;

    /// <summary>A hitch longer than this counts as this much game time, so physics cannot explode.</summary>
    public const float MaxDelta = 0.1f;

    private float frameDelta;
    private float nowBefore;

    /// <summary>Game seconds of this frame (scaled); the physics step while inside one.</summary>
    public float Delta => InPhysicsStep ? PhysicsStep : frameDelta;

    /// <summary>Wall seconds of this frame, as long as it really was: neither scaled nor clamped.</summary>
    public float RealDelta { get; private set; }

    /// <summary>Game seconds since the world started.</summary>
    public float Now { get; private set; }

    public float RealNow { get; private set; }

    /// <summary>Simulated physics seconds since the world started.</summary>
    public float PhysicsTime { get; internal set; }

    /// <summary>Index of the current frame, from 0.</summary>
    public int Frame { get; private set; }

    /// <summary>How fast game time runs against wall time (1 normal, 0 paused).</summary>
    public float Scale { get; set; } = 1;

    public bool InPhysicsStep { get; internal set; }

    internal float Accumulator { get; set; }

    /// <summary>True between the start and the end of a frame.</summary>
    internal bool InFrame { get; private set; }

    /// <summary>The index of the next frame to begin: this one's successor inside a frame, else the coming one.</summary>
    internal int NextFrame => InFrame ? Frame + 1 : Frame;

    /// <summary>Game seconds up to the end of the last frame: what the frames so far made of the clock.</summary>
    internal float SettledNow => InFrame ? nowBefore : Now;

    /// <summary>Takes over another world's clocks between two frames (see <see cref="SimulationStart"/>).</summary>
    internal void Restore(float now, float realNow, float physicsTime, float accumulator, float scale)
    {
        Now = nowBefore = now;
        RealNow = realNow;
        PhysicsTime = physicsTime;
        Accumulator = accumulator;
        Scale = scale;
    }

    internal void BeginFrame(float realDelta)
    {
        nowBefore = Now;
        // Only game time is clamped; real time (frame-rate labels, real-time waits) follows the clock.
        RealDelta = float.IsFinite(realDelta) ? MathF.Max(0, realDelta) : 0;
        frameDelta = MathF.Min(RealDelta, MaxDelta) * Scale;
        Now += frameDelta;
        RealNow += RealDelta;
        InFrame = true;
    }

    internal void EndFrame()
    {
        InFrame = false;
        Frame++;
    }
}

/// <summary>Timing of the current world.</summary>
public static class Time
{
    public const float PhysicsStep = TimeState.PhysicsStep;

    private static TimeState State => World.Current.Time;

    public static float Delta => State.Delta;

    public static float RealDelta => State.RealDelta;

    public static float Now => State.Now;

    public static float RealNow => State.RealNow;

    public static int Frame => State.Frame;

    public static float Scale
    {
        get => State.Scale;
        set => State.Scale = value;
    }
}
