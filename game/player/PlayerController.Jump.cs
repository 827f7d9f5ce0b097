namespace Frostline.Game;

public sealed partial class PlayerController
{
    /// <summary>How many times the runner has been used up and jumped; lets the runner's tests see the call.</summary>
    internal int jumpCount;

    /// <summary>The finish jump. Stand-in: the full jump replaces this file.</summary>
    public void Jump()
    {
        jumpCount++;
        Enabled = false;
        if (snowBallMeltingRoutine != null)
        {
            StopRoutine(snowBallMeltingRoutine);
            snowBallMeltingRoutine = null;
        }
    }
}
