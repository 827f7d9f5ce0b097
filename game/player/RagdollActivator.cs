using Frostline.Engine;

namespace Frostline.Game;

/// <summary>Switches a defeated character to its ragdoll. Stand-in until the ragdoll lands.</summary>
public sealed class RagdollActivator : Component
{
}
