namespace Frostline.Game;

/// <summary>The names of the game's sound effects (their sounds are made in content) and how often a held one repeats.</summary>
public static class Sfx
{
    public const string Crunch = "crunch";
    public const string Splash = "splash";
    public const string Crackle = "crackle";
    public const string Chime = "chime";
    public const string Bump = "bump";
    public const string Hit = "hit";
    public const string Whoosh = "whoosh";
    public const string Thud = "thud";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Click = "click";
    public const string Tick = "tick";

    /// <summary>Seconds between the steps of snow or ice under a rolling runner.</summary>
    public const float RollEvery = 0.22f;

    /// <summary>Seconds between the ticks of a counting coin label.</summary>
    public const float TickEvery = 0.06f;

    public static readonly IReadOnlyList<string> All = [Crunch, Splash, Crackle, Chime, Bump, Hit, Whoosh, Thud, Win, Lose, Click, Tick];
}
