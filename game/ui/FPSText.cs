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

    // Each rate's text is made once, when first seen: the label changes every second and must not allocate each time.
    private readonly string?[] texts = new string?[1024];
    private int textsFor = -1;

    protected override void OnFirstFrame() => StartRoutine(CalcFPS());

    protected override void OnFrame() => fpsText.Enabled = alwaysShown || GameSettings.ShowFps.IsOn;

    private static readonly object OneSecond = Wait.RealSeconds(1);

    public IEnumerator CalcFPS()
    {
        while (true)
        {
            fps = Time.RealDelta > 0 ? 1f / Time.RealDelta : 0;
            fpsText.Text = Text((int)fps);
            yield return OneSecond;
        }
    }

    private string Text(int rate)
    {
        if (textsFor != Language.Version)
        {
            Array.Clear(texts);
            textsFor = Language.Version;
        }

        var cached = rate >= 0 && rate < texts.Length;
        if (cached && texts[rate] is { } known) return known;
        var text = Language.Format("Hud.Fps", rate.ToString(CultureInfo.InvariantCulture));
        if (cached) texts[rate] = text;
        return text;
    }
}
