using System.Collections;
using System.Globalization;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>Writes the frame rate of one frame into a label once a second of real time.</summary>
public sealed class FPSText : Component
{
    private float fps;
    public TextLabel fpsText = null!;

    protected override void OnFirstFrame() => StartRoutine(CalcFPS());

    public IEnumerator CalcFPS()
    {
        while (true)
        {
            fps = Time.RealDelta > 0 ? 1f / Time.RealDelta : 0;
            fpsText.Text = "FPS : " + ((int)fps).ToString(CultureInfo.InvariantCulture);
            yield return Wait.RealSeconds(1);
        }
    }
}
