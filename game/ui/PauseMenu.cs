using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// The pause screen: Esc, P or a pad's Start during play, or the window losing the focus, stops the game clock
/// (runners, physics, routines and tweens on game time stand still) and shows resume, restart, settings
/// and quit. Resume lets the clock go on from where it stopped.
/// </summary>
public sealed class PauseMenu : Component
{
    public UIPanel pausePanel = null!;
    public Button resumeButton = null!;
    public Button restartButton = null!;
    public Button settingsButton = null!;
    public Button quitButton = null!;
    public SettingsScreen? settings;

    private float scaleBefore = 1;

    public bool IsPaused { get; private set; }

    /// <summary>
    /// A level is being played: PLAY was pressed (the start screen may still be sliding away while the HUD
    /// slides in), no end screen is up and no load is under way.
    /// </summary>
    public static bool IsPlaying =>
        UIManager.Instance is { } ui && GameManager.Instance is { IsAlive: true } && LevelManager.hasLoaded
        && ui.ingamePanel.isOpen && !ui.mainMenuPanel.isOpen && !ui.winPanel.isOpen && !ui.losePanel.isOpen;

    /// <summary>Playing, and the pause screen is neither up nor still sliding away.</summary>
    public bool CanPause => !IsPaused && !pausePanel.SceneObject.ActiveSelf && IsPlaying;

    protected override void OnFirstFrame()
    {
        resumeButton.Clicked += Resume;
        restartButton.Clicked += Restart;
        settingsButton.Clicked += OpenSettings;
        quitButton.Clicked += Platform.Quit;
        pausePanel.TogglePanel(0, false);
    }

    protected override void OnDestroyed()
    {
        resumeButton.Clicked -= Resume;
        restartButton.Clicked -= Restart;
        settingsButton.Clicked -= OpenSettings;
        quitButton.Clicked -= Platform.Quit;
        if (IsPaused) Time.Scale = scaleBefore;
    }

    /// <summary>Stops the game clock and shows the pause screen; nothing happens unless a level is being played.</summary>
    public void Pause()
    {
        if (!CanPause) return;
        IsPaused = true;
        scaleBefore = Time.Scale;
        Time.Scale = 0;
        pausePanel.TogglePanel(pausePanel.transitionTime, true);
    }

    /// <summary>Lets the game clock go on and slides the pause screen away.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Time.Scale = scaleBefore;
        resumeButton.Interactable = false;
        pausePanel.TogglePanel(pausePanel.transitionTime, false)?.OnComplete(() => resumeButton.Interactable = true);
    }

    // The clock stays stopped behind the fade, so nothing can end the level meanwhile, and the other buttons
    // wait too (a resume now would let the level run on behind the fade); the reload starts the clock again.
    private void Restart()
    {
        if (!IsPaused || UIManager.Instance is not { } ui) return;
        SetOthersInteractable(false);
        ui.RestartFromPause(restartButton, pausePanel, () =>
        {
            IsPaused = false;
            Time.Scale = scaleBefore;
            SetOthersInteractable(true);
        });
    }

    private void SetOthersInteractable(bool on)
    {
        resumeButton.Interactable = on;
        settingsButton.Interactable = on;
        quitButton.Interactable = on;
    }

    private void OpenSettings() => settings?.Open();
}
