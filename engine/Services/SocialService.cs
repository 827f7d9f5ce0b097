namespace Frostline.Engine;

/// <summary>
/// Local stand-in for the social SDK. Initialisation completes on a later frame, as the real one does,
/// so the game's callback runs from the frame loop rather than inside its own Initialize call.
/// </summary>
public sealed class SocialService
{
    private readonly LogBook log;
    private Action? pendingComplete;
    private Action<bool>? onHideApp;

    public SocialService(LogBook log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>When set, initialisation completes without success: the callback runs, IsInitialized stays false.</summary>
    public bool FailInitialization { get; set; }

    public bool IsPending => pendingComplete is not null;

    public int Activations { get; private set; }

    public void Initialize(Action onInitComplete, Action<bool> onHideApp)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        ArgumentNullException.ThrowIfNull(onHideApp);
        if (pendingComplete is not null)
            return;
        pendingComplete = onInitComplete;
        this.onHideApp = onHideApp;
    }

    public void ActivateApp()
    {
        Activations++;
        log.Write(LogKind.Plain, "Social SDK: app activated");
    }

    /// <summary>The host reports the game window being shown or hidden (focus changes on desktop).</summary>
    public void ReportAppShown(bool shown) => onHideApp?.Invoke(shown);

    /// <summary>Called by the host once per frame on the main thread.</summary>
    internal void Pump()
    {
        if (pendingComplete is not { } complete)
            return;
        // Cleared first: a callback that throws must not run again next frame.
        pendingComplete = null;
        if (!FailInitialization)
            IsInitialized = true;
        complete();
    }
}

/// <summary>The current world's <see cref="SocialService"/>.</summary>
public static class SocialSdk
{
    private static SocialService Service => World.Current.Social;

    public static bool IsInitialized => Service.IsInitialized;

    public static void Initialize(Action onInitComplete, Action<bool> onHideApp) => Service.Initialize(onInitComplete, onHideApp);

    public static void ActivateApp() => Service.ActivateApp();
}
