namespace Frostline.Engine;

public sealed partial class World
{
    /// <summary>The rigid-body simulation of this world (behind the <see cref="Physics"/> facade).</summary>
    public PhysicsWorld PhysicsWorld { get; private set; } = null!;

    private void CreatePhysics()
    {
        PhysicsWorld = new PhysicsWorld();
        Simulation = PhysicsWorld;
    }
}
