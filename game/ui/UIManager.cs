using System.Globalization;
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// The long-lived manager of the screens: binds their buttons, keeps the level and coin labels current,
/// starts the level once the start screen has slid away, shows the win or lose screen when the level ends,
/// and darkens the screen around every reload of the game scene. It also owns the coin burst and the
/// left-right hint.
/// </summary>
public sealed partial class UIManager : Component
{
    public const float FadeSeconds = 0.4f;

    private sealed class Shared
    {
        public UIManager? instance;
        public Vector2 screen;
    }

    public static UIManager? Instance => RunState.Of<Shared>().instance;

    /// <summary>The size of the root canvas in canvas units, measured when the manager starts.</summary>
    public static Vector2 screen
    {
        get => RunState.Of<Shared>().screen;
        private set => RunState.Of<Shared>().screen = value;
    }

    public Camera uiCam = null!;
    public UIPanel mainMenuPanel = null!;
    public Button playButton = null!;
    public Button shopButton = null!;

    /// <summary>Plays the daily run; optional, so screens built without it still work.</summary>
    public Button? dailyButton;
    public Image fadeImage = null!;
    public UIPanel winPanel = null!;
    public Button nextLevelButton = null!;
    public TextLabel levelClearedText = null!;

    /// <summary>The win screen's band landed on ("60 m") and the bonus it pays; optional.</summary>
    public TextLabel? landedBandText;

    public TextLabel? landingBonusText;
    public UIPanel losePanel = null!;
    public Button restartLevelButton = null!;
    public UIPanel ingamePanel = null!;
    public TextLabel levelText = null!;
    public SceneObject leftRightPanel = null!;
    public Transform handImage = null!;
    public Transform rightPoint = null!;
    public TextLabel coinsText = null!;
    public SceneObject coinImage = null!;
    public UIPanel shopPanel = null!;
    public Button shopBackButton = null!;

    /// <summary>The saved coin count; setting it saves and shows the new count at once.</summary>
    public int Coins
    {
        get => LevelManager.Instance!.Coins;
        set
        {
            LevelManager.Instance!.Coins = value;
            coinsText.Text = Language.Number(value);
        }
    }

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(ref RunState.Of<Shared>().instance, this))
        {
            uiCam.SceneObject.Destroy();
            return;
        }

        SceneObject.KeepAcrossLoads();
        uiCam.SceneObject.KeepAcrossLoads();
    }

    protected override void OnFirstFrame() => Initialise();

    protected override void OnFrame()
    {
        if (languageShown != Language.Version && LevelManager.Instance is { } levels)
        {
            // The settings changed the language: the words set by code are worded again.
            languageShown = Language.Version;
            coinsText.Text = Language.Number(Coins);
            ShowLevel(levels.CurrentLevel);
        }

        SweepStrandedCoins();
        ShadeTopBar();
    }

    protected override void OnDestroyed()
    {
        var shared = RunState.Of<Shared>();
        if (shared.instance == this) shared.instance = null;
        if (LevelManager.Instance is { } levels) levels.OnLevelChanged -= ShowLevel;
    }

    private void Initialise()
    {
        screen = Get<UiRect>()!.Size;
        coinsText.Text = Language.Number(Coins);
        ShowLevel(LevelManager.Instance!.CurrentLevel);
        LevelManager.Instance.OnLevelChanged += ShowLevel;

        Tweens.Position(handImage, rightPoint.Position, 0.4f).Loop(-1, LoopKind.PingPong);

        playButton.Clicked += Play;
        shopButton.Clicked += OpenShop;
        if (dailyButton != null) dailyButton.Clicked += ToggleDaily;
        if (leaveDailyButton != null) leaveDailyButton.Clicked += LeaveDailyAfterLoss;
        nextLevelButton.Clicked += NextLevel;
        restartLevelButton.Clicked += RestartLevel;
        shopBackButton.Clicked += CloseShop;

        shopPanel.TogglePanel(0, false);
        winPanel.TogglePanel(0, false);
        losePanel.TogglePanel(0, false);
        leftRightPanel.SetActive(false);
    }

    private int languageShown = -1;

    private void ShowLevel(int level) => levelText.Text = EditorPlay.Active ? EditorPlay.Label : DailyMode.Active ? DailyMode.Label : Language.Format("Hud.Level", Digits(level));

    /// <summary>Shows the level label for what is played now: the saved level, the daily run or the editor's run.</summary>
    public void ShowCurrentLevel() => ShowLevel(LevelManager.Instance?.CurrentLevel ?? 1);

    /// <summary>PLAY was pressed: the start screen begins to slide away (the level starts once it has gone).</summary>
    public event Action? PlayPressed;

    private void Play()
    {
        PlayPressed?.Invoke();
        LevelManager.isFirstStart = false;
        playButton.Interactable = false;
        ingamePanel.TogglePanel(ingamePanel.transitionTime, true);
        mainMenuPanel.TogglePanel(mainMenuPanel.transitionTime, false)?.OnComplete(() =>
        {
            playButton.Interactable = true;
            GameManager.Instance?.OnLevelStart?.Invoke();
        });
    }

    private void OpenShop()
    {
        shopButton.Interactable = false;
        shopPanel.TogglePanel(shopPanel.transitionTime, true)?.OnComplete(() => shopButton.Interactable = true);
    }

    private void CloseShop()
    {
        shopBackButton.Interactable = false;
        shopPanel.TogglePanel(shopPanel.transitionTime, false)?.OnComplete(() => shopBackButton.Interactable = true);
    }

    public void SubscribeToGameManagerEvents() => GameManager.Instance!.OnLevelComplete += LevelComplete;

    private void LevelComplete(bool win)
    {
        Sounds.Play(win ? Sfx.Win : Sfx.Lose);
        if (win)
        {
            levelClearedText.Text = EditorPlay.Active ? Language.Format("Win.Cleared", EditorPlay.Label) : DailyMode.Active ? Language.Format("Win.Cleared", DailyMode.Label)
                : Language.Format("Win.LevelCleared", Digits(LevelManager.Instance!.CurrentLevel));
            ShowLanding(PlayerController.Instance?.LandedMetres ?? 0);
            winPanel.TogglePanel(winPanel.transitionTime, true);
        }
        else
        {
            ShowLeaveDaily();
            losePanel.TogglePanel(losePanel.transitionTime, true);
        }

        ingamePanel.TogglePanel(ingamePanel.transitionTime, false);
    }

    /// <summary>The band the winning jump landed on, big, and the bonus it pays; without a band only the bonus.</summary>
    private void ShowLanding(int metres)
    {
        if (landedBandText != null)
        {
            landedBandText.Text = Language.Format("Win.Band", Language.Number(metres));
            landedBandText.Enabled = metres > 0;
        }

        if (landingBonusText != null) landingBonusText.Text = Language.Format(metres > 0 ? "Win.LandingBonus" : "Win.Bonus", Language.Number(FinishLine.LandingBonus(metres)));
    }

    private void NextLevel()
    {
        if (EditorPlay.Active)
        {
            EditorPlay.Next?.Invoke();
            return;
        }

        nextLevelButton.Interactable = false;
        if (DailyMode.Active)
        {
            // The daily run is over: back to the saved level, which the daily run never moves on.
            DailyMode.Active = false;
            Reload(nextLevelButton, winPanel, () => ShowLevel(LevelManager.Instance!.CurrentLevel));
            return;
        }

        LevelManager.Instance!.CurrentLevel = LevelManager.Instance.CurrentLevel + 1;
        Reload(nextLevelButton, winPanel);
    }

    private void RestartLevel()
    {
        restartLevelButton.Interactable = false;
        Reload(restartLevelButton, losePanel);
    }

    /// <summary>
    /// Darkens the screen, puts the screens back to the start state behind it and reloads the game scene.
    /// The fade runs on wall time, so it also darkens a paused game; <paramref name="beforeLoad"/> runs just
    /// before the load.
    /// </summary>
    private void Reload(Button button, UIPanel endPanel, Action? beforeLoad = null)
    {
        LevelManager.Instance!.newLevelLoaded += NextLevelButtonHandler;
        FadeOut().Unscaled().OnComplete(() =>
        {
            ingamePanel.TogglePanel(0, true);
            endPanel.TogglePanel(0, false);
            mainMenuPanel.TogglePanel(0, true);
            button.Interactable = true;
            beforeLoad?.Invoke();
            LevelManager.Instance.LoadCurrentLevel(SceneLoadMode.Replace);
        });
    }

    public void NextLevelButtonHandler()
    {
        LevelManager.Instance!.newLevelLoaded -= NextLevelButtonHandler;
        FadeIn();
    }

    public Tween FadeIn() => Tweens.Alpha(fadeImage, 0, FadeSeconds).Ease(Ease.InOutSine);

    public Tween FadeOut() => Tweens.Alpha(fadeImage, 1, FadeSeconds).Ease(Ease.InOutSine);

    public void OpenWinPanel() => winPanel.TogglePanel(winPanel.transitionTime, true);

    public void CloseWinPanel() => winPanel.TogglePanel(winPanel.transitionTime, false);

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
