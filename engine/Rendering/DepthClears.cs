namespace Frostline.Engine;

/// <summary>
/// Decides, pass by pass on one target, when the depth buffer is cleared. A depth clear is a pass over every
/// pixel (a tenth of a millisecond and more at 1080p in software GL), and the canvas's overlay camera asks for
/// one every frame with nothing to draw in 3D; so a pass that draws nothing leaves its clear owed to the next
/// pass on the same target that does draw, which then sees depth as if it had been cleared.
/// </summary>
internal struct DepthClears
{
    private bool owed;

    /// <summary>A new target starts with nothing owed.</summary>
    public void NewTarget() => owed = false;

    /// <summary>Whether a clear is still owed once the target's passes are done, for what is drawn after them
    /// (the authoring debug shapes); nothing is owed afterwards.</summary>
    public bool TakeOwed()
    {
        var was = owed;
        owed = false;
        return was;
    }

    /// <summary>Whether to clear depth alone before drawing <paramref name="pass"/> (a colour clear clears depth too).</summary>
    public bool Before(CameraPass pass)
    {
        if (pass.ClearsColor)
        {
            owed = false;
            return false;
        }

        if (!pass.ClearsDepth && !owed) return false;
        var draws = pass.Opaque.Count + pass.Statics.Count + pass.Transparent.Count + pass.Trails.Count + pass.Particles.Count > 0;
        owed = !draws;
        return draws;
    }
}
