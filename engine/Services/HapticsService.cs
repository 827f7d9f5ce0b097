namespace Frostline.Engine;

public enum FeedbackKind { LightImpact, MediumImpact, HeavyImpact, Selection, Success, Warning, Error }

public interface IVibrator
{
    void Vibrate(FeedbackKind kind);
}

/// <summary>
/// Haptic feedback on or off. The game registers how its vibrator is made; turning vibration off drops the
/// vibrator, so nothing can buzz while the player has it disabled.
/// </summary>
public sealed class HapticsService
{
    public Func<IVibrator>? VibratorFactory { get; set; }

    public IVibrator? CurrentVibrator { get; private set; }

    public bool IsEnabled { get; private set; }

    public void SetVibrationEnabled(bool on)
    {
        IsEnabled = on;
        if (!on)
            CurrentVibrator = null;
        else if (CurrentVibrator is null && VibratorFactory is { } factory)
            CurrentVibrator = factory();
    }

    public void Vibrate(FeedbackKind kind) => CurrentVibrator?.Vibrate(kind);
}

/// <summary>The current world's <see cref="HapticsService"/>.</summary>
public static class Haptics
{
    private static HapticsService Service => World.Current.Haptics;

    public static Func<IVibrator>? VibratorFactory
    {
        get => Service.VibratorFactory;
        set => Service.VibratorFactory = value;
    }

    public static IVibrator? CurrentVibrator => Service.CurrentVibrator;

    public static bool IsEnabled => Service.IsEnabled;

    public static void SetVibrationEnabled(bool on) => Service.SetVibrationEnabled(on);

    public static void Vibrate(FeedbackKind kind) => Service.Vibrate(kind);
}
