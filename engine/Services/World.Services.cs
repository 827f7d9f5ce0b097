namespace Frostline.Engine;

public sealed partial class World
{
    public SettingsStore Settings { get; private set; } = null!;

    public AnalyticsService Analytics { get; private set; } = null!;

    public SocialService Social { get; private set; } = null!;

    public HapticsService Haptics { get; private set; } = null!;

    public VibrationPluginService Vibration { get; private set; } = null!;

    /// <summary>Creates the settings store and the outside-service stand-ins; a null folder keeps them all in memory.</summary>
    internal void CreateServices(WorldOptions options)
    {
        Settings = new SettingsStore(options.DataFolder, Log, options.SettingRanges);
        Analytics = new AnalyticsService(options.DataFolder, Log);
        Social = new SocialService(Log);
        Haptics = new HapticsService();
        Vibration = new VibrationPluginService();
        CreateDesktop();
    }

    /// <summary>Lets the services finish work that completes on a later frame; the frame loop calls it after input.</summary>
    internal void PumpServices()
    {
        Window.Pump();
        Social.Pump();
        Settings.Tick(Time.RealDelta);
    }
}
