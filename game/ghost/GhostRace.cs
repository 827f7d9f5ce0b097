using System.Globalization;
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>Names a level object for its best run: the key of its file in the data folder and the level's content hash.</summary>
public sealed class LevelIdentity : Component
{
    /// <summary>"level-003" for level-003.json; the daily run's date key for the daily level.</summary>
    public string key = "";

    public string hash = "";

    /// <summary>The most coins a run of the level can take (its diamonds' worth); a best run claiming more is damage.</summary>
    public int mostCoins = int.MaxValue;
}

/// <summary>
/// Races the player against the best run of the level in play, one per load of the game scene. From the
/// level start it records the player's poses; when a level with a best run starts, a ghost figure replays
/// that run beside the player. A win that beats the best (more coins; equal coins, a shorter time) becomes the
/// new best run. The ghost touches nothing: it has no collider, and this records and shows, never reports.
/// </summary>
public sealed class GhostRace : Component
{
    /// <summary>How long the recording goes on after the winning landing, so the ghost dances too.</summary>
    public const float TailSeconds = 1f;

    /// <summary>The label stays below the top bar (the coin pill and the level label).</summary>
    public const float TopMargin = 200;

    /// <summary>Builds the see-through figure of the selected skin.</summary>
    public Func<GhostFigure>? ghostFactory;

    /// <summary>Builds the label over the ghost at the finish under the given canvas object.</summary>
    public Func<SceneObject, TextLabel>? labelFactory;

    private List<GhostPose> poses = [];
    private readonly List<Collider> diamonds = [];
    private LevelIdentity? identity;
    private GameManager? manager;
    private PlayerController? player;
    private GhostTrack? best;
    private GhostFigure? ghost;
    private TextLabel? label;
    private bool started;
    private bool recording;
    private bool firstFrame;
    private int winFrameIndex = -1;
    private bool wonThisFrame;
    private bool saved;
    private float elapsed;
    private float lastSample;
    private float winSeconds;
    private int winCoins;
    private int playIndex;

    /// <summary>The best run this level started with (null when none or the ghost is off).</summary>
    public GhostTrack? Best => best;

    /// <summary>The ghost on show, once the level has started with a best run.</summary>
    public GhostFigure? Ghost => ghost;

    public TextLabel? Label => label;

    /// <summary>The poses recorded in this level so far.</summary>
    public IReadOnlyList<GhostPose> Recorded => poses;

    /// <summary>The best run saved at the end of this level's win, if it beat the old one.</summary>
    public GhostTrack? Saved { get; private set; }

    /// <summary>The settings screen's switch of the ghost, on by default.</summary>
    public static readonly SavedSwitch Switch = new(SavedKeys.Ghost, true);

    /// <summary>Ghosts on or off: 1 on, 0 off (anything but 0 reads as on).</summary>
    public static bool GhostOn => Switch.IsOn;

    public static GhostRace? Current => RunState.Of<Shared>().instance;

    private sealed class Shared
    {
        public GhostRace? instance;

        /// <summary>The last level's recording buffer, for the next level to fill again: kept for the whole run.</summary>
        public List<GhostPose>? spare;
    }

    // Room for a long level: the recording grows without reallocating in play.
    private const int PosesAhead = 120 * 60;

    protected override void OnCreated() => RunState.Of<Shared>().instance = this;

    protected override void OnFirstFrame()
    {
        manager = GameManager.Instance;
        if (manager is not { IsAlive: true, level: not null }) return;
        identity = manager.CurrentLevel.Get<LevelIdentity>();
        if (identity == null || identity.key.Length == 0) return;
        best = GhostStore.Load(identity.key, identity.hash, identity.mostCoins);
        // Made (or taken over from the last level) as the level loads, not when it starts.
        var shared = RunState.Of<Shared>();
        if (shared.spare is { } spare)
        {
            shared.spare = null;
            spare.Clear();
            poses = spare;
        }

        poses.Capacity = Math.Max(poses.Capacity, PosesAhead);
        if (DailyMode.Active) ShowDailyBest(best);
        // The level's diamonds, gathered as it loads rather than as it starts: the start makes no garbage.
        diamonds.Clear();
        foreach (var c in manager.CurrentLevel.GetAllInChildren<Collider>(includeInactive: true))
        {
            if (c.CompareTag("Diamond")) diamonds.Add(c);
        }

        manager.OnLevelStart += Begin;
        manager.OnLevelComplete += End;
    }

    protected override void OnDestroyed()
    {
        if (manager is { IsAlive: true })
        {
            manager.OnLevelStart -= Begin;
            manager.OnLevelComplete -= End;
        }

        // Leaving on the very win frame (a reload) still keeps the run.
        if (winFrameIndex >= 0) SaveIfBetter();
        if (label is { IsAlive: true }) label.SceneObject.Destroy();
        var shared = RunState.Of<Shared>();
        if (shared.instance == this) shared.instance = null;
        if (poses.Capacity >= PosesAhead) shared.spare ??= poses;
    }

    private void Begin()
    {
        if (started) return;
        player = PlayerController.Instance;
        if (player == null) return;
        started = true;
        recording = true;
        poses.Capacity = Math.Max(poses.Capacity, PosesAhead);
        firstFrame = true;

        if (best != null && GhostOn && ghostFactory != null) ghost = ghostFactory();
    }

    private void End(bool win)
    {
        if (!recording) return;
        if (!win)
        {
            recording = false;
            return;
        }

        wonThisFrame = true;
    }

    protected override void OnAfterFrame()
    {
        if (!started) return;
        if (firstFrame) firstFrame = false;
        else elapsed += Time.Delta;

        if (recording) Record();
        if (ghost != null) Replay();
    }

    private void Record()
    {
        var p = player!;
        if (!p.IsAlive)
        {
            recording = false;
            return;
        }

        if (wonThisFrame)
        {
            wonThisFrame = false;
            winSeconds = elapsed;
            winCoins = DiamondsPicked() * PlayerController.CoinsPerDiamond;
            winFrameIndex = poses.Count;
        }

        var won = winFrameIndex >= 0;
        if (poses.Count == 0 || won || elapsed - lastSample >= GhostTrack.SampleStep * 0.9f)
        {
            if (poses.Count >= GhostTrack.MaxPoses)
            {
                recording = false;
                return;
            }

            poses.Add(PoseOf(p, elapsed, won));
            lastSample = elapsed;
        }

        if (won && elapsed - winSeconds >= TailSeconds)
        {
            recording = false;
            SaveIfBetter();
        }
    }

    private static GhostPose PoseOf(PlayerController p, float time, bool landed)
    {
        var model = p.modelTransform;
        var flags = (p.IsAirborne ? GhostFlags.Airborne : GhostFlags.None) | (landed ? GhostFlags.Landed : GhostFlags.None);
        var growing = p.temporarySnowBall is { IsAlive: true, ActiveSelf: true } ball ? ball.Transform.LocalScale.X : 0f;
        return new GhostPose(time, p.Transform.Position, GhostFigure.HeadingOf(p.Transform.Rotation), model.LocalPosition.Y,
            GhostFigure.HeadingOf(model.LocalRotation), model.LocalScale.X, p.ballsStack.Count, growing, flags);
    }

    private int DiamondsPicked()
    {
        var n = 0;
        foreach (var d in diamonds)
        {
            if (!d.IsAlive || !d.Enabled) n++;
        }

        return n;
    }

    private void SaveIfBetter()
    {
        if (saved || identity == null || winFrameIndex < 0) return;
        saved = true;
        var track = new GhostTrack(identity.hash, winCoins, winSeconds, poses.ToArray());
        if (!track.IsBetterThan(best)) return;
        GhostStore.Save(identity.key, track);
        Saved = track;
        if (DailyMode.Active) ShowDailyBest(track);
        Log.Line($"New best run on {identity.key}: {winCoins} coins in {winSeconds.ToString("0.00", CultureInfo.InvariantCulture)} s");
    }

    /// <summary>The daily run's best score (coins, then time), which the start screen shows under its label.</summary>
    private static void ShowDailyBest(GhostTrack? track) => DailyMode.SetBest(track == null ? null : (track.Coins, track.Seconds));

    /// <summary>The recorded pose at the level time, between the two samples around it.</summary>
    private void Replay()
    {
        var track = best!.Poses;
        while (playIndex + 1 < track.Count && track[playIndex + 1].Time <= elapsed) playIndex++;
        var a = track[playIndex];
        var pose = a;
        if (playIndex + 1 < track.Count && elapsed > a.Time)
        {
            var b = track[playIndex + 1];
            var f = (elapsed - a.Time) / (b.Time - a.Time);
            pose = a with
            {
                Position = a.Position + ((b.Position - a.Position) * f),
                Heading = a.Heading + (MathEx.DeltaAngle(a.Heading, b.Heading) * f),
                ModelHeight = a.ModelHeight + ((b.ModelHeight - a.ModelHeight) * f),
                ModelHeading = a.ModelHeading + (MathEx.DeltaAngle(a.ModelHeading, b.ModelHeading) * f),
                ModelScale = a.ModelScale + ((b.ModelScale - a.ModelScale) * f),
                Growing = a.Growing + ((b.Growing - a.Growing) * f),
            };
        }

        ghost!.Show(pose);
        if (playIndex == track.Count - 1 || (pose.Flags & GhostFlags.Landed) != 0) ShowLabel();
    }

    /// <summary>The ghost's coins over its head once it has landed its winning jump.</summary>
    private void ShowLabel()
    {
        if (label == null)
        {
            if (labelFactory == null || UIManager.Instance is not { IsAlive: true } ui) return;
            label = labelFactory(ui.SceneObject);
            label.Text = Language.Format("Ghost.Coins", Language.Number(best!.Coins));
        }

        var camera = CameraController.Instance?.mainCam;
        var rect = label.Get<UiRect>();
        var parent = rect?.ParentRect;
        if (camera == null || rect == null || parent == null) return;
        var screen = camera.WorldToScreenPoint(ghost!.Top);
        var visible = screen.Z > 0;
        if (label.SceneObject.ActiveSelf != visible) label.SceneObject.SetActive(visible);
        if (!visible || !parent.ScreenToLocalPoint(new Vector2(screen.X, screen.Y), out var local)) return;
        // Over the ghost's head, but kept whole on the screen when the head is near an edge or past it.
        var r = parent.Rect;
        var half = rect.Size / 2;
        local = Vector2.Clamp(local, new Vector2(r.X, r.Y) + half, new Vector2(r.XMax, r.YMax) - half - new Vector2(0, TopMargin));
        var anchor = new Vector2(r.X + ((r.XMax - r.X) * rect.AnchorMin.X), r.Y + ((r.YMax - r.Y) * rect.AnchorMin.Y));
        rect.AnchoredPosition = local - anchor;
    }
}
