namespace Frostline.Game.Tests;

/// <summary>
/// The three levels the play and contact tests were written on (tests/Frostline.Game.Tests/levels), so those
/// tests keep their blocks, diamonds and waters where they expect them while the shipped levels are tuned.
/// </summary>
internal static class FixtureLevels
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "fixture-levels");
}
