/*
 * Checks ray casts against boxes and meshes, and the world bounds that colliders report. The ray
 * tests share a column of boxes on named layers, built by the constructor, and cast mostly
 * straight down it, so each expected distance is the start height minus the height of a top face.
 * Several tests change the scene between casts to see when a query notices. PhysicsBoundsTests
 * works apart from that column, with one rotated and scaled object.
 */
using System.Numerics;

namespace Frostline.Engine.Tests;

public sealed class PhysicsRayCastTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order they are written, so the host must stay above the two
    /// indices below: its callback defines the layers that they look up by name.
    /// </summary>
    private readonly HeadlessHost host = new(w =>
    {
        w.Layers.Define(4, "Water");
        w.Layers.Define(8, "Yardstick");
        w.Layers.Define(9, "Platform");
    });

    private readonly int water = Layers.IndexOf("Water");
    private readonly int platform = Layers.IndexOf("Platform");

    /// <summary>
    /// xUnit creates a new instance for each test case, so a test may move or disable these boxes
    /// without affecting the next.
    /// </summary>
    public PhysicsRayCastTests()
    {
        // Down the y axis from y = 10: a trigger at 8, a platform at 5 (top face 5.5), water at 0 (top face 0.5).
        Build.Box("trigger", new Vector3(0, 8, 0), new Vector3(2, 1, 2), trigger: true, layer: platform);
        Build.Box("platform", new Vector3(0, 5, 0), new Vector3(2, 1, 2), layer: platform);
        Build.Box("water", new Vector3(0, 0, 0), new Vector3(20, 1, 20), layer: water);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// From y = 10 the platform's top is 4.5 away and the water's 9.5, so reaches of 4 and 9 fall
    /// just short. The trigger shares the platform's layer and is only 1.5 away; a hit at 4.5
    /// therefore also shows that rays skip triggers.
    /// </summary>
    [Theory]
    [InlineData("Platform,Water", 100f, "platform", 4.5f)]
    [InlineData("Water", 100f, "water", 9.5f)]
    [InlineData("Platform", 100f, "platform", 4.5f)]
    [InlineData("Platform,Water", 4f, null, 0f)]
    [InlineData("Water", 9f, null, 0f)]
    [InlineData("Yardstick", 100f, null, 0f)]
    public void A_ray_down_hits_the_nearest_solid_collider_on_its_layers_within_reach(string layers, float reach, string? expected, float distance)
    {
        var hitSomething = Physics.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, reach, LayerMask.Of(layers.Split(',')), out var hit);

        Assert.Equal(expected != null, hitSomething);
        if (expected == null) return;
        Assert.Equal(expected, hit.Object.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 10 - distance, 0), hit.Point);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // A box has no triangles to name, so the index is -1.
        Assert.Equal(-1, hit.TriangleIndex);
    }

    [Fact]
    public void A_world_of_statics_left_still_for_a_while_still_answers_rays_and_catches_a_falling_ball()
    {
        // The idle frames come before and after the move, so the ray and the ball meet a static
        // collider that was shifted after a time of rest.
        host.RunFrames(30);
        var platformObject = host.World.FindObject("platform")!;
        platformObject.Transform.Position = new Vector3(10, 5, 0);
        host.RunFrames(30);
        Assert.True(Physics.RayCast(new Vector3(10, 10, 0), -Vector3.UnitY, 100, LayerMask.Everything, out var hit));
        Assert.Equal("platform", hit.Object.Name);
        Assert.Equal(4.5f, hit.Distance, 3);

        var ball = Build.Ball("ball", new Vector3(10, 7, 0));
        host.RunFrames(120);
        // The platform's top at 5.5 plus the ball's default radius of 0.5 gives a resting height
        // of 6.
        Assert.Equal(6f, ball.Transform.Position.Y, 1);
        Assert.Equal(10f, ball.Transform.Position.X, 2);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_sees_what_lies_beyond_it()
    {
        // The ray starts at the platform's centre, and the platform itself is not reported.
        Assert.True(Physics.RayCast(new Vector3(0, 5, 0), -Vector3.UnitY, 100, LayerMask.Everything, out var hit));
        Assert.Equal("water", hit.Object.Name);
    }

    [Fact]
    public void Rays_see_colliders_added_moved_and_disabled_since_the_last_step()
    {
        // The box spans y 6.5 to 7.5, above the platform. No frame runs before the next cast, nor
        // after the box is disabled, so both changes must be visible without a step.
        var extra = Build.Box("extra", new Vector3(0, 7, 0), new Vector3(1, 1, 1), layer: platform);
        Assert.True(Physics.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, 100, LayerMask.Everything, out var hit));
        Assert.Equal("extra", hit.Object.Name);

        extra.Get<BoxCollider>()!.Enabled = false;
        Assert.True(Physics.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, 100, LayerMask.Everything, out hit));
        Assert.Equal("platform", hit.Object.Name);

        // A static collider moved by its transform is found at its new place after the next step.
        var platformObject = hit.Object;
        platformObject.Transform.Position = new Vector3(10, 5, 0);
        host.RunFrames(2);
        Assert.True(Physics.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, 100, LayerMask.Everything, out hit));
        // With the extra box disabled and the platform moved aside, the water is the only solid
        // left in the ray's path.
        Assert.Equal("water", hit.Object.Name);
    }

    [Fact]
    public void A_mesh_hit_reports_its_triangle_and_the_corner_weights()
    {
        // Two triangles of a 2 × 2 quad at y = 20, facing up (clockwise seen from above).
        var quad = new SceneObject("quad");
        quad.Transform.Position = new Vector3(0, 20, 0);
        var mesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(0, 0, 2), new(2, 0, 2), new(2, 0, 0), new(9, 0, 9)],
            // A degenerate triangle first: it must not shift the indices of the real ones.
            Triangles = [4, 4, 4, 0, 1, 2, 0, 2, 3],
        };
        quad.Add<MeshCollider>(m => m.Mesh = mesh);

        Assert.True(Physics.RayCast(new Vector3(1.5f, 30, 0.5f), -Vector3.UnitY, 100, LayerMask.Everything, out var hit));
        // The index counts triples in the mesh's own list, the degenerate one included. Where x
        // exceeds z the point lies in the triple 0, 2, 3, which is number 2.
        Assert.Equal(2, hit.TriangleIndex);
        Assert.Equal(10, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // Corners (0,0,0), (2,0,2), (2,0,0): the point (1.5, 0.5) weighs 0.25, 0.25, 0.5.
        Assert.Equal(0.25f, hit.Barycentric.X, 4);
        Assert.Equal(0.25f, hit.Barycentric.Y, 4);
        Assert.Equal(0.5f, hit.Barycentric.Z, 4);
        // Weighting the world-space corners in the triangle's own order must give back the hit
        // point, which ties each weight to its corner.
        Assert.Equal(new Vector3(1.5f, 20, 0.5f), hit.Barycentric.X * new Vector3(0, 20, 0) + hit.Barycentric.Y * new Vector3(2, 20, 2) + hit.Barycentric.Z * new Vector3(2, 20, 0));

        // Here z exceeds x, so the ray meets the other half of the quad, the triple 0, 1, 2.
        Assert.True(Physics.RayCast(new Vector3(0.5f, 30, 1.5f), -Vector3.UnitY, 100, LayerMask.Everything, out hit));
        Assert.Equal(1, hit.TriangleIndex);

        // From below the quad is its back: the ray passes through to nothing.
        Assert.False(Physics.RayCast(new Vector3(1.5f, 15, 0.5f), Vector3.UnitY, 100, LayerMask.Everything, out _));
    }

    [Fact]
    public void A_zero_direction_or_reach_hits_nothing()
    {
        Assert.False(Physics.RayCast(new Vector3(0, 10, 0), Vector3.Zero, 100, LayerMask.Everything, out _));
        Assert.False(Physics.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, 0, LayerMask.Everything, out _));
    }
}

/// <summary>
/// Checks the world-axis box around each kind of collider when its object is moved, turned and
/// unevenly scaled at once.
/// </summary>
public sealed class PhysicsBoundsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Collider_bounds_follow_the_transform_with_its_rotation_and_scale()
    {
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.Rotation = MathEx.FromEuler(0, 0, 90);
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        // Scaling gives a size of (2, 3, 1), and the quarter turn swaps x and y to (3, 2, 1). The
        // centre offset (0, 1, 0) turns into (-1, 0, 0), which moves the box from x = 10 to 9.
        var box = o.Add<BoxCollider>(c => { c.Size = new Vector3(1, 3, 1); c.Centre = new Vector3(0, 1, 0); });
        // A sphere stays round under uneven scale and takes the largest factor: 0.5 times 2 gives
        // a radius of 1 and bounds of 2 each way.
        var sphere = o.Add<SphereCollider>(c => c.Radius = 0.5f);
        // The height follows the scale along the capsule's axis and stays 2. The radius takes the
        // larger factor across it, 0.25 times 2, so the bounds are 1 wide even along z, where the
        // scale is 1.
        var capsule = o.Add<CapsuleCollider>(c => { c.Radius = 0.25f; c.Height = 2; c.Axis = CapsuleAxis.Y; });

        // Turned a quarter about z, local y points along world −x; the x scale of 2 now stands upright.
        AssertBox(new Vector3(9, 0, 0), new Vector3(3, 2, 1), box.Bounds);
        AssertBox(new Vector3(10, 0, 0), new Vector3(2, 2, 2), sphere.Bounds);
        AssertBox(new Vector3(10, 0, 0), new Vector3(2, 1, 1), capsule.Bounds);
    }

    /// <summary>
    /// Compares within a small distance, because a quarter turn in floating point leaves tiny
    /// remainders where exact zeros are expected.
    /// </summary>
    private static void AssertBox(Vector3 centre, Vector3 size, Bounds actual)
    {
        Assert.True(Vector3.Distance(centre, actual.Center) < 1e-4f, $"centre {actual.Center}");
        Assert.True(Vector3.Distance(size, actual.Size) < 1e-4f, $"size {actual.Size}");
    }
}
