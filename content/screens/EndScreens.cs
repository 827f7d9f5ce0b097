using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The win and lose screens. Their title, label and button enter one after another once the screen has
/// slid in; the win title arrives with a burst of sparkles, and after NEXT the band the runner landed on
/// and the bonus it pays.
/// </summary>
public static class EndScreens
{
    public const string SparklesTemplate = "RevealSparkles";

    /// <summary>Every fixed word of these screens; the level line, the band and the bonus are worded by <see cref="UIManager"/>.</summary>
    public static class Words
    {
        public static readonly TextKey Awesome = new("Win.Title");
        public static readonly TextKey Next = new("Win.Next");
        public static readonly TextKey Oops = new("Lose.Title");
        public static readonly TextKey TryAgain = new("Lose.Line");
        public static readonly TextKey Restart = new("Lose.Restart");
    }

    public sealed record Win(UIPanel Panel, TextLabel ClearedText, Button Next, SceneObject BurstCoin, TextLabel BandText, TextLabel BonusText);

    public sealed record Lose(UIPanel Panel, Button Restart);

    public static void Register(World world) => world.Assets.DefineTemplate(SparklesTemplate, Sparkles);

    /// <summary>The title and the level line together, above the runner.</summary>
    public static readonly Vector2 WordsSize = new(1000, 330);

    /// <summary>The band landed on and the bonus it pays, under the runner.</summary>
    public static readonly Vector2 LandingSize = new(1000, 240);

    /// <summary>NEXT, near the bottom of every window.</summary>
    public static readonly Vector2 NextSize = new(520, 190);

    public const float NextFromBottom = 160;

    public static Win BuildWin(SceneObject canvas)
    {
        var screen = UiKit.Fill("WinScreen", canvas);
        var panel = screen.Add<UIPanel>();

        // Each group is placed around the runner's picture by WinLayout; its parts enter inside it.
        var words = UiKit.Rect("WinWords", screen, new Vector2(0.5f, 0.5f), new Vector2(0, 420), WordsSize);
        var title = UiKit.Rect("WinTitle", words, new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(1000, 190));
        UiKit.Label(title, Words.Awesome, 150, Palette.Gold, new Color(0.75f, 0.35f, 0.05f));
        var titleReveal = title.Add<UIRevealHandler>(h =>
        {
            h.revealType = UIRevealHandler.RevealType.ScaleUp;
            h.transitionTime = 0.35f;
            h.revealParticles = Assets.Template(SparklesTemplate);
        });

        var cleared = UiKit.Rect("LevelCleared", words, new Vector2(0.5f, 0.5f), new Vector2(0, -105), new Vector2(1000, 120));
        var clearedText = UiKit.Label(cleared, "LEVEL 1 CLEARED", 86, Color.White, Palette.Ink);
        var clearedReveal = cleared.Add<UIRevealHandler>(h => h.revealType = UIRevealHandler.RevealType.MoveLeft);

        var landing = UiKit.Rect("Landing", screen, new Vector2(0.5f, 0.5f), new Vector2(0, -300), LandingSize);
        var band = UiKit.Rect("LandedBand", landing, new Vector2(0.5f, 0.5f), new Vector2(0, 45), new Vector2(900, 150));
        var bandText = UiKit.Label(band, "60 m", 130, Color.White, Palette.Ink);
        var bandReveal = band.Add<UIRevealHandler>(h =>
        {
            h.revealType = UIRevealHandler.RevealType.ScaleUp;
            h.transitionTime = 0.25f;
            h.easingCurve = Ease.OutBack;
        });
        var bonus = UiKit.Rect("LandingBonus", landing, new Vector2(0.5f, 0.5f), new Vector2(0, -78), new Vector2(900, 80));
        var bonusText = UiKit.Label(bonus, "LANDING BONUS +60", 60, Palette.Gold, new Color(0.6f, 0.3f, 0.05f));
        var bonusReveal = bonus.Add<UIRevealHandler>(h =>
        {
            h.revealType = UIRevealHandler.RevealType.FadeIn;
            h.transitionTime = 0.2f;
        });

        var next = UiKit.Button("NextButton", screen, new Vector2(0.5f, 0), new Vector2(0, NextFromBottom), NextSize, Words.Next,
            new Color(0.35f, 0.85f, 0.35f), new Color(0.15f, 0.62f, 0.25f));
        var nextReveal = next.SceneObject.Add<UIRevealHandler>(h => h.revealType = UIRevealHandler.RevealType.MoveUp);

        // The template of the bonus coins: hidden on the bonus line, where the burst springs from.
        var coin = UiKit.Rect("BonusCoin", bonus, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        InGameScreen.CoinLook(coin);
        coin.SetActive(false);

        var sequencer = screen.Add<UIRevealSequencer>(s => s.uIRevealers = [titleReveal, clearedReveal, nextReveal, bandReveal, bonusReveal]);

        // The medal, if the win earns one: beside the runner in a wide window, under the bonus in a tall one.
        var medal = MedalLook.BuildWin(screen, panel, sequencer);
        screen.Add<WinLayout>(l =>
        {
            l.panel = panel;
            l.words = words.Get<UiRect>()!;
            l.landing = landing.Get<UiRect>()!;
            l.medal = medal;
            l.nextTop = NextFromBottom + (NextSize.Y / 2);
        });
        return new Win(panel, clearedText, next, coin, bandText, bonusText);
    }

    public static Lose BuildLose(SceneObject canvas)
    {
        var screen = UiKit.Fill("LoseScreen", canvas);
        var panel = screen.Add<UIPanel>();

        var title = UiKit.Rect("LoseTitle", screen, new Vector2(0.5f, 0.5f), new Vector2(0, 400), new Vector2(1000, 200));
        UiKit.Label(title, Words.Oops, 160, new Color(0.95f, 0.35f, 0.35f), Color.White);
        var titleReveal = title.Add<UIRevealHandler>(h => h.revealType = UIRevealHandler.RevealType.ScaleUp);

        var label = UiKit.Rect("LoseLabel", screen, new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(1000, 110));
        UiKit.Label(label, Words.TryAgain, 72, Color.White, Palette.Ink);
        var labelReveal = label.Add<UIRevealHandler>(h => h.revealType = UIRevealHandler.RevealType.FadeIn);

        var restart = UiKit.Button("RestartButton", screen, new Vector2(0.5f, 0.5f), new Vector2(0, -260), new Vector2(560, 190), Words.Restart,
            new Color(1f, 0.55f, 0.3f), new Color(0.9f, 0.3f, 0.2f));
        var restartReveal = restart.SceneObject.Add<UIRevealHandler>(h => h.revealType = UIRevealHandler.RevealType.MoveUp);

        screen.Add<UIRevealSequencer>(s => s.uIRevealers = [titleReveal, labelReveal, restartReveal]);
        return new Lose(panel, restart);
    }

    /// <summary>Gold and white sparkles bursting out of a point, on the UI layer.</summary>
    private static SceneObject Sparkles()
    {
        // The UI camera draws this layer and no other, so on a different layer it would not show
        // the sparkles.
        var o = new SceneObject(SparklesTemplate) { Layer = UiKit.UiLayer };
        o.Add<ParticleSystem>(p =>
        {
            p.AutoPlay = false;
            p.Loop = false;
            p.Duration = 0.1f;
            // With no steady emission the single burst supplies all the particles, and with
            // AutoPlay off nothing appears until the system is told to play.
            p.EmissionRate = 0;
            p.Bursts = [new ParticleBurst(0, 60)];
            p.Shape = EmitterShape.Sphere;
            p.ShapeRadius = 20;
            p.Lifetime = new FloatRange(0.5f, 0.9f);
            // PixelCamera makes one unit one screen pixel, so these are pixel values: 400 for 0.5
            // s would cover 200 pixels and 1000 for 0.9 s would cover 900, before Drag shortens
            // both.
            p.StartSpeed = new FloatRange(400, 1000);
            p.StartSize = new FloatRange(30, 60);
            p.StartColor = new ColorRange(Palette.Gold, Color.White);
            p.Drag = 2.5f;
            p.SizeOverLifetime = Curve.Linear(0, 1, 1, 0);
        });
        return o;
    }
}

/// <summary>
/// Keeps the win screen's words off the runner: every frame the screen is open it finds where the runner is
/// drawn and sets the title and level line in the room between the runner's top and the coin counter, and
/// the band and bonus in the room between the runner's feet and NEXT, each in the middle of its room (or
/// against the runner's box when the room is short). The runner's box is taken in its own space when the
/// screen opens, with room for the dance, so the words follow the settling camera but not the swinging arms.
/// </summary>
public sealed class WinLayout : Component
{
    /// <summary>Canvas units kept clear below the top of the window: the coin counter's band.</summary>
    public const float TopBar = 240;

    /// <summary>Canvas units between the runner's box and the words.</summary>
    public const float Gap = 30;

    /// <summary>How much wider and taller than the runner at rest its box is reckoned, for the dance.</summary>
    public const float DanceRoom = 0.12f;

    public const float GlideRate = 8;

    public UIPanel panel = null!;
    public UiRect words = null!;
    public UiRect landing = null!;

    /// <summary>The medal group: placed beside the runner when the window is wide enough, else under the landing group.</summary>
    public UiRect? medal;

    /// <summary>Where NEXT ends at rest: canvas units from the bottom to its top edge.</summary>
    public float nextTop;

    private readonly List<MeshRenderer> scratch = [];
    private Bounds? runnerBox;
    private bool placed;

    protected override void OnCreated() => panel.Opening += Snap;

    protected override void OnDestroyed() => panel.Opening -= Snap;

    private void Snap()
    {
        placed = false;
        runnerBox = null;
        if (PlayerController.Instance is { IsAlive: true } runner && PictureBox.TryBounds(runner.modelTransform.SceneObject, runner.Transform, scratch, out var b))
        {
            runnerBox = new Bounds(b.Center, b.Size * (1 + DanceRoom));
        }
    }

    protected override void OnAfterFrame()
    {
        if (!panel.isOpen || RunnerBox() is not { } box) return;
        var canvas = CanvasSize();
        // Only a win that earns a medal makes room for it.
        var shown = medal != null && MedalRace.Current != null;
        var medalSize = medal?.SizeDelta ?? Vector2.Zero;
        var beside = shown && Beside(box, canvas.X, medalSize);
        // Under the landing group, the medal is part of its room: the two are placed as one block.
        var below = shown && !beside ? medalSize.Y : 0;
        var (wordsAt, blockAt) = Places(box, canvas.Y, nextTop, words.SizeDelta.Y, landing.SizeDelta.Y + below);
        var landingAt = blockAt + (below / 2);
        var k = placed ? CameraController.CatchUp(GlideRate, Time.RealDelta) : 1;
        words.AnchoredPosition = new Vector2(0, Lerp(words.AnchoredPosition.Y, wordsAt, k));
        landing.AnchoredPosition = new Vector2(0, Lerp(landing.AnchoredPosition.Y, landingAt, k));
        if (medal != null && shown)
        {
            var medalAt = beside ? MedalBeside(box, canvas.Y, nextTop, medalSize) : new Vector2(0, blockAt - ((landing.SizeDelta.Y + below) / 2) + (below / 2));
            medal.AnchoredPosition = placed ? SimMath.Lerp(medal.AnchoredPosition, medalAt, k) : medalAt;
        }

        placed = true;
    }

    /// <summary>
    /// The centres (canvas units from the middle) of the words and of the landing group for a runner drawn in
    /// <paramref name="runner"/> (canvas units from the middle), on a canvas <paramref name="height"/> tall whose
    /// NEXT reaches <paramref name="nextTop"/> units up from the bottom.
    /// </summary>
    public static (float Words, float Landing) Places(RectF runner, float height, float nextTop, float wordsHeight, float landingHeight)
    {
        var half = height / 2;
        var ceiling = half - TopBar;
        var floor = -half + nextTop + Gap;
        var above = runner.YMax + Gap;
        var below = runner.Y - Gap;
        // In the middle of the room, never over the runner; the top bar and NEXT win when the room is too short.
        var wordsAt = MathF.Min(MathF.Max((above + ceiling) / 2, above + (wordsHeight / 2)), ceiling - (wordsHeight / 2));
        var landingAt = MathF.Max(MathF.Min((below + floor) / 2, below - (landingHeight / 2)), floor + (landingHeight / 2));
        return (wordsAt, landingAt);
    }

    /// <summary>Whether a medal of <paramref name="size"/> fits beside the runner, to its right, inside a canvas <paramref name="width"/> wide.</summary>
    public static bool Beside(RectF runner, float width, Vector2 size) => runner.XMax + Gap + size.X + SideMargin <= width / 2;

    /// <summary>The medal's centre beside the runner: to its right, level with the runner's middle, kept under the top bar and above NEXT.</summary>
    public static Vector2 MedalBeside(RectF runner, float height, float nextTop, Vector2 size)
    {
        var half = height / 2;
        var y = Math.Clamp(runner.Center.Y, -half + nextTop + Gap + (size.Y / 2), half - TopBar - (size.Y / 2));
        return new Vector2(runner.XMax + Gap + (size.X / 2), y);
    }

    /// <summary>Canvas units kept clear at the side of the window.</summary>
    public const float SideMargin = 60;

    private static float Lerp(float a, float b, float k) => a + ((b - a) * k);

    private Vector2 CanvasSize() => Transform.Parent?.SceneObject.Get<UiRect>()?.Size ?? Canvas.DefaultReference;

    /// <summary>The player's picture in canvas units from the canvas middle, or null with no runner or camera.</summary>
    private RectF? RunnerBox()
    {
        var camera = CameraController.Instance?.mainCam;
        var runner = PlayerController.Instance;
        var canvas = SceneObject.GetInParent<Canvas>();
        if (camera == null || runner is not { IsAlive: true } || canvas == null || runnerBox is not { } local) return null;
        if (!PictureBox.TryProject(camera, local, runner.Transform.LocalToWorld, out var pixels)) return null;
        return RectF.FromMinMax(canvas.ScreenToCanvas(pixels.Min), canvas.ScreenToCanvas(pixels.Max));
    }
}
