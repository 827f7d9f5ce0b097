using Frostline.Engine;

namespace Frostline.Game;

/// <summary>Forwards how many particles of its object's particle system entered a trigger volume in a physics step.</summary>
public sealed class ParticleTriggerBroadcaster : Component
{
    public event Action<int>? TriggerEnteredEvent;

    private ParticleSystem? ps;

    // Filled on each report; made once so reports allocate nothing.
    private readonly List<Particle> enter = [];

    protected override void OnEnabled() => ps = Get<ParticleSystem>();

    protected override void OnParticleTrigger(ParticleTriggers module)
    {
        if (ps == null) return;
        var n = module.GetParticles(ParticleTriggerKind.Enter, enter);
        if (n >= 1) TriggerEnteredEvent?.Invoke(n);
    }
}
