/*
 * Draws known scenes with Snapshot.Render and checks single pixels of the result. Figure builds a
 * template from Part calls whose sizes and offsets lead to whole pixel numbers, and Opaque
 * measures where the drawn pixels lie. Reading back goes through shared state:
 * RenderTexture.Current is set to the target before ReadTarget fills a Texture2D, and is set to
 * null again afterwards.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Engine.Tests;

public sealed class SnapshotTests
{
    private static readonly Rgba32 Red = new(255, 0, 0);
    private static readonly Rgba32 Blue = new(0, 0, 255);

    /// <summary>
    /// The position is set locally after parenting, so it is an offset from the parent wherever
    /// that stands. The unlit material lets a drawn pixel be compared for an exact colour.
    /// </summary>
    private static SceneObject Part(string name, SceneObject parent, Mesh mesh, Color color, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Add<MeshHolder>(h => h.Mesh = mesh);
        o.Add<MeshRenderer>(r => r.Material = new Material("unlit") { Color = color });
        return o;
    }

    /// <summary>A 1 × 2 red pillar with a blue cube at its +x side, somewhere away from the origin, as a template.</summary>
    private static SceneObject Figure(HeadlessHost host)
    {
        host.World.Assets.DefineTemplate("Figure", () =>
        {
            var root = new SceneObject("Figure");
            root.Transform.Position = new Vector3(5, 1, 3);
            Part("Pillar", root, Primitives.Box(1, 2, 1), Color.Red, Vector3.Zero);
            Part("Side", root, Primitives.Box(0.5f, 0.5f, 0.5f), Color.Blue, new Vector3(0.75f, 0, 0));
            // Hidden and Helper sit 20 units away, so counting either in the bounds would shrink
            // the figure far below the expected size. Hidden drops out by being inactive; Helper
            // is active and drops out through the Include filter.
            Part("Hidden", root, Primitives.Box(1, 1, 1), Color.Green, new Vector3(20, 0, 0)).SetActive(false);
            Part("Helper", root, Primitives.Box(1, 1, 1), Color.Yellow, new Vector3(0, 20, 0));
            return root;
        });
        return host.World.Assets.Template("Figure");
    }

    /// <summary>
    /// Returns inclusive bounds of the pixels with non-zero alpha. On a fully transparent picture
    /// the minimums stay at int.MaxValue and the maximums at -1.
    /// </summary>
    private static (int MinX, int MaxX, int MinY, int MaxY) Opaque(Texture2D t)
    {
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++)
            {
                if (t.GetPixel(x, y).A == 0) continue;
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
        }

        return (minX, maxX, minY, maxY);
    }

    [Fact]
    public void A_template_is_drawn_framed_to_fill_the_target_with_inactive_and_excluded_parts_left_out()
    {
        using var host = new HeadlessHost();
        var figure = Figure(host);
        var target = new RenderTexture(100, 100, depth: false);
        var settings = new SnapshotSettings { ViewDirection = -Vector3.UnitZ, Padding = 0.1f, Include = r => r.Name != "Helper" };

        Assert.True(Snapshot.Render(figure, target, settings));
        RenderTexture.Current = target;
        var picture = new Texture2D(100, 100);
        picture.ReadTarget(0, 0, 100, 100);
        RenderTexture.Current = null;

        // The figure spans x −0.5 … 1.0 and y −1 … 1: 2 units tall fill 80 % of the height, 1.5 wide take 60 px.
        var (minX, maxX, minY, maxY) = Opaque(picture);
        // The scale is 80 px / 2 units = 40 px a unit. Centring leaves 10 rows and 20 columns free
        // on each side, and the inclusive maximums are 10 + 80 - 1 = 89 and 20 + 60 - 1 = 79.
        Assert.Equal(10, minY);
        Assert.Equal(89, maxY);
        Assert.Equal(20, minX);
        Assert.Equal(79, maxX);
        Assert.Equal(Rgba32.Transparent, picture.GetPixel(2, 2));
        // Seen from the front (looking along −z), the figure's +x side is on the picture's left.
        Assert.Equal(Blue, picture.GetPixel(minX + 3, 50));
        // The cube shows for 20 px at the left edge, so column 23 lies on it, while column 76 lies
        // on the pillar.
        Assert.Equal(Red, picture.GetPixel(maxX - 3, 50));
        Assert.True(figure.IsTemplate);
    }

    [Fact]
    public void Lit_faces_turned_to_the_light_are_brighter_and_nothing_to_draw_only_clears()
    {
        using var host = new HeadlessHost();
        var ball = new SceneObject("Ball");
        ball.Add<MeshHolder>(h => h.Mesh = Primitives.Sphere(0.5f, 24, 16));
        ball.Add<MeshRenderer>(r => r.Material = new Material("lit") { Color = Color.White });
        var target = new RenderTexture(64, 64, depth: false);
        // Light falls from the top: the ball's top is lit, its bottom only gets the ground's ambient.
        Assert.True(Snapshot.Render(ball, target, new SnapshotSettings { ViewDirection = -Vector3.UnitZ, LightDirection = -Vector3.UnitY }));
        RenderTexture.Current = target;
        var picture = new Texture2D(64, 64);
        picture.ReadTarget(0, 0, 64, 64);
        RenderTexture.Current = null;
        var top = picture.GetPixel(32, 10);
        var bottom = picture.GetPixel(32, 54);
        Assert.Equal(255, top.A);
        Assert.Equal(255, bottom.A);
        Assert.True(top.R > bottom.R + 60, $"top {top}, bottom {bottom}");

        var empty = new SceneObject("Empty");
        // The target still holds the ball, so a red centre shows that the clear ran although
        // Render returned false.
        Assert.False(Snapshot.Render(empty, target, new SnapshotSettings { Background = Color.Red }));
        RenderTexture.Current = target;
        picture.ReadTarget(0, 0, 64, 64);
        RenderTexture.Current = null;
        Assert.Equal(Red, picture.GetPixel(32, 32));
    }
}
