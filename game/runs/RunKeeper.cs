using System.Collections.Concurrent;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>The level a game scene is about to play, as a kept run names it.</summary>
public sealed record RunLevel(int Number, string File, string Hash, RunMode Mode = RunMode.Level, int DailyDate = 0, int DailySeed = 0);

/// <summary>
/// Keeps the recording of every run: from the moment a level's scene begins to build (the saves and the
/// simulation's state then) through every frame's input to a moment after the level's end, when the run is
/// handed to the <see cref="RunStore"/>. A scene left before PLAY keeps nothing; one left after it keeps a
/// run that was left. The frames are written into memory as they come (nothing is allocated in steady play),
/// the file is made and written off the frame.
/// </summary>
public sealed class RunKeeper
{
    /// <summary>How long a run goes on after its end, so a replay sees the landing's dance (as the ghost does).</summary>
    public const float TailSeconds = GhostRace.TailSeconds;

    /// <summary>A run longer than this (left on a screen for hours) is not kept.</summary>
    public const int MaxBodyBytes = RunFile.MaxBytes / 2;

    private readonly World world;
    private readonly MemoryStream body = new(256 * 1024);
    private readonly ConcurrentQueue<(RunFacts Facts, byte[] Bytes)> made = new();
    private readonly List<Task> making = [];
    private readonly SimulationState state = new();
    private double nextCheck;
    private Pending? run;

    private sealed class Pending(RunLevel level, SimulationStart start, KeyValuePair<string, int>[] settings, RecordingWriter writer, int width, int height)
    {
        public RunLevel Level { get; } = level;
        public SimulationStart Start { get; } = start;
        public KeyValuePair<string, int>[] Settings { get; } = settings;
        public RecordingWriter Writer { get; } = writer;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public RunJudge Judge { get; } = new();
    }

    private sealed class Shared
    {
        public RunKeeper? keeper;
    }

    public RunKeeper(World world, RunStore store)
    {
        this.world = world;
        Store = store;
        world.RunState<Shared>().keeper = this;
        world.InputSampled += Frame;
        world.Scenes.Loaded += SceneLoaded;
        world.ShuttingDown += ShutDown;
        store.BeginLoading();
    }

    /// <summary>The keeper of the current world, when it keeps runs.</summary>
    public static RunKeeper? Current => RunState.Of<Shared>().keeper;

    public RunStore Store { get; }

    /// <summary>The game scene's build index: a load of any other scene ends the run.</summary>
    public int GameScene { get; init; } = LevelManager.GameSceneIndex;

    /// <summary>The medal the run earned, asked at its end (0 none … 3 gold); none unless set.</summary>
    public Func<int>? MedalOfRun { get; set; }

    /// <summary>Raised on the game thread when a run has been kept.</summary>
    public event Action<KeptRun>? Kept;

    /// <summary>The run being recorded, if any: its judge so far.</summary>
    public RunJudge? Recording => run?.Judge;

    /// <summary>Call as the game scene begins to build <paramref name="level"/>, before anything of it exists; null for a level that is not kept.</summary>
    public void LevelBuilding(RunLevel? level)
    {
        End();
        if (level == null) return;
        body.SetLength(0);
        var start = SimulationStart.Of(world);
        var width = Math.Max(1, world.Input.ScreenWidth);
        var height = Math.Max(1, world.Input.ScreenHeight);
        var writer = RunFile.BeginBody(body, start, level.Number, level.File, level.Hash, width, height);
        run = new Pending(level, start, world.Settings.Entries(), writer, width, height);
    }

    /// <summary>Makes and keeps the runs that are done; at shutdown, waits for them.</summary>
    public void Flush()
    {
        Task[] waiting;
        lock (making) waiting = [.. making];
        Task.WaitAll(waiting);
        TakeMade();
    }

    private void Frame()
    {
        TakeMade();
        if (run is not { } r) return;
        r.Judge.NextFrame();
        // The state the run's frames so far left, before this one acts: at its start and every second after.
        if (r.Writer.Frames == 0 || r.Writer.Seconds >= nextCheck)
        {
            nextCheck = Math.Floor(r.Writer.Seconds) + 1;
            r.Writer.Check(state.Take(world).Parts);
        }

        r.Writer.Frame(FrameInputs.Of(world));
        if (body.Length > MaxBodyBytes)
        {
            Log.Line("A run went on too long to be kept");
            Drop();
            return;
        }

        if (r.Judge.Outcome != null && r.Judge.SinceEnd >= TailSeconds) End();
    }

    private void SceneLoaded(SceneDefinition scene)
    {
        if (scene.BuildIndex != GameScene) End();
    }

    private void ShutDown()
    {
        End();
        Flush();
        Store.WaitForWrites();
    }

    private void Drop()
    {
        run?.Judge.Detach();
        run = null;
    }

    /// <summary>Hands the run recorded so far to be made into its file, unless PLAY was never pressed.</summary>
    private void End()
    {
        if (run is not { } r) return;
        Drop();
        if (r.Judge.Claim is not { } claim) return;
        var facts = new RunFacts(r.Level.Number, r.Level.File, r.Level.Hash, r.Level.Mode, r.Level.DailyDate, r.Level.DailySeed,
            Calendar.UtcNow, claim, MedalOfRun?.Invoke() ?? 0, Best: false, Author: false);
        facts = facts with { Best = IsBest(facts) };
        var records = body.ToArray();
        var frames = r.Judge.Frame;
        var log = world.Log;
        var task = Task.Run(() =>
        {
            try
            {
                made.Enqueue((facts, RunFile.Assemble(facts, r.Settings, records, frames, r.Width, r.Height)));
            }
            catch (Exception e)
            {
                // Nothing of the game waits on this; a run that cannot be made is told and not kept.
                log.Write(LogKind.Error, $"A run could not be kept ({e.Message})");
            }
        });
        lock (making)
        {
            making.RemoveAll(t => t.IsCompleted);
            making.Add(task);
        }
    }

    private void TakeMade()
    {
        while (made.TryDequeue(out var m))
        {
            var kept = Store.Add(m.Facts, m.Bytes);
            Kept?.Invoke(kept);
        }
    }

    /// <summary>
    /// A win that no kept run of its level beats or equals (in coins, then time) is the level's best run, kept
    /// for good; while the list is still being read every win counts as one.
    /// </summary>
    private bool IsBest(RunFacts facts)
    {
        if (facts.Claim.Outcome != RunOutcome.Won) return false;
        if (!Store.Loaded) return true;
        foreach (var k in Store.Runs)
        {
            if (k.Facts is { } other && other.LevelHash == facts.LevelHash && other.Claim.Outcome == RunOutcome.Won && !facts.Beats(other)) return false;
        }

        return true;
    }
}
