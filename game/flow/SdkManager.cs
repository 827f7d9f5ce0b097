using System.Globalization;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// The bridge to the outside services: initialises the social SDK (reporting the app's activation) and the
/// analytics service, and turns level starts and outcomes into progression events.
/// </summary>
public sealed class SdkManager : Component
{
    private sealed class Shared
    {
        public SdkManager? instance;
    }

    public static SdkManager? Instance => RunState.Of<Shared>().instance;

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(ref RunState.Of<Shared>().instance, this)) return;
        SceneObject.KeepAcrossLoads();
        InitializeSocialSdk();
    }

    protected override void OnFirstFrame()
    {
        // The authoring environment never talks to analytics.
        if (!Platform.IsAuthoring) Analytics.Initialize();
    }

    public void InitializeSocialSdk()
    {
        if (SocialSdk.IsInitialized)
        {
            SocialSdk.ActivateApp();
            return;
        }

        SocialSdk.Initialize(SocialSdkInitCallback, OnAppHidden);
    }

    public void SocialSdkInitCallback()
    {
        if (SocialSdk.IsInitialized) SocialSdk.ActivateApp();
        else Log.Line("Failed to Initialize the social SDK");
    }

    /// <summary>The social SDK hides or shows the app; the game has nothing to pause.</summary>
    public void OnAppHidden(bool isAppShown)
    {
    }

    public static void LevelStartEvent(int level) => LevelStartEvent(ProgressionName.Level(level));

    public static void LevelSuccessEvent(int level, int stars) => LevelSuccessEvent(ProgressionName.Level(level), stars);

    public static void LevelFailEvent(int level, int stars) => LevelFailEvent(ProgressionName.Level(level), stars);

    public static void LevelStartEvent(ProgressionName level)
    {
        if (Platform.IsAuthoring)
        {
            Log.Line("Start : " + level.Log);
            return;
        }

        Analytics.SendProgression(ProgressionStatus.Start, level.Analytics);
    }

    public static void LevelSuccessEvent(ProgressionName level, int stars)
    {
        if (Platform.IsAuthoring)
        {
            Log.Line("Success : " + level.Log + " Stars_" + Text(stars));
            return;
        }

        Analytics.SendProgression(ProgressionStatus.Complete, level.Analytics, Text(stars));
    }

    public static void LevelFailEvent(ProgressionName level, int stars)
    {
        if (!Platform.IsAuthoring) Analytics.SendProgression(ProgressionStatus.Fail, level.Analytics, Text(stars));
        Log.Line("Fail : " + level.Log + " Stars_" + Text(stars));
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
