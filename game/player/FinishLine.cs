using Frostline.Engine;

namespace Frostline.Game;

/// <summary>The finish marker on the finish trigger volume: where the player and the bots end up.</summary>
public sealed class FinishLine : Component
{
    private sealed class Shared
    {
        public FinishLine? instance;
    }

    /// <summary>The finish line of the game scene: the last one created.</summary>
    public static FinishLine? Instance
    {
        get => RunState.Of<Shared>().instance;
        private set => RunState.Of<Shared>().instance = value;
    }

    /// <summary>The player's end position; the arrow points to it.</summary>
    public Transform? finalPlayerTransform;

    /// <summary>Where a bot walks to after crossing the finish.</summary>
    public Transform? finalEnemyTransform;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}
