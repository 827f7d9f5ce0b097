using System.Collections;
using System.Globalization;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Writes the frame rate of one frame into a label once a second of real time. The label shows in authoring
/// mode (<see cref="alwaysShown"/>) or while the settings' "show FPS" is on.
/// </summary>
public sealed class FPSText : Component
{
    private float fps;
    public TextLabel fpsText = null!;

    /// <summary>Shown whatever the settings say (authoring mode).</summary>
    public bool alwaysShown = true;

    // Each rate's text is made once: the label changes every second and must not allocate each time.
    private readonly Dictionary<int, string> texts = [];

    protected override void OnFirstFrame() => StartRoutine(CalcFPS());

    protected override void OnFrame() => fpsText.Enabled = alwaysShown || GameSettings.ShowFps.IsOn;

    public IEnumerator CalcFPS()
    {
        while (true)
        {
            fps = Time.RealDelta > 0 ? 1f / Time.RealDelta : 0;
            fpsText.Text = Text((int)fps);
            yield return Wait.RealSeconds(1);
        }
    }

    private string Text(int rate)
    {
        if (texts.TryGetValue(rate, out var text)) return text;
        text = "FPS : " + rate.ToString(CultureInfo.InvariantCulture);
        // A bounded cache: rates past a few thousand are rare and not worth keeping.
        if (texts.Count < 4096) texts[rate] = text;
        return text;
    }
}
