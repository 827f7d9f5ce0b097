/*
 * Builds a fixed demonstration scene in code, with nothing loaded from files. Content wraps Build
 * as scene 0; Build places the camera, light, track, snowman and effects through Thing, then hands
 * the preview texture to BuildCanvas, which lays out the interface through Rect. The small
 * components at the end keep the picture changing: they spin the diamonds, drive the roller, grow
 * the ice path, and refresh the FPS text. RenderOnce fills the preview texture on its first frame,
 * and the Skin button shows that same texture.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Bench;

/// <summary>
/// A stand-in start screen over a lit backdrop for looking at the renderer and measuring it: a snowy
/// platform over moving water, an ice strip, snowballs, a snowman, an obstacle, diamonds, falling snow, a
/// trail, and a canvas with a title, level and coin labels and round buttons. Orientation markers: red on
/// +x, blue on +z.
/// </summary>
public static class CheckScene
{
    /// <summary>
    /// Each read makes a new content object; the scene itself is built when the engine calls Build.
    /// </summary>
    public static IGameContent Content => new InlineContent(world => world.Scenes.Define(0, "Check", Build));

    /// <summary>
    /// These materials are shared by every object that uses them and outlive a single Build, so
    /// changing a colour at run time would show on all of those objects. Sharing is also what lets
    /// static pieces of one material be merged.
    /// </summary>
    private static readonly Material Snow = new("lit", "Snow") { Color = new Color(0.97f, 0.98f, 1f) };
    private static readonly Material Coal = new("lit", "Coal") { Color = new Color(0.08f, 0.08f, 0.1f) };
    private static readonly Material Carrot = new("lit", "Carrot") { Color = new Color(1f, 0.5f, 0.1f) };
    private static readonly Material Scarf = new("lit", "Scarf") { Color = new Color(0.9f, 0.15f, 0.2f) };
    private static readonly Material Red = new("lit", "Red") { Color = new Color(0.92f, 0.18f, 0.2f) };
    private static readonly Material Blue = new("lit", "Blue") { Color = new Color(0.2f, 0.4f, 0.95f) };
    private static readonly Material Diamond = new("lit", "Diamond") { Color = new Color(0.3f, 0.95f, 1f) };

    public static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.PrimaryTag };
        // From 7 up and 10 back, a tilt of 26 degrees meets the ground near z = 4.4, close to the
        // middle of the first platform.
        camera.Transform.Position = new Vector3(0, 7, -10);
        camera.Transform.EulerAngles = new Vector3(26, 0, 0);
        camera.Add<Camera>(c => c.FieldOfView = 55);

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -35, 0);
        sun.Add<DirectionalLight>();

        var water = Thing("Water", Primitives.Plane(120, 160, 4, 4), new Material("water", "Water") { Transparent = true, Color = new Color(1, 1, 1, 0.92f) }, new Vector3(0, -0.35f, 30));
        water.Get<MeshRenderer>()!.Static = false;

        // Track pieces are static: merged by material into a few draws.
        Thing("Platform", Primitives.Box(7, 1, 16), Snow, new Vector3(0, -0.5f, 4), isStatic: true);
        Thing("Platform2", Primitives.Box(7, 1, 10), Snow, new Vector3(0, -0.5f, 30), isStatic: true);
        // The platforms span z -4 to 12 and 25 to 35, with their tops at y = 0. The ice fills z 14
        // to 24 of the gap, its top at -0.225, just above the water at -0.35.
        Thing("Ice", Primitives.Box(2.2f, 0.15f, 10), new Material("ice", "Ice") { Transparent = true, Color = new Color(0.75f, 0.92f, 1f, 0.7f) }, new Vector3(0, -0.3f, 19));
        Thing("MarkerX", Primitives.Box(0.6f, 0.6f, 0.6f), Red, new Vector3(3, 0.3f, 0), isStatic: true);
        Thing("MarkerZ", Primitives.Box(0.6f, 0.6f, 0.6f), Blue, new Vector3(0, 0.3f, 9), isStatic: true);

        for (var i = 0; i < 6; i++)
        {
            // The radius grows from 0.3 to 0.9 and doubles as the height of the centre, so each
            // ball touches y = 0 whatever its size.
            var r = 0.3f + 0.12f * i;
            Thing($"Snowball{i}", Primitives.Sphere(r, 14, 9), Snow, new Vector3(i % 2 == 0 ? -2.4f : 2.2f, r, 2 + i * 2.2f), isStatic: true);
        }

        // A snowman facing the camera.
        var man = new SceneObject("Snowman");
        // The parts below are placed relative to this object, so moving it moves the whole figure.
        // The face is on the -z side, toward the camera.
        man.Transform.Position = new Vector3(0, 0, 1.5f);
        Thing("Bottom", Primitives.Sphere(0.75f), Snow, new Vector3(0, 0.7f, 0), parent: man);
        Thing("Middle", Primitives.Sphere(0.55f), Snow, new Vector3(0, 1.75f, 0), parent: man);
        Thing("Head", Primitives.Sphere(0.42f), Snow, new Vector3(0, 2.6f, 0), parent: man);
        Thing("EyeL", Primitives.Sphere(0.06f, 8, 6), Coal, new Vector3(-0.15f, 2.7f, -0.37f), parent: man);
        Thing("EyeR", Primitives.Sphere(0.06f, 8, 6), Coal, new Vector3(0.15f, 2.7f, -0.37f), parent: man);
        var nose = Thing("Nose", Primitives.Cone(0.07f, 0.4f, 10), Carrot, new Vector3(0, 2.58f, -0.55f), parent: man);
        // A quarter turn about x lays the cone down so that it points out of the face.
        nose.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var scarf = Thing("Scarf", Primitives.Torus(0.4f, 0.1f), Scarf, new Vector3(0, 2.22f, 0), parent: man);
        scarf.Transform.LocalEulerAngles = new Vector3(8, 0, 0);

        // A red-and-white obstacle.
        for (var i = 0; i < 4; i++)
        {
            // Each section is 0.5 high and the centres are 0.5 apart, starting at 0.25, so four of
            // them stack without gaps into a pole 2 high.
            Thing($"Pole{i}", Primitives.Cylinder(0.25f, 0.5f), i % 2 == 0 ? Red : Snow, new Vector3(-2.5f, 0.25f + i * 0.5f, 9), isStatic: true);
        }

        for (var i = 0; i < 3; i++)
        {
            // So few segments turn the sphere into a faceted gem. It is not marked static, because
            // Spin turns it every frame.
            var d = Thing($"Diamond{i}", Primitives.Sphere(0.35f, 4, 2), Diamond, new Vector3(1.5f, 0.8f, 6 + i * 1.6f));
            d.Add<Spin>();
        }

        var snow = new SceneObject("SnowFall");
        snow.Transform.Position = new Vector3(0, 9, 8);
        snow.Add<ParticleSystem>(p =>
        {
            p.Shape = EmitterShape.Sphere;
            p.ShapeRadius = 9;
            p.Space = SimulationSpace.World;
            p.StartSpeed = new FloatRange(0.2f, 0.6f);
            p.StartSize = new FloatRange(0.08f, 0.2f);
            p.Lifetime = new FloatRange(3, 5);
            p.GravityScale = 0.05f;
            // With lifetimes of 3 to 5 seconds, 60 flakes a second settle at roughly 240 alive.
            // The gradient below fades each one in over its first fifth and out over its last, so
            // none pops in or out.
            p.EmissionRate = 60;
            p.ColorOverLifetime = new ColorGradient((0, Color.White.WithAlpha(0)), (0.2f, Color.White), (0.8f, Color.White), (1, Color.White.WithAlpha(0)));
        });

        var roller = new SceneObject("Roller");
        roller.Add<Orbit>();
        roller.Add<TrailRenderer>(t =>
        {
            t.Time = 1.2f;
            t.StartWidth = 0.5f;
            t.Alignment = TrailAlignment.Flat;
            t.Colors = new ColorGradient(new Color(0.7f, 0.85f, 1f, 0.9f), new Color(0.7f, 0.85f, 1f, 0));
        });
        // The ball's centre is one radius above the roller, which leaves the roller's own origin,
        // where the trail is drawn, at floor level.
        Thing("RollerBall", Primitives.Sphere(0.35f), Snow, new Vector3(0, 0.35f, 0), parent: roller);

        // A growing dynamic mesh, rebuilt every frame like an ice path.
        var path = Thing("IcePath", new Mesh("IcePath"), new Material("ice", "PathIce") { Transparent = true, Color = new Color(0.8f, 0.95f, 1f, 0.75f) }, Vector3.Zero);
        // Must follow Thing, which adds the MeshHolder that PathGrower reads as soon as it is
        // created.
        path.Add<PathGrower>();

        // A picture rendered from the scene into a target, as skin pictures are.
        var preview = new SceneObject("PreviewCamera");
        preview.Transform.Position = new Vector3(0, 2.1f, -3.2f);
        preview.Transform.EulerAngles = new Vector3(8, 0, 0);
        var target = new RenderTexture(256, 256);
        // Drawn once, as skin pictures are: a target camera left enabled would draw every frame.
        preview.Add<RenderOnce>();
        // The camera is disabled, so its picture comes from RenderOnce, which looks it up on the
        // first frame; by then both components are in place.
        preview.Add<Camera>(c =>
        {
            c.Enabled = false;
            c.Target = target;
            c.Depth = -10;
            c.FieldOfView = 40;
            c.ClearColor = new Color(0.55f, 0.75f, 1f);
        });

        // Only the reference is passed on here; the texture gets its picture later, on the first
        // frame.
        BuildCanvas(target);
    }

    private static void BuildCanvas(RenderTexture preview)
    {
        var root = new SceneObject("Canvas") { Layer = Layers.Ui };
        root.Add<UiRect>();
        root.Add<Canvas>();

        // Anchors are fractions of the parent, with y = 1 at the top, so a negative y offset moves
        // down from the top edge.
        var title = Rect("Title", root, new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(1000, 200));
        title.Add<TextLabel>(t =>
        {
            t.Text = "FROSTLINE";
            t.FontSize = 170;
            t.Color = Color.White;
            t.OutlineWidth = 7;
            t.OutlineColor = new Color(0.2f, 0.45f, 0.85f);
            t.ShadowColor = new Color(0.1f, 0.2f, 0.45f, 0.45f);
            t.ShadowOffset = new Vector2(0, -12);
        });

        var level = Rect("Level", root, new Vector2(0.5f, 1), new Vector2(0, -500), new Vector2(600, 100));
        level.Add<TextLabel>(t =>
        {
            t.Text = "LEVEL 3";
            t.FontSize = 78;
            t.Color = new Color(0.16f, 0.3f, 0.55f);
        });

        var coins = Rect("Coins", root, new Vector2(1, 1), new Vector2(-190, -110), new Vector2(300, 110));
        coins.Add<Image>(i =>
        {
            i.Shape = ImageShape.Rounded;
            // Half of the label's height of 110, which makes the ends full half circles. Change
            // the two together.
            i.CornerRadius = 55;
            i.Color = new Color(0.1f, 0.2f, 0.4f, 0.55f);
        });
        // The icon and the number are children of the coin label and anchored to its left edge, so
        // they move with it.
        var coinIcon = Rect("CoinIcon", coins, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(80, 80));
        coinIcon.Add<Image>(i =>
        {
            i.Shape = ImageShape.Ellipse;
            i.Color = new Color(1f, 0.85f, 0.2f);
            i.BottomColor = new Color(0.95f, 0.6f, 0.1f);
            i.OutlineWidth = 6;
            i.OutlineColor = new Color(1f, 0.95f, 0.6f);
        });
        var coinText = Rect("CoinText", coins, new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(170, 100));
        coinText.Add<TextLabel>(t =>
        {
            t.Text = "120";
            t.FontSize = 64;
            t.Alignment = TextAlign.Left;
        });

        var play = Rect("Play", root, new Vector2(0.5f, 0), new Vector2(0, 520), new Vector2(400, 400));
        play.Add<Image>(i =>
        {
            i.Shape = ImageShape.Ellipse;
            i.Color = new Color(0.35f, 0.85f, 0.35f);
            i.BottomColor = new Color(0.15f, 0.62f, 0.25f);
            i.OutlineWidth = 12;
            i.OutlineColor = Color.White;
            i.ShadowColor = new Color(0.05f, 0.15f, 0.3f, 0.35f);
            i.ShadowOffset = new Vector2(0, -18);
        });
        play.Add<Button>();
        var playText = Rect("PlayText", play, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 150));
        playText.Add<TextLabel>(t =>
        {
            t.Text = "PLAY";
            t.FontSize = 110;
            t.ShadowColor = new Color(0.05f, 0.3f, 0.1f, 0.5f);
        });

        var shop = Rect("Shop", root, new Vector2(0, 0), new Vector2(170, 170), new Vector2(220, 150));
        shop.Add<Image>(i =>
        {
            i.Shape = ImageShape.Rounded;
            i.CornerRadius = 40;
            i.Color = new Color(1f, 0.72f, 0.25f);
            i.BottomColor = new Color(0.95f, 0.5f, 0.15f);
            i.ShadowColor = new Color(0.05f, 0.15f, 0.3f, 0.35f);
        });
        shop.Add<Button>();
        var shopText = Rect("ShopText", shop, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 100));
        shopText.Add<TextLabel>(t =>
        {
            t.Text = "SHOP";
            t.FontSize = 60;
        });

        var skin = Rect("Skin", root, new Vector2(1, 0), new Vector2(-170, 170), new Vector2(220, 220));
        skin.Add<Image>(i =>
        {
            i.Shape = ImageShape.Ellipse;
            i.Sprite = new Sprite(preview);
            i.OutlineWidth = 10;
            i.OutlineColor = Color.White;
            i.ShadowColor = new Color(0.05f, 0.15f, 0.3f, 0.35f);
        });
        skin.Add<Button>();

        var fps = Rect("Fps", root, new Vector2(0, 1), new Vector2(150, -50), new Vector2(260, 60));
        // No text is set here: FpsLabel, added below, finds this label on the same object and
        // writes it.
        fps.Add<TextLabel>(t =>
        {
            t.FontSize = 36;
            t.Alignment = TextAlign.Left;
            t.Color = new Color(0.1f, 0.2f, 0.4f);
        });
        fps.Add<FpsLabel>();
    }

    /// <summary>
    /// Creates a UI object of fixed size. With both anchors on one point the rectangle does not
    /// stretch with its parent, so SizeDelta is its full size and position is its offset from that
    /// point.
    /// </summary>
    private static SceneObject Rect(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.Ui };
        o.Add<UiRect>(r =>
        {
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.SizeDelta = size;
            r.AnchoredPosition = position;
        });
        return o;
    }

    /// <summary>
    /// Creates a drawable object. The position is local to the parent, or a world position without
    /// one. Pass isStatic only for things that stay put, since static meshes are merged together.
    /// </summary>
    private static SceneObject Thing(string name, Mesh mesh, Material material, Vector3 position, SceneObject? parent = null, bool isStatic = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Add<MeshHolder>(h => h.Mesh = mesh);
        o.Add<MeshRenderer>(r =>
        {
            r.Material = material;
            r.Static = isStatic;
        });
        return o;
    }

    private sealed class Spin : Component
    {
        /// <summary>
        /// Scaling by Time.Delta gives a quarter turn a second at any frame rate, and the world
        /// axis keeps the turn upright.
        /// </summary>
        protected internal override void OnFrame() => Transform.Rotate(new Vector3(0, 90 * Time.Delta, 0), Space.World);
    }

    private sealed class Orbit : Component
    {
        protected internal override void OnFrame()
        {
            var t = Time.Now;
            // Computed from the clock instead of added up, so it cannot drift. The path is an
            // ellipse around z = 5, 2.2 wide and 1.5 deep to each side, with a lap of about 4.8
            // seconds; the 1.2-second trail covers a quarter of it.
            Transform.Position = new Vector3(MathF.Sin(t * 1.3f) * 2.2f, 0.02f, 5 + MathF.Cos(t * 1.3f) * 1.5f);
        }
    }

    private sealed class RenderOnce : Component
    {
        protected internal override void OnFirstFrame() => Get<Camera>()!.RenderNow();
    }

    /// <summary>
    /// Adds one point a frame and rebuilds the whole strip from the list. After 400 points the path
    /// stops growing but the rebuild goes on, so the load then stays constant at 800 vertices and
    /// 798 triangles.
    /// </summary>
    private sealed class PathGrower : Component
    {
        private readonly List<Vector3> points = [];
        private Mesh mesh = null!;

        protected internal override void OnCreated()
        {
            mesh = Get<MeshHolder>()!.Mesh!;
            mesh.MarkDynamic();
        }

        protected internal override void OnFrame()
        {
            // The count before adding is the new point's index: the first lies at z = 11 and the
            // 400th at z = 30.95, while x weaves between -2 and -0.4.
            if (points.Count < 400) points.Add(new Vector3(-1.2f + MathF.Sin(points.Count * 0.05f) * 0.8f, 0.03f, 11 + points.Count * 0.05f));
            var n = points.Count;
            // One point makes no segment, so the mesh stays empty on the first frame.
            if (n < 2) return;
            // Two vertices per point and two triangles per segment: 3 points give 6 vertices and
            // 12 indices.
            var vertices = new Vector3[n * 2];
            var triangles = new int[(n - 1) * 6];
            for (var i = 0; i < n; i++)
            {
                // Even indices are the left edge and odd ones the right, always offset along x, so
                // the strip is 0.9 wide in x even where it bends.
                vertices[i * 2] = points[i] - new Vector3(0.45f, 0, 0);
                vertices[i * 2 + 1] = points[i] + new Vector3(0.45f, 0, 0);
            }

            for (var i = 0; i < n - 1; i++)
            {
                // Segment i = 1 has a = 2 and gives the triangles 2, 4, 3 and 3, 4, 5. Both wind
                // the same way, so they face the same side; keep that order when changing them.
                var a = i * 2;
                triangles[i * 6] = a;
                triangles[i * 6 + 1] = a + 2;
                triangles[i * 6 + 2] = a + 1;
                triangles[i * 6 + 3] = a + 1;
                triangles[i * 6 + 4] = a + 2;
                triangles[i * 6 + 5] = a + 3;
            }

            // The old triangles go first, then vertices come before the triangles that index them,
            // and normals last because they are worked out from both.
            mesh.Clear();
            mesh.Vertices = vertices;
            mesh.Triangles = triangles;
            mesh.RecalculateNormals();
        }
    }

    private sealed class FpsLabel : Component
    {
        private float next;

        protected internal override void OnFrame()
        {
            // Real time keeps the label to about two updates a second. As next starts at 0, the
            // first frame writes the text at once.
            if (Time.RealNow < next) return;
            next = Time.RealNow + 0.5f;
            // The cast drops the fraction, so 59.9 shows as 59.
            Get<TextLabel>()!.Text = $"FPS : {(int)FpsCounter.Current.AverageFps}";
        }
    }
}
