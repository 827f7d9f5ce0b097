using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The start screen of a ladder level whose check is still under way: the level shows its first attempt behind
/// the start screen, PLAY is greyed and counts the check's trials in per cent, and the level's name says it is
/// being made. Once the level is settled PLAY comes back; when the check settled on another attempt than the
/// one shown, the game scene reloads behind the fade with it first. One per load of the game scene.
/// </summary>
public sealed class LadderWait : Component
{
    /// <summary>The level's name, and that it is being made: "Polar Crossing — BEING MADE".</summary>
    public static readonly TextKey Making = new("Ladder.Making");

    public FrostlineContent content = null!;
    public int number;
    public string shownHash = "";

    /// <summary>What the start screen names the level while it waits: its name, and that it is being made.</summary>
    public string Shown
    {
        get
        {
            if (shownIn != Language.Version) (shown, shownIn) = (Making.Format(Ladder.ShownNameOf(number)), Language.Version);
            return shown;
        }
    }

    private string shown = "";
    private int shownIn = -1;

    private TextLabel? caption;
    private int shownPercent = -1;
    private int percentIn = -1;
    private bool reloading;

    private sealed class Shared
    {
        public LadderWait? instance;
    }

    /// <summary>The wait on the start screen now, if a ladder level is being checked.</summary>
    public static LadderWait? Current => RunState.Of<Shared>().instance;

    public static void Create(FrostlineContent content, int number, string shownHash) =>
        new SceneObject("LadderWait").Add<LadderWait>(w =>
        {
            w.content = content;
            w.number = number;
            w.shownHash = shownHash;
        });

    protected override void OnCreated() => RunState.Of<Shared>().instance = this;

    protected override void OnDestroyed()
    {
        var shared = RunState.Of<Shared>();
        if (shared.instance == this) shared.instance = null;
    }

    protected override void OnFrame()
    {
        if (reloading || UIManager.Instance is not { } ui) return;
        var play = ui.playButton;
        caption ??= play.GetInChildren<TextLabel>();

        if (content.Ladder.Find(number) is not { } made)
        {
            // Only while the start screen waits for a press: once PLAY has gone this level is not the one being played.
            if (play.Interactable && ui.mainMenuPanel.isOpen) play.Interactable = false;
            var percent = LadderPreparer.Current is { } p && p.Checking == number ? (int)(p.Progress * 100) : 0;
            // Again after a change of language, which puts PLAY's own word back.
            if (caption != null && (percent != shownPercent || percentIn != Language.Version))
            {
                (shownPercent, percentIn) = (percent, Language.Version);
                caption.Text = Language.Percent(percent);
            }

            return;
        }

        if (made.Hash == shownHash)
        {
            Release(ui);
            SceneObject.Destroy();
            return;
        }

        // Another attempt passed: it replaces the one shown, behind the fade as a restart does.
        reloading = true;
        var manager = LevelManager.Instance!;
        ui.FadeOut().Unscaled().OnComplete(() =>
        {
            void Loaded()
            {
                manager.newLevelLoaded -= Loaded;
                Release(ui);
                ui.FadeIn();
            }

            manager.newLevelLoaded += Loaded;
            manager.LoadCurrentLevel(SceneLoadMode.Replace);
        });
    }

    private void Release(UIManager ui)
    {
        ui.playButton.Interactable = true;
        if (caption != null) caption.Text = StartScreen.Words.Play.Text;
    }
}
