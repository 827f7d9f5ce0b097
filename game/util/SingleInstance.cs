using Frostline.Engine;

namespace Frostline.Game;

/// <summary>The managers' rule for their class-wide instance: the first live one keeps it, later copies remove themselves.</summary>
internal static class SingleInstance
{
    /// <summary>
    /// Takes <paramref name="slot"/> for <paramref name="candidate"/>, or destroys the candidate's whole object
    /// when a live instance already holds it.
    /// </summary>
    /// <returns>True when the candidate is now the instance.</returns>
    public static bool Claim<T>(ref T? slot, T candidate) where T : Component
    {
        if (slot is { IsAlive: true } live && live != candidate)
        {
            candidate.SceneObject.Destroy();
            return false;
        }

        slot = candidate;
        return true;
    }
}
