namespace Frostline.Game;

/// <summary>
/// How a simulated player of some skill plays: how late its hands answer what it sees, how exact they are, how
/// far ahead it plans and how much a diamond off the safe line tempts it. The numbers are a person's, not a
/// machine's: see the level README for where they come from.
/// </summary>
/// <param name="Name">The preset's name in tables and on the command line.</param>
/// <param name="ReactionSeconds">From seeing something to the hands starting to move: the mean; each reaction varies about it by a fifth.</param>
/// <param name="Overshoot">A drag goes this share further than meant on average, and varies by as much again.</param>
/// <param name="DragSpeed">The fastest a drag moves, in screen widths a second.</param>
/// <param name="Drift">How far a resting finger wanders, in pixels a second on a 1080-pixel-wide screen.</param>
/// <param name="MissChance">The chance that a correction it means to make is not made (it looked away, hesitated).</param>
/// <param name="LookAheadSeconds">How far ahead, in seconds of running, it weighs where a move takes it.</param>
/// <param name="DiamondTaste">What a diamond is worth to it against straying from the safe line (the autopilot's worth is 3).</param>
public sealed record SkillPreset(
    string Name,
    float ReactionSeconds,
    float Overshoot,
    float DragSpeed,
    float Drift,
    float MissChance,
    float LookAheadSeconds,
    float DiamondTaste)
{
    /// <summary>Someone new to the game or to such games: slow to answer, big drags, plans little ahead, chases diamonds.</summary>
    public static readonly SkillPreset Novice = new("novice", 0.45f, 0.30f, 0.9f, 30, 0.10f, 1.2f, 5);

    /// <summary>Plays now and then, half attentive.</summary>
    public static readonly SkillPreset Casual = new("casual", 0.36f, 0.20f, 1.2f, 20, 0.06f, 1.4f, 4);

    /// <summary>Knows the game and watches the track.</summary>
    public static readonly SkillPreset Skilled = new("skilled", 0.28f, 0.12f, 1.6f, 12, 0.03f, 1.7f, 3);

    /// <summary>An alert, practised player: a reaction near the human best, small exact drags.</summary>
    public static readonly SkillPreset Expert = new("expert", 0.22f, 0.06f, 2.2f, 6, 0.01f, 2.0f, 3);

    /// <summary>The presets from the least skilled to the most.</summary>
    public static IReadOnlyList<SkillPreset> All { get; } = [Novice, Casual, Skilled, Expert];

    /// <summary>The preset of that name (any case), or null.</summary>
    public static SkillPreset? Named(string name) => All.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

    public override string ToString() => Name;
}
