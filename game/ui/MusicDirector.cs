using Frostline.Engine;

namespace Frostline.Game;

/// <summary>The names of the music's blends of layers (the blends themselves are content).</summary>
public static class MusicMoods
{
    /// <summary>The start, end and shop screens: chords and bells.</summary>
    public const string Menu = "menu";

    /// <summary>A level in play: the whole band.</summary>
    public const string Play = "play";
}

/// <summary>
/// Chooses the music for what is on screen: the menu blend on the screens, the play blend while a level is
/// played, and ducked under the pause screen. Checked every frame; the sound service passes only changes on.
/// </summary>
public sealed class MusicDirector : Component
{
    public PauseMenu? pause;

    protected override void OnFirstFrame() => Choose();

    // After every frame step, so a pause pressed this frame ducks this frame.
    protected override void OnAfterFrame() => Choose();

    private void Choose()
    {
        var paused = pause != null && pause.IsPaused;
        Sounds.MusicMood = paused || PauseMenu.IsPlaying ? MusicMoods.Play : MusicMoods.Menu;
        Sounds.MusicDucked = paused;
    }
}
