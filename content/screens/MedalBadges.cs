using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>The medals' look: a disc in the medal's metal with a white rim, its word beside it.</summary>
public static class MedalLook
{
    /// <summary>The win screen's medal: the disc and its word, and a line under them.</summary>
    public static readonly Vector2 WinSize = new(620, 200);

    public static Color Face(Medal medal) => medal switch
    {
        Medal.Gold => Palette.Gold,
        Medal.Silver => new Color(0.86f, 0.9f, 0.96f),
        Medal.Bronze => new Color(0.9f, 0.58f, 0.32f),
        _ => new Color(0.8f, 0.85f, 0.92f, 0.6f),
    };

    public static Color Deep(Medal medal) => medal switch
    {
        Medal.Gold => Palette.GoldDeep,
        Medal.Silver => new Color(0.55f, 0.62f, 0.74f),
        Medal.Bronze => new Color(0.62f, 0.34f, 0.16f),
        _ => new Color(0.55f, 0.62f, 0.74f, 0.6f),
    };

    /// <summary>A medal disc of <paramref name="size"/> under <paramref name="parent"/>, its centre at <paramref name="at"/>.</summary>
    public static Image Disc(string name, SceneObject parent, Vector2 anchor, Vector2 at, float size)
    {
        var disc = UiKit.Rect(name, parent, anchor, at, new Vector2(size, size));
        return disc.Add<Image>(i =>
        {
            i.Shape = ImageShape.Ellipse;
            i.OutlineWidth = size / 14;
            i.OutlineColor = Color.White;
            i.ShadowColor = Palette.Shade;
            i.ShadowOffset = new Vector2(0, -size / 16);
            i.RaycastTarget = false;
        });
    }

    /// <summary>The inner face of a disc, its first child.</summary>
    public static Image Inner(Image disc, float size) =>
        UiKit.Rect(disc.Name + "Face", disc.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.64f, size * 0.64f)).Add<Image>(i =>
        {
            i.Shape = ImageShape.Ellipse;
            i.OutlineWidth = size / 28;
            i.RaycastTarget = false;
        });

    public static void Paint(Image disc, Medal medal)
    {
        disc.Color = Face(medal);
        disc.BottomColor = Deep(medal);
        // The inner face is lit the other way, so the rim stands out like a struck medal's.
        if (disc.Transform.ChildCount > 0 && disc.Transform.GetChild(0).SceneObject.Get<Image>() is { } inner)
        {
            inner.Color = Deep(medal);
            inner.BottomColor = Face(medal);
            inner.OutlineColor = Deep(medal);
        }
    }

    /// <summary>The win screen's medal group; <see cref="WinLayout"/> places it, and it enters as the bonus is paid, after the screen's reveal.</summary>
    public static UiRect BuildWin(SceneObject screen, UIPanel panel, UIRevealSequencer sequencer)
    {
        var group = UiKit.Rect("WinMedal", screen, new Vector2(0.5f, 0.5f), new Vector2(0, -520), WinSize);
        var row = UiKit.Rect("WinMedalRow", group, new Vector2(0.5f, 0.5f), new Vector2(0, 25), new Vector2(WinSize.X, 150));
        var disc = Disc("WinMedalDisc", row, new Vector2(0.5f, 0.5f), new Vector2(-190, 0), 140);
        Inner(disc, 140);
        var word = UiKit.Label(UiKit.Rect("WinMedalWord", row, new Vector2(0.5f, 0.5f), new Vector2(85, 0), new Vector2(400, 140)), "", 110, Color.White, Palette.Ink);
        var line = UiKit.Label(UiKit.Rect("WinMedalLine", group, new Vector2(0.5f, 0.5f), new Vector2(0, -75), new Vector2(WinSize.X, 50)), "", 44, Color.White, Palette.Ink);
        var reveal = group.Add<UIRevealHandler>(h =>
        {
            h.revealType = UIRevealHandler.RevealType.ScaleUp;
            h.transitionTime = 0.3f;
            h.easingCurve = Ease.OutBack;
        });
        group.Add<WinMedal>(m =>
        {
            m.panel = panel;
            m.sequencer = sequencer;
            m.reveal = reveal;
            m.disc = disc;
            m.word = word;
            m.line = line;
        });
        return group.Get<UiRect>()!;
    }

    /// <summary>Where the start screen shows the level's best medal in a tall window: under the steering line, over the track ahead.</summary>
    public static readonly Vector2 BestAt = new(0, -775);

    /// <summary>In a wide window the runner stands taller there: the medal goes into the top bar, left of the coin pill.</summary>
    public static readonly Vector2 BestInTopBar = new(-(40 + InGameScreen.PillSize.X + 30 + 210), -110);

    /// <summary>The narrowest canvas (in canvas units) whose top bar has room for the medal between DAILY and the coin pill.</summary>
    public const float TopBarWidth = 1300;

    /// <summary>The start screen's best medal of the level: a small disc and its word, in the level name's ink.</summary>
    public static void BuildBest(SceneObject menu)
    {
        var badge = UiKit.Rect("BestMedal", menu, new Vector2(0.5f, 1), BestAt, new Vector2(420, 80));
        var disc = Disc("BestMedalDisc", badge, new Vector2(0.5f, 0.5f), new Vector2(-150, 0), 66);
        var inner = Inner(disc, 66);
        var word = UiKit.Label(UiKit.Rect("BestMedalWord", badge, new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(320, 80)), "", 54, Palette.Ink);
        word.ShadowColor = new Color(1, 1, 1, 0.5f);
        badge.Add<BestMedal>(b =>
        {
            b.disc = disc;
            b.word = word;
            b.inner = inner;
        });
    }
}

/// <summary>
/// The win screen's medal: from the medal race of the level won, the medal's disc and word, and under them what
/// the next medal asks for or that this is the level's best yet. It enters once the screen's own reveal has
/// finished, as the bonus is paid, so the words before it keep their timing. While the autopilot's run is still
/// being made it says so, and fills in as soon as it is. Never shown for a win that earns no medal (the daily
/// run, the editor's, a game without the autopilot's runs).
/// </summary>
public sealed class WinMedal : Component
{
    /// <summary>What the medal says while the autopilot's run it is measured against is being made.</summary>
    public static readonly TextKey Waiting = new("Medal.Waiting");

    private int shownIn = -1;

    public UIPanel panel = null!;
    public UIRevealSequencer sequencer = null!;
    public UIRevealHandler reveal = null!;
    public Image disc = null!;
    public TextLabel word = null!;
    public TextLabel line = null!;

    private Medal shown = (Medal)(-1);
    private bool shownWon;

    protected override void OnCreated()
    {
        panel.Opening += Schedule;
        panel.Closed += Hide;
    }

    protected override void OnDestroyed()
    {
        panel.Opening -= Schedule;
        panel.Closed -= Hide;
    }

    private void Schedule()
    {
        Hide();
        if (MedalRace.Current == null) return;
        Tweens.Delay(panel.transitionTime + sequencer.TransitionDuration, Enter).Bind(panel.SceneObject).WithId(this);
    }

    private void Enter()
    {
        if (MedalRace.Current == null || !panel.isOpen) return;
        shown = (Medal)(-1);
        reveal.Reveal();
        OnFrame();
    }

    private void Hide()
    {
        Tweens.Kill(this);
        reveal.PrepareForReveal();
    }

    protected override void OnFrame()
    {
        if (!panel.isOpen) return;
        var race = MedalRace.Current;
        var won = race is { Won: true };
        var medal = race?.Earned ?? Medal.None;
        if (won == shownWon && medal == shown && shownIn == Language.Version) return;
        shownWon = won;
        shown = medal;
        shownIn = Language.Version;
        // Shown with the screen's other words by its reveal; empty for a win without medals.
        disc.Enabled = won;
        if (disc.Transform.ChildCount > 0 && disc.Transform.GetChild(0).SceneObject.Get<Image>() is { } inner) inner.Enabled = won;
        if (!won)
        {
            word.Text = "";
            line.Text = "";
            return;
        }

        MedalLook.Paint(disc, medal);
        word.Text = medal == Medal.None ? Waiting.Text : MedalLines.Word(medal);
        word.Color = medal == Medal.None ? Color.White : MedalLook.Face(medal);
        line.Text = medal == Medal.None ? "" : Line(race!);
    }

    /// <summary>What the next medal needs, or that the medal is the level's best yet.</summary>
    public static string Line(MedalRace race)
    {
        var medal = race.Earned;
        if (medal < Medal.Gold && race.Author is { Won: true } author)
        {
            var next = medal + 1;
            var coins = MedalLines.CoinsFor(next, author);
            var seconds = MedalLines.SecondsFor(next, author);
            return race.WinCoins < coins
                ? Language.Format("Medal.NextCoins", MedalLines.Word(next), Language.Number(coins))
                : Language.Format("Medal.NextTime", MedalLines.Word(next), Language.Format("Format.Seconds", Language.Decimal(seconds, 1)));
        }

        return medal > race.BestBefore && race.BestBefore != Medal.None ? Language.Text("Medal.NewBest") : "";
    }
}

/// <summary>
/// The start screen's badge of the best medal won on the saved level; hidden before its first win, in the daily
/// run and in the editor's runs. Read again when the level changes and whenever the start screen comes back.
/// </summary>
public sealed class BestMedal : Component
{
    public Image disc = null!;
    public TextLabel word = null!;
    public Image? inner;

    private int shownLevel = -1;
    private int shownIn = -1;
    private bool shownDaily;
    private Medal shown = (Medal)(-1);

    protected override void OnEnabled() => shownLevel = -1;

    protected override void OnFrame()
    {
        Place();
        if (LevelManager.Instance is not { } manager) return;
        var level = manager.CurrentLevel;
        var daily = DailyMode.Active || EditorPlay.Active;
        if (level == shownLevel && daily == shownDaily && shownIn == Language.Version) return;
        var words = shownIn != Language.Version;
        shownLevel = level;
        shownDaily = daily;
        shownIn = Language.Version;
        var medal = daily ? Medal.None : MedalBook.Best(level);
        if (medal == shown && !words) return;
        shown = medal;
        var on = medal != Medal.None;
        Show(on);
        if (!on) return;
        MedalLook.Paint(disc, medal);
        word.Text = Language.Format("Medal.Best", MedalLines.Word(medal));
    }

    /// <summary>Under the steering line in a tall window, in the top bar in a wide one.</summary>
    private void Place()
    {
        if (Get<UiRect>() is not { } rect || Transform.Parent?.SceneObject.Get<UiRect>() is not { } screen) return;
        var wide = screen.Size.X >= MedalLook.TopBarWidth;
        var anchor = wide ? new Vector2(1, 1) : new Vector2(0.5f, 1);
        if (rect.AnchorMin == anchor) return;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.AnchoredPosition = wide ? MedalLook.BestInTopBar : MedalLook.BestAt;
    }

    private void Show(bool on)
    {
        // The badge's parts: the component keeps looking while they are hidden.
        disc.Enabled = on;
        word.Enabled = on;
        if (inner != null) inner.Enabled = on;
    }
}
