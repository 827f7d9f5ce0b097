using System.Numerics;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>The sea around the track: from every camera of a level, it reaches past the fog's end, so no edge of it shows.</summary>
public sealed class SeaTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(2560, 1080)]
    public void From_the_start_screen_play_and_the_win_camera_the_sea_reaches_past_the_fog(int width, int height)
    {
        using var host = new HeadlessHost(new FrostlineContent(), new WorldOptions { ScreenWidth = width, ScreenHeight = height, Seed = 1 });
        host.Start();
        host.RunUntil(() => LevelManager.hasLoaded && UIManager.Instance!.playButton.Interactable, 300);
        var margins = new List<(string Moment, float Margin)> { ("start screen", SeaMargin(host)) };
        UIManager.Instance!.playButton.Click();
        host.RunFrames(120);
        margins.Add(("in play", SeaMargin(host)));
        host.RunUntil(() => host.World.Log.Texts.Contains("Jumping"), 3000);
        host.RunFrames(30);
        margins.Add(("final jump", SeaMargin(host)));
        host.RunUntil(() => host.World.Log.Texts.Contains("Landed OnYardstick"), 3000);
        host.RunFrames(240);
        margins.Add(("win camera", SeaMargin(host)));

        Assert.All(margins, m => Assert.True(m.Margin > 0, $"{m.Moment}: the sea ends {-m.Margin:0.0} inside the fog's end"));
    }

    [Fact]
    public void The_sea_is_opaque_after_the_track_and_before_the_sky_and_calm_where_the_far_sea_begins()
    {
        using var host = new HeadlessHost(new FrostlineContent(), new WorldOptions { Seed = 1 });
        host.Start();
        host.RunUntil(() => LevelManager.hasLoaded, 300);
        var sea = host.World.FindObject("SeaSurface")!.Get<MeshRenderer>()!.Material!;
        var sky = host.World.FindObject("Sky")!.Get<MeshRenderer>()!.Material!;

        var far = host.World.FindObject("FarSea")!.Get<MeshRenderer>()!;

        Assert.Equal("sea", sea.ShaderName);
        Assert.Equal("seafar", far.Material!.ShaderName);
        Assert.All(new[] { sea, far.Material }, m => Assert.InRange(m.RenderQueue, Material.OpaqueQueue + 1, sky.RenderQueue - 1));
        // The waves have died down by the near sea's rim, where the calm far sea begins.
        var near = host.World.FindObject("SeaSurface")!.Get<MeshRenderer>()!.Mesh!;
        Assert.Equal(FrozenWorld.CalmSea, sea.GetVector("_CalmTo").X);
        Assert.Equal(FrozenWorld.CalmSea, near.Vertices.Max(v => new Vector2(v.X, v.Z).Length()), 3);
        Assert.Equal(FrozenWorld.CalmSea, far.Mesh!.Vertices.Min(v => new Vector2(v.X, v.Z).Length()), 3);
        Assert.True(sky.RenderQueue < 2500, "the sky draws among the opaque things");
    }

    // How far past the fog's end the sea's rim stays, at its nearest to the camera (seen from above).
    private static float SeaMargin(HeadlessHost host)
    {
        var camera = Camera.Primary!.Transform.Position;
        var sea = host.World.FindObject("FarSea")!;
        var mesh = sea.Get<MeshRenderer>()!.Mesh!;
        var centre = sea.Transform.Position;
        var outer = 0f;
        foreach (var v in mesh.Vertices) outer = MathF.Max(outer, new Vector2(v.X, v.Z).Length());
        var segments = mesh.Vertices.Count(v => MathF.Abs(new Vector2(v.X, v.Z).Length() - outer) < 1e-3f);
        // The rim is a polygon: its nearest points to the centre are its edges' midpoints.
        var rim = outer * MathF.Cos(MathF.PI / segments);
        Assert.Equal(LevelBuilder.WaterLevel, centre.Y, 3);
        // The slant distance from the eye is longer than this level one, so this is the worst case.
        var off = new Vector2(camera.X - centre.X, camera.Z - centre.Z).Length();
        return rim - off - FrozenWorld.FogEnd;
    }
}
