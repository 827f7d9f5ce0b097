using System.Globalization;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Bench;

/// <summary>
/// The managed memory each pilot allocates per decision (each call of its <see cref="IPilot.Act"/>), over whole
/// levels headless from PLAY to the end: the autopilot, every skill preset and the careless pilots, each on the
/// same levels, the level played once before (the first calls' type loading stays out). The anchor is 0 B: a pilot
/// that reads the level when the runner sets off and then only looks and drags. For a new pilot, the pattern is
/// the presets': every buffer it looks with made once (at its first look, or when the runner sets off), kept in
/// fields, refilled in place; no lambda that captures, no LINQ, no strings in the look. Run this after a change:
/// `dotnet run -c Release --project bench -- pilot-garbage [LEVEL ...]`.
/// </summary>
public static class PilotGarbage
{
    /// <summary>Counts what the wrapped pilot's decisions allocate on this thread.</summary>
    private sealed class Counting(IPilot inner) : IPilot
    {
        public long Bytes { get; private set; }

        public int Decisions { get; private set; }

        public int Allocating { get; private set; }

        public long Most { get; private set; }

        /// <summary>What the decisions up to the runner setting off took (reading the level, first buffers).</summary>
        public long Reading { get; private set; }

        public void Act(ScriptedInput hands)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            inner.Act(hands);
            var spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (startedAt == null && PlayerController.Instance is { Enabled: true }) startedAt = Time.Now;
            if (startedAt is not { } t0 || Time.Now - t0 < ReadingSeconds)
            {
                // The pilot reads the level as the runner sets off: its own one-off.
                Reading += spent;
                return;
            }

            Decisions++;
            Bytes += spent;
            if (spent > 0) Allocating++;
            Most = Math.Max(Most, spent);
        }

        // The decisions of the first tenth of a second of play are the pilot's reading of the level.
        private const float ReadingSeconds = 0.1f;
        private float? startedAt;

        public override string ToString() => inner.ToString() ?? inner.GetType().Name;
    }

    public static void Run(string[] args)
    {
        var levels = LevelFile.LoadFolder(LevelLibrary.DefaultFolder);
        var numbers = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [1, 11, 20];
        var pilots = new List<(string Name, Func<IPilot> Make)> { ("autopilot", () => new Autopilot()) };
        pilots.AddRange(SkillPreset.All.Select(p => (p.Name, (Func<IPilot>)(() => new HumanPilot(p, 1)))));
        pilots.Add(("no input", () => new NoInput()));
        pilots.Add(("hard left", () => new HardLeft()));
        pilots.Add(("wiggle", () => new Wiggle()));
        foreach (var (name, make) in pilots)
        {
            long bytes = 0, most = 0, reading = 0;
            int decisions = 0, allocating = 0;
            foreach (var n in numbers)
            {
                LevelTrial.Run(levels, n, make());
                var counting = new Counting(make());
                LevelTrial.Run(levels, n, counting);
                bytes += counting.Bytes;
                decisions += counting.Decisions;
                allocating += counting.Allocating;
                most = Math.Max(most, counting.Most);
                reading += counting.Reading;
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pilot-garbage, {name} on levels {string.Join(", ", numbers)}: {(double)bytes / decisions:0.00} B a decision over {decisions} decisions ({bytes} B in all); {allocating} decisions allocated, the most {most} B; reading the levels as the runner set off (the first tenth of a second) {reading} B"));
        }
    }
}
