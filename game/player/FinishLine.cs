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

    /// <summary>What a win pays when the landing's band is unknown (no yardstick below the runner).</summary>
    public const int PlainWinBonus = 25;

    /// <summary>
    /// The coins a win pays for a landing on the yardstick at <paramref name="metres"/> (the mark of the band
    /// landed on): a coin a metre, so a far landing is worth the jump; without a band, the plain bonus.
    /// </summary>
    public static int LandingBonus(int metres) => metres > 0 ? metres : PlainWinBonus;

    protected override void OnCreated() => Instance = this;

    // Every level's finish is created with the game scene before the unplayed levels are hidden; taking the
    // reference again when shown makes the finish of the level in play the one the arrow points at.
    protected override void OnEnabled() => Instance = this;

    protected override void OnDisabled()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}
