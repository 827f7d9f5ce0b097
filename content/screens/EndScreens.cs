/*
 * Builds the win and lose screens as object trees under a given canvas and returns the parts that
 * other code needs to drive them. Each build makes a full-size root with a UIPanel, gives the
 * title, label and button a UIRevealHandler each, and lists these handlers in a UIRevealSequencer
 * on the root. The buttons get no click action here; ScreenCanvas passes them on to the UIManager.
 * Register has to run first, because BuildWin looks up the sparkle template by name.
 */
using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The win and lose screens. Their title, label and button enter one after another once the screen has
/// slid in; the win title arrives with a burst of sparkles.
/// </summary>
public static class EndScreens
{
    public const string SparklesTemplate = "RevealSparkles";

    /// <summary>
    /// BurstCoin is the inactive coin that ScreenCanvas hands to LevelBonus as its template;
    /// ClearedText goes to the UIManager.
    /// </summary>
    public sealed record Win(UIPanel Panel, TextLabel ClearedText, Button Next, SceneObject BurstCoin);

    public sealed record Lose(UIPanel Panel, Button Restart);

    public static void Register(World world) => world.Assets.DefineTemplate(SparklesTemplate, Sparkles);

    public static Win BuildWin(SceneObject canvas)
    {
        var screen = UiKit.Fill("WinScreen", canvas);
        var panel = screen.Add<UIPanel>();

        var title = UiKit.Rect("WinTitle", screen, new Vector2(0.5f, 0.5f), new Vector2(0, 420), new Vector2(1000, 200));
        UiKit.Label(title, "AWESOME!", 150, Palette.Gold, new Color(0.75f, 0.35f, 0.05f));
        var titleReveal = title.Add<UIRevealHandler>(h =>
        {
            h.revealType = UIRevealHandler.RevealType.ScaleUp;
            h.transitionTime = 0.35f;
            h.revealParticles = Assets.Template(SparklesTemplate);
        });

        var cleared = UiKit.Rect("LevelCleared", screen, new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(1000, 120));
        var clearedText = UiKit.Label(cleared, "LEVEL 1 CLEARED", 86, Color.White, Palette.Ink);
        var clearedReveal = cleared.Add<UIRevealHandler>(h => h.revealType = UIRevealHandler.RevealType.MoveLeft);

        var next = UiKit.Button("NextButton", screen, new Vector2(0.5f, 0.5f), new Vector2(0, -260), new Vector2(520, 190), "NEXT",
            new Color(0.35f, 0.85f, 0.35f), new Color(0.15f, 0.62f, 0.25f));
        var nextReveal = next.SceneObject.Add<UIRevealHandler>(h => h.revealType = UIRevealHandler.RevealType.MoveUp);

        // The template of the bonus coins: hidden, in the middle of the screen, where the burst springs from.
        var coin = UiKit.Rect("BonusCoin", screen, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(96, 96));
        InGameScreen.CoinLook(coin);
        coin.SetActive(false);

        // The array order is the order of entrance. The sequencer must share the panel's object,
        // because ScreenCanvas fetches it from there for LevelBonus.
        screen.Add<UIRevealSequencer>(s => s.uIRevealers = [titleReveal, clearedReveal, nextReveal]);
        return new Win(panel, clearedText, next, coin);
    }

    /// <summary>
    /// Follows the steps of BuildWin without particles or a bonus coin. Its label text is fixed, so
    /// just the panel and the button go back to the caller.
    /// </summary>
    public static Lose BuildLose(SceneObject canvas)
    {
        var screen = UiKit.Fill("LoseScreen", canvas);
        var panel = screen.Add<UIPanel>();

        var title = UiKit.Rect("LoseTitle", screen, new Vector2(0.5f, 0.5f), new Vector2(0, 400), new Vector2(1000, 200));
        UiKit.Label(title, "OOPS!", 160, new Color(0.95f, 0.35f, 0.35f), Color.White);
        var titleReveal = title.Add<UIRevealHandler>(h => h.revealType = UIRevealHandler.RevealType.ScaleUp);

        var label = UiKit.Rect("LoseLabel", screen, new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(1000, 110));
        UiKit.Label(label, "TRY AGAIN", 72, Color.White, Palette.Ink);
        var labelReveal = label.Add<UIRevealHandler>(h => h.revealType = UIRevealHandler.RevealType.FadeIn);

        var restart = UiKit.Button("RestartButton", screen, new Vector2(0.5f, 0.5f), new Vector2(0, -260), new Vector2(560, 190), "RESTART",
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
