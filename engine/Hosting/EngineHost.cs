namespace Frostline.Engine;

/// <summary>What content gives the engine: its scenes and assets.</summary>
public interface IGameContent
{
    void Register(World world);
}

/// <summary>Content defined by a delegate; handy for tests.</summary>
public sealed class InlineContent(Action<World> register) : IGameContent
{
    public void Register(World world) => register(world);
}

/// <summary>Decides each frame's time step in place of the measured one: a replay feeds the recorded steps.</summary>
public interface IFrameClock
{
    float NextFrameTime(float measured);
}

/// <summary>Owns a world and drives its frames. The app drives it from the window; tests from a manual clock.</summary>
public class EngineHost : IDisposable
{
    private bool started;

    public EngineHost(IGameContent content, WorldOptions? options = null)
    {
        World = new World(options);
        content.Register(World);
    }

    public World World { get; }

    /// <summary>Loads the first scene (build index 0), as the app does when it opens.</summary>
    public void Start(int firstScene = 0)
    {
        if (started) throw new InvalidOperationException("The host has started already.");
        started = true;
        World.MakeCurrent(World);
        World.Scenes.Load(firstScene);
    }

    /// <summary>Where frame times come from instead of the caller's measurement; null takes the measurement.</summary>
    public IFrameClock? Clock { get; set; }

    public void Frame(float seconds) => World.RunFrame(Clock?.NextFrameTime(seconds) ?? seconds);

    public void Dispose()
    {
        World.Shutdown();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// The real frame loop without a window: a manual clock of fixed frames and a scripted pointer.
/// Tests drive it frame by frame.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    public HeadlessHost(IGameContent? content = null, WorldOptions? options = null)
        : base(content ?? new InlineContent(_ => { }), WithScriptedInput(options))
    {
        Pointer = (ScriptedInput)World.Input;
    }

    /// <summary>Creates a host whose content is registered by <paramref name="register"/>.</summary>
    public HeadlessHost(Action<World> register, WorldOptions? options = null) : this(new InlineContent(register), options)
    {
    }

    public ScriptedInput Pointer { get; }

    /// <summary>Seconds per frame of the manual clock.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) World.RunFrame(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; returns how many ran.</summary>
    /// <exception cref="TimeoutException">The condition did not hold within <paramref name="maxFrames"/>.</exception>
    public int RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            World.RunFrame(FrameTime);
        }

        return condition() ? maxFrames : throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
    }

    private static WorldOptions WithScriptedInput(WorldOptions? options)
    {
        options ??= new WorldOptions();
        return options.Input is ScriptedInput ? options : options with { Input = new ScriptedInput(options.ScreenWidth, options.ScreenHeight) };
    }
}
