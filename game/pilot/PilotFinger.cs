using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// What every pilot needs: whether the runner is playing, its heading, and a finger on the screen that
/// drags by a number of pixels a frame, lifting and setting down again before it leaves the screen.
/// </summary>
internal sealed class PilotFinger
{
    private const float GripY = 700;
    private const float Margin = 120;

    private bool regrip;
    private float regripAt;

    /// <summary>A view of the player's runner while a level is being played (running or in its jump), else null.</summary>
    public static RunnerView? PlayingRunner()
    {
        var p = PlayerController.Instance;
        if (p is not { IsAlive: true } || p.IsDefeated) return null;
        return p.Enabled || p.IsAirborne ? p.View : null;
    }

    /// <summary>Drags by <paramref name="pixels"/> this frame (holding the pointer down).</summary>
    public void Drag(ScriptedInput hands, float pixels)
    {
        var width = hands.ScreenWidth;
        if (regrip)
        {
            // Set down again at the side it came from, with the whole screen to drag across; this frame's
            // press starts a new drag that moves nothing yet.
            regrip = false;
            hands.Press(new Vector2(regripAt, GripY));
            return;
        }

        if (!hands.IsHeld)
        {
            hands.Press(new Vector2(width / 2f, GripY));
            return;
        }

        var x = hands.Position.X + pixels;
        if (x < Margin || x > width - Margin)
        {
            // Lift the finger before it runs off the screen; it comes down in the middle next frame.
            hands.Release();
            regrip = true;
            regripAt = pixels < 0 ? width - Margin - 1 : Margin + 1;
            return;
        }

        hands.MoveTo(new Vector2(x, GripY));
    }

    public void Lift(ScriptedInput hands)
    {
        regrip = false;
        hands.Release();
    }

    /// <summary>A finger that is down and will move the runner this frame (not setting down or lifted).</summary>
    public bool Gripping(ScriptedInput hands) => hands.IsHeld && !regrip;
}
