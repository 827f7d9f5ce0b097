using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// A pilot's run to record: level <see cref="Level"/> of the level files of <see cref="LevelsFolder"/> (as if it
/// were the saved level), or the daily level of <see cref="DailySeed"/>; the world seeded with
/// <see cref="Seed"/>, the daily day <see cref="DailyDate"/>.
/// </summary>
public sealed record PilotedRun(IPilot Pilot, int Seed)
{
    public int Level { get; init; } = 1;

    public int? DailySeed { get; init; }

    public string? LevelsFolder { get; init; }

    public DateOnly DailyDate { get; init; } = new(2027, 1, 1);

    /// <summary>Seconds played on after the level has ended (the win or lose screen, its coins).</summary>
    public float TailSeconds { get; init; } = 3;

    public int FrameLimit { get; init; } = 3 * 60 * 60;
}

/// <summary>
/// Records a pilot's run exactly as the app records a person's (the header with the seed, the choices and the
/// saves, every frame, the level marks, the state checks, the summary): the pilot plays on the input the
/// recorder wraps, from the start screen (PLAY pressed as a click would) until the level has ended and a few
/// seconds more. What it writes replays with <c>--replay</c> and <see cref="Resimulation"/> like any recording.
/// </summary>
public static class PilotedRecording
{
    /// <summary>Plays the run headless at 60 frames a second; returns the recording's bytes and its summary.</summary>
    /// <exception cref="LevelFileException">The level files cannot be read.</exception>
    public static (byte[] Bytes, string Summary) Record(PilotedRun run)
    {
        var previous = World.CurrentOrNull;
        var contentOptions = RunSetup.Adjust(new ContentOptions
        {
            LevelsFolder = run.LevelsFolder,
            AutoStart = true,
            DailyDate = run.DailyDate,
            DailySeed = run.DailySeed,
            DailyCheck = DailyChecks.Pilots,
        }, null);
        var content = new FrostlineContent(contentOptions);
        var worldOptions = new WorldOptions { Seed = run.Seed, Input = new ScriptedInput(1080, 1920) };
        using var host = new EngineHost(content, worldOptions);
        try
        {
            var world = host.World;
            world.Settings.SetInt(SavedKeys.Level, run.Level);
            var pilot = new PilotedInput(world.Input, run.Pilot);
            world.Input = pilot;
            var file = new MemoryStream();
            using var recorder = new InputRecorder(pilot, file, RunSetup.Header(world, worldOptions, contentOptions))
            {
                LevelProbe = () => RunSetup.LevelNow(content.Levels),
                Checked = world,
            };
            world.Input = recorder;
            world.Window.State = recorder.WrapWindow(world.Window.State);
            host.Start();
            int? endedAt = null;
            var tail = (int)(run.TailSeconds * 60);
            for (var frame = 0; frame < run.FrameLimit && (endedAt == null || frame < endedAt + tail); frame++)
            {
                host.Frame(1f / 60f);
                if (endedAt == null && world.Analytics.Events.Any(e => e.Status != ProgressionStatus.Start)) endedAt = frame;
            }

            var summary = RunSetup.Summary(world);
            recorder.Finish(summary);
            return (file.ToArray(), summary);
        }
        finally
        {
            World.Resume(previous);
        }
    }
}
