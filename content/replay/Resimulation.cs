using Frostline.Engine;

namespace Frostline.Content;

/// <summary>Where a re-simulation finds its level files and what it says on the way.</summary>
public sealed record ResimulationOptions
{
    /// <summary>The level files the run was played on; the ones beside the program unless set.</summary>
    public string? LevelsFolder { get; init; }

    /// <summary>Gets the replayed game's log lines; none unless set.</summary>
    public TextWriter? Log { get; init; }
}

/// <summary>How a re-simulation that reached its recording's end compares with it.</summary>
/// <param name="Summary">How the re-simulated run ended (<see cref="RunSetup.Summary"/>).</param>
/// <param name="Divergence">The first state check that differed, or null.</param>
public sealed record ResimulationEnd(string Summary, string RecordedSummary, ReplayDivergence? Divergence, int ChecksPassed)
{
    /// <summary>Every state check agreed and the run ended as recorded: the recording's result is proven.</summary>
    public bool Matches => Divergence == null && Summary == RecordedSummary;
}

/// <summary>
/// A recorded run played again headless, at full speed, in a world of its own (so on any thread, beside the
/// game's own): the recording's seed, choices, saves and level files, its frames as the input and the clock,
/// its state held against the recording's checks as it goes. Watching (a seek re-simulates up to a frame),
/// racing (a ghost whose result its inputs prove) and checking a shared file all start here.
/// </summary>
public sealed class Resimulation : IDisposable
{
    private readonly EngineHost host;
    private readonly RecordedInput input;
    private bool ended;

    private Resimulation(InputRecording recording, EngineHost host, RecordedInput input)
    {
        Recording = recording;
        this.host = host;
        this.input = input;
    }

    /// <summary>Sets the run up as it was when the recording began, before its first frame.</summary>
    /// <exception cref="RecordingException">A level file it was played on has changed since, or the level files cannot be read.</exception>
    public static Resimulation Start(InputRecording recording, ResimulationOptions? options = null)
    {
        options ??= new ResimulationOptions();
        FrostlineContent content;
        try
        {
            content = new FrostlineContent(RunSetup.Adjust(new ContentOptions { LevelsFolder = options.LevelsFolder, DailyCheck = DailyChecks.Pilots }, recording.Header));
        }
        catch (LevelFileException e)
        {
            throw new RecordingException($"its levels cannot be read ({e.Message})");
        }

        if (RunSetup.LevelProblem(recording, content.Levels) is { } why) throw new RecordingException(why);
        var previous = World.CurrentOrNull;
        var worldOptions = RunSetup.Adjust(new WorldOptions { LogEcho = options.Log, Input = new ScriptedInput(recording.Header.ScreenWidth, recording.Header.ScreenHeight) }, recording.Header);
        var host = new EngineHost(content, worldOptions);
        try
        {
            var world = host.World;
            RunSetup.RestoreSettings(world, recording.Header);
            var input = new RecordedInput(recording) { Checked = world };
            world.Input = input;
            world.Window.State = input;
            host.Clock = input;
            host.Start();
            return new Resimulation(recording, host, input);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        finally
        {
            World.Resume(previous);
        }
    }

    public InputRecording Recording { get; }

    /// <summary>The replayed world: read its state between frames (and only on the thread that steps it).</summary>
    public World World => host.World;

    /// <summary>Frames played so far.</summary>
    public int Frame => input.Played;

    public int FrameCount => Recording.Frames.Count;

    /// <summary>Every recorded frame has been played.</summary>
    public bool Finished => input.Finished;

    /// <summary>What sets this machine apart from the recording's, to tell beside a divergence (see <see cref="RunSetup.MachineDifference"/>), or null.</summary>
    public string? MachineDifference => RunSetup.MachineDifference(Recording.Header);

    /// <summary>The first state check that differed so far, or null.</summary>
    public ReplayDivergence? Divergence => input.Divergence;

    /// <summary>Plays the next recorded frame; false when there is none left.</summary>
    public bool Step() => RunTo(input.Played + 1) > 0;

    /// <summary>
    /// Plays on until <paramref name="frame"/> frames have been played (or the recording ends); never back.
    /// Returns the frames played. The thread's current world is the caller's again afterwards.
    /// </summary>
    public int RunTo(int frame)
    {
        var previous = World.CurrentOrNull;
        var played = 0;
        try
        {
            for (; input.Played < frame && !input.Finished; played++) host.Frame(0);
        }
        finally
        {
            World.Resume(previous);
        }

        return played;
    }

    /// <summary>Plays every frame left, holds the state after the last against the final check, and compares the ending.</summary>
    public ResimulationEnd RunToEnd()
    {
        RunTo(int.MaxValue);
        var previous = World.CurrentOrNull;
        try
        {
            World.Resume(host.World);
            if (!ended)
            {
                ended = true;
                input.CheckNow();
            }

            return new ResimulationEnd(RunSetup.Summary(host.World), Recording.Summary, input.Divergence, input.ChecksPassed);
        }
        finally
        {
            World.Resume(previous);
        }
    }

    public void Dispose()
    {
        var previous = World.CurrentOrNull;
        host.Dispose();
        if (previous != host.World) World.Resume(previous);
    }
}
