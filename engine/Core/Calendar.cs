namespace Frostline.Engine;

/// <summary>The current world's calendar time, for dating what the player keeps; play reads <see cref="Time"/>.</summary>
public static class Calendar
{
    public static DateTime UtcNow => World.Current.WallClock();
}
