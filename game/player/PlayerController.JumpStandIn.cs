using Frostline.Engine;

namespace Frostline.Game;

// Stand-in for the finish jump until it lands: delete this file when PlayerController.Jump.cs defines Jump().
public sealed partial class PlayerController
{
    /// <summary>How many times the runner has been used up and jumped; lets the runner's tests see the call.</summary>
    internal int jumpCount;

    public void Jump()
    {
        jumpCount++;
        if (!isBot) Sounds.Play(Sfx.Whoosh);
        Enabled = false;
        if (snowBallMeltingRoutine != null)
        {
            StopRoutine(snowBallMeltingRoutine);
            snowBallMeltingRoutine = null;
        }
    }
}
