using Frostline.Engine;

namespace Frostline.Game;

// Stand-in for the finish jump until it lands: delete this file when PlayerController.Jump.cs defines Jump().
public sealed partial class PlayerController
{
    /// <summary>The runner is used up: it leaves the ground (here it only stops, as the jump does first).</summary>
    public void Jump()
    {
        Log.Line("Jumping");
        Enabled = false;
        trailParticles.Stop();
        iceTrailGenerator.currTrail = null;
        if (snowBallMeltingRoutine != null)
        {
            StopRoutine(snowBallMeltingRoutine);
            snowBallMeltingRoutine = null;
        }
    }
}
