using Frostline.Engine;

namespace Frostline.Game;

/// <summary>The game's vibrator: maps feedback kinds to one vibration of the vibration plug-in.</summary>
public sealed class IAndroidVibrator : IVibrator
{
    public void Vibrate(FeedbackKind type)
    {
        switch (type)
        {
            case FeedbackKind.LightImpact:
                Engine.Vibration.Vibrate(30, 160);
                break;
            case FeedbackKind.MediumImpact:
                Engine.Vibration.Vibrate(30, 210);
                break;
            case FeedbackKind.HeavyImpact:
                Engine.Vibration.Vibrate(50, 255);
                break;
            default:
                // Selection, success, warning and error do not vibrate.
                break;
        }
    }
}
