namespace Frostline.Engine;

public sealed partial class World
{
    // The physics layer attaches its simulation here.
    private void CreatePhysics()
    {
    }
}
