namespace Frostline.Engine;

public sealed partial class World
{
    /// <summary>The sound effects; silent until a window gives them speakers.</summary>
    public SoundService Sounds { get; private set; } = null!;

    /// <summary>The desktop window's state; a focused, windowed stand-in in headless runs.</summary>
    public WindowService Window { get; private set; } = null!;

    private void CreateDesktop()
    {
        Sounds = new SoundService(Time);
        Window = new WindowService();
    }
}
