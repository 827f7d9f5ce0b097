using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

public enum HatKind
{
    None,
    Beanie,
    TopHat,
    Earmuffs,
}

public enum NoseKind
{
    Carrot,
    Button,
}

/// <summary>What sets one character apart: snowman or blob, scarf and hat colours, hat and nose.</summary>
public sealed record CharacterLook(string Name, bool Blob = false, Color? Scarf = null, Color? Hat = null, HatKind HatKind = HatKind.None, NoseKind Nose = NoseKind.Carrot)
{
    public Color ScarfColour => Scarf ?? new Color(0.9f, 0.15f, 0.2f);

    public Color HatColour => Hat ?? ScarfColour;
}

/// <summary>A rival's path and its speed along it.</summary>
public sealed record BotRoute(BezierPath Path, float Speed);

/// <summary>
/// The runner characters, built in code: a snowman on its growing stack of snowballs, or a snow blob that
/// swells. Each carries the runner with every reference it needs, so a copy is ready to play.
/// </summary>
public static class CharacterTemplates
{
    public const string SnowballTemplate = "Snowball";
    public const string SnowmanTemplate = "Snowman";
    public const string BlobTemplate = "Blob";

    /// <summary>Radius of one stacked ball; the snowball template's scale is its diameter.</summary>
    public const float BallRadius = 0.42f;

    /// <summary>The runner's trigger: a sphere standing on the runner's feet, what obstacles and the finish meet.</summary>
    public const float RunnerRadius = 0.55f;

    /// <summary>Links of the spring chain that the stacked balls follow: one more than the stack can hold.</summary>
    public const int ChainLinks = 21;

    /// <summary>The win view: how high and how far behind the runner the camera ends, and how high above the runner's feet it aims.</summary>
    public const float FinalViewHeight = 3.2f;

    public const float FinalViewDistance = 7.5f;
    public const float FinalViewAim = 1.1f;

    /// <summary>Translucent light blue ice with a glint where the light catches it; shared by every trail.</summary>
    public static readonly Material IceTrailMaterial = new("ice", "IceTrail") { Transparent = true, Color = new Color(0.5f, 0.8f, 1f, 0.78f) };

    public static readonly CharacterLook Snowman = new(SnowmanTemplate, HatKind: HatKind.Beanie);
    public static readonly CharacterLook Blob = new(BlobTemplate, Blob: true, Scarf: new Color(0.2f, 0.55f, 0.95f), Nose: NoseKind.Button);

    public static void Register(World world)
    {
        world.Assets.DefineTemplate(SnowballTemplate, BuildSnowball);
        world.Assets.DefineTemplate(SnowmanTemplate, () => Build(Snowman));
        world.Assets.DefineTemplate(BlobTemplate, () => Build(Blob));
    }

    /// <summary>One snowball: a snow sphere whose collider stays off while it belongs to a runner, and a wheel that rolls it.</summary>
    public static SceneObject BuildSnowball()
    {
        var ball = Part("Snowball", Meshes.Sphere, Palette.Snow(), Vector3.Zero, null);
        ball.Transform.LocalScale = new Vector3(2 * BallRadius);
        ball.Layer = Layers.Require("Snow");
        ball.Add<SphereCollider>(c =>
        {
            c.Radius = 0.5f;
            c.Enabled = false;
        });
        ball.Add<Wheel>(w => w.ballRadius = BallRadius);
        return ball;
    }

    /// <summary>
    /// Builds a character in the current build: a template when called while defining one, live objects in a
    /// scene being built. Bots are made this way with their own colours.
    /// </summary>
    public static SceneObject Build(CharacterLook look, BotRoute? bot = null)
    {
        var root = new SceneObject(look.Name) { Tag = bot == null ? "Player" : "Untagged", Layer = Layers.Require("Player") };
        var rb = root.Add<RigidBody>(b =>
        {
            b.IsKinematic = true;
            b.Constraints = BodyConstraints.FreezeRotation;
        });
        var mainCollider = root.Add<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = RunnerRadius;
            c.Centre = new Vector3(0, RunnerRadius, 0);
        });
        var ice = root.Add<IceTrailGenerator>(g =>
        {
            g.maxWidth = 1.1f;
            g.subdivisions = 4;
            // A ring every few frames at running speed keeps the path smooth with a third of the points.
            g.minDistBetweenPoints = 0.3f;
            g.trailMat = IceTrailMaterial;
            // Flat and wide: half-widths to the sides, a slab reaching down to the water and just above the snow line.
            g.radiusCurve = new Curve(new CurveKey(0, 1), new CurveKey(0.25f, 0.3f), new CurveKey(0.5f, 1), new CurveKey(0.75f, 0.12f), new CurveKey(1, 1));
            g.meshVerticesOffset = new Vector3(0, -0.1f, 0);
        });

        Part("Shadow", Meshes.Shadow, Palette.BlobShadow(), new Vector3(0, 0.02f, 0), root).Add<GroundShadow>(s =>
        {
            s.runner = root.Transform;
            s.groundLayers = LayerMask.Of("Platform", "Water", "Yardstick");
        });

        var (model, body, anim) = Figure(look, root);

        var stackStart = new SceneObject("BallStackStart", model);
        stackStart.Transform.LocalPosition = new Vector3(0, -BallRadius, 0);

        var arrow = bot == null ? Arrow(model, look.Blob ? 2.2f : 2.3f) : null;
        if (bot == null) Marker(root, model, look.Blob ? 2.1f : 2.2f);
        var probe = new SceneObject("RaycastPoint", root);
        probe.Transform.LocalPosition = new Vector3(0, 0.5f, 0);

        var chain = SpringChain(root);
        var snowTrail = SnowTrail(root);
        var residue = SnowResidue(root);
        var iceParticles = IceParticles(root);

        var cameraParent = new SceneObject("CameraOffsetParent", root);
        cameraParent.Add<SteadyHeading>();
        var cameraTarget = new SceneObject("CameraOffset", cameraParent);
        cameraTarget.Transform.LocalPosition = new Vector3(0, 6.4f, -10);
        // The rig sits on this point and looks down past the runner, whatever the point's scale. It aims along
        // its way to the point plus this look, so a long look keeps it from turning to where it is going.
        cameraTarget.Add<CameraOffsetData>(d => d.lookOffset = new Vector3(0, -5.6f, 10));
        // Behind the runner: on the yardstick it turns to the camera that followed it, so its face and dance
        // are seen from there, with the rest of the yardstick beyond it.
        var finalCamera = new SceneObject("FinalCameraOffset", root);
        finalCamera.Transform.LocalPosition = new Vector3(0, FinalViewHeight, -FinalViewDistance);
        // It aims at a point above the runner all the way there, so the runner never leaves the picture and
        // stands in its lower half, under the win screen's words, however the runner landed.
        finalCamera.Add<CameraOffsetData>(d =>
        {
            d.lookAt = root.Transform;
            d.lookOffset = new Vector3(0, FinalViewAim, 0);
            d.lookOffsetAlongTarget = true;
        });

        // The player steers with its own drag control; a bot's walker steers it.
        // The keys come up to speed over 0.6 s: a quarter-second tap turns about 4 degrees, not 21.
        var drag = bot == null ? new SceneObject("DragControl", root).Add<InfinityControl>(c =>
        {
            c.dontMove = true;
            c.keyRampSeconds = 0.6f;
        }) : null;
        var walker = bot == null ? null : root.Add<SplineWalker>(wk =>
        {
            wk.Path = bot.Path;
            wk.speed = bot.Speed;
            wk.endBehaviour = WalkerEnd.Stop;
        });
        var ragdoll = SnowmanRagdoll.Attach(root, body.Transform, rb, mainCollider, anim);
        // A rival in the way of the camera fades, so the player's own runner always shows.
        if (bot != null) root.Add<SeeThrough>();

        root.Add<PlayerController>(p =>
        {
            p.isBot = bot != null;
            p.walker = walker;
            p.isBlob = look.Blob;
            p.anim = anim;
            p.rb = rb;
            p.springBone = chain.Get<SpringBone>();
            p.springBoneTransforms = Chain(chain.Transform);
            p.snowBallTemplate = Assets.Template(SnowballTemplate);
            p.ballStackStartTransform = stackStart.Transform;
            p.snowTrailRenderer = snowTrail;
            p.snowResidueParticles = [residue];
            p.cameraOffsetDataTra = cameraTarget.Transform;
            p.cameraOffsetDataParentIncreaseFactor = look.Blob ? 0.9f : 0.11f;
            p.finalCameraOffsetData = finalCamera.Transform;
            p.arrowLookAt = arrow;
            p.platformAndWaterLayers = LayerMask.Of("Platform", "Water", "Yardstick");
            p.modelTransform = model.Transform;
            p.raycastTransform = probe.Transform;
            p.trailParticles = iceParticles;
            p.iceTrailGenerator = ice;
            p.infinityControl = drag;
            p.ragdollActivator = ragdoll;
            p.movementSpeed = bot?.Speed ?? 6;
            p.rotationSpeed = 5000;
            p.snowBallCollectionTime = 0.55f;
            p.snowBallMeltingTime = 0.35f;
            if (look.Blob)
            {
                p.maxSize = 2.4f;
                p.sizeIncreaseRate = 0.45f;
                p.sizeDecreaseRate = 0.55f;
            }
        });
        return root;
    }

    /// <summary>The visible character on its own: the model with the body of the look and its animation.</summary>
    internal static (SceneObject Model, SceneObject Body, AnimationController Anim) Figure(CharacterLook look, SceneObject parent)
    {
        var model = new SceneObject("Model", parent);
        var body = new SceneObject("Body", model);
        var anim = model.Add<AnimationController>(CharacterAnimation.Configure);
        if (look.Blob) BlobBody(body, look);
        else SnowmanBody(body, look);
        return (model, body, anim);
    }

    /// <summary>A rival snowman for a level's bot: its colour on scarf and hat, a hat of its own, a walker on its path.</summary>
    public static SceneObject BuildBot(BotPath route, int index)
    {
        HatKind[] hats = [HatKind.TopHat, HatKind.Earmuffs, HatKind.Beanie];
        var look = Snowman with { Name = "BotRunner" + index, Scarf = route.colour, Hat = route.colour, HatKind = hats[index % hats.Length] };
        return Build(look, new BotRoute(PathThrough(route.points), route.speed));
    }

    /// <summary>A smooth path through the points: each inner point's handles follow the line between its neighbours.</summary>
    public static BezierPath PathThrough(IReadOnlyList<Vector3> points)
    {
        var knots = new BezierPoint[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            if (i == 0 || i == points.Count - 1)
            {
                knots[i] = BezierPoint.Corner(points[i]);
                continue;
            }

            var before = points[i] - points[i - 1];
            var after = points[i + 1] - points[i];
            var direction = Vector3.Normalize(points[i + 1] - points[i - 1]);
            // Handles a third of the shorter neighbouring segment keep the bend inside the track.
            knots[i] = BezierPoint.Smooth(points[i], direction * (MathF.Min(before.Length(), after.Length()) / 3));
        }

        return new BezierPath(knots);
    }

    private static List<Transform> Chain(Transform root)
    {
        var list = new List<Transform>();
        root.RecursiveFind(list);
        return list;
    }

    private static void SnowmanBody(SceneObject body, CharacterLook look)
    {
        var snow = Palette.Snow();
        Part("Torso", Meshes.Sphere, snow, new Vector3(0, 0.5f, 0), body, 1.06f);
        var head = Part("Head", Meshes.Sphere, snow, new Vector3(0, 1.28f, 0), body, 0.74f);
        Face(head, look, 0.5f);
        Scarf(body, look.ScarfColour, new Vector3(0, 0.94f, 0), 0.36f);
        Buttons(body, 0.5f);
        Arms(body, 0.5f, 0.55f);
        Hat(head, look);
    }

    /// <summary>Twig arms raised to the sides: they make a snowman read as one even from behind.</summary>
    private static void Arms(SceneObject body, float radius, float height)
    {
        var bark = new Material("lit", "Twig") { Color = new Color(0.42f, 0.26f, 0.14f) };
        foreach (var side in new[] { -1f, 1f })
        {
            var arm = new SceneObject(side < 0 ? "ArmL" : "ArmR", body);
            arm.Transform.LocalPosition = new Vector3(side * radius * 0.85f, height, 0);
            arm.Transform.LocalEulerAngles = new Vector3(0, 0, -side * 55);
            var stick = Part("Stick", Meshes.Cylinder, bark, new Vector3(0, 0.32f, 0), arm);
            stick.Transform.LocalScale = new Vector3(0.06f, 0.64f, 0.06f);
            var twig = Part("Twig", Meshes.Cylinder, bark, new Vector3(side * -0.07f, 0.52f, 0), arm);
            twig.Transform.LocalScale = new Vector3(0.04f, 0.22f, 0.04f);
            twig.Transform.LocalEulerAngles = new Vector3(0, 0, side * 40);
        }
    }

    private static void BlobBody(SceneObject body, CharacterLook look)
    {
        var blob = Part("Blob", Meshes.Sphere, Palette.Snow(), new Vector3(0, 0.62f, 0), body, 1.3f);
        blob.Transform.LocalScale = new Vector3(1.3f, 1.15f, 1.3f);
        Face(blob, look, 0.5f);
        Scarf(body, look.ScarfColour, new Vector3(0, 0.5f, 0), 0.56f);
        Hat(blob, look);
    }

    /// <summary>Coal eyes and a nose on the +z side of a unit-diameter part.</summary>
    private static void Face(SceneObject head, CharacterLook look, float radius)
    {
        var coal = Palette.Coal();
        Part("EyeL", Meshes.Pebble, coal, new Vector3(-0.17f, 0.12f, radius * 0.88f), head, 0.14f);
        Part("EyeR", Meshes.Pebble, coal, new Vector3(0.17f, 0.12f, radius * 0.88f), head, 0.14f);
        if (look.Nose == NoseKind.Carrot)
        {
            var nose = Part("Nose", Meshes.Carrot, Palette.Carrot(), new Vector3(0, -0.02f, radius * 0.92f), head);
            nose.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        }
        else
        {
            Part("Nose", Meshes.Sphere, new Material("lit", "NoseButton") { Color = new Color(0.95f, 0.3f, 0.35f) }, new Vector3(0, -0.02f, radius * 0.95f), head, 0.16f);
        }
    }

    private static void Buttons(SceneObject body, float radius)
    {
        var coal = Palette.Coal();
        for (var i = 0; i < 3; i++)
        {
            var y = 0.3f + (0.2f * i);
            var z = MathF.Sqrt(MathF.Max(0.01f, (radius * radius) - ((y - 0.5f) * (y - 0.5f)))) * 1.04f;
            Part("Button" + i, Meshes.Pebble, coal, new Vector3(0, y, z), body, 0.09f);
        }
    }

    private static void Scarf(SceneObject body, Color colour, Vector3 at, float radius)
    {
        var wool = Palette.Scarf(colour);
        var ring = Part("Scarf", Meshes.Torus, wool, at, body);
        ring.Transform.LocalScale = new Vector3(radius / 0.5f, 1.1f, radius / 0.5f);
        var tail = Part("ScarfTail", Meshes.Cube, wool, at + new Vector3(radius * 0.55f, -0.22f, -radius * 0.75f), body);
        tail.Transform.LocalScale = new Vector3(0.14f, 0.42f, 0.05f);
        tail.Transform.LocalEulerAngles = new Vector3(10, 20, -12);
    }

    private static void Hat(SceneObject head, CharacterLook look)
    {
        var felt = new Material("lit", "Hat") { Color = look.HatColour };
        switch (look.HatKind)
        {
            case HatKind.Beanie:
                var cap = Part("Beanie", Meshes.Dome, felt, new Vector3(0, 0.28f, 0), head, 0.9f);
                cap.Transform.LocalScale = new Vector3(0.86f, 0.72f, 0.86f);
                Part("Pompom", Meshes.Sphere, Palette.Snow(), new Vector3(0, 0.62f, 0), head, 0.2f);
                break;
            case HatKind.TopHat:
                var brim = Part("Brim", Meshes.Cylinder, Palette.Coal(), new Vector3(0, 0.42f, 0), head);
                brim.Transform.LocalScale = new Vector3(0.95f, 0.04f, 0.95f);
                var crown = Part("Crown", Meshes.Cylinder, Palette.Coal(), new Vector3(0, 0.66f, 0), head);
                crown.Transform.LocalScale = new Vector3(0.58f, 0.46f, 0.58f);
                var band = Part("Band", Meshes.Cylinder, felt, new Vector3(0, 0.5f, 0), head);
                band.Transform.LocalScale = new Vector3(0.6f, 0.09f, 0.6f);
                break;
            case HatKind.Earmuffs:
                var arc = Part("Headband", Meshes.Torus, felt, new Vector3(0, 0.1f, 0), head);
                arc.Transform.LocalScale = new Vector3(1.04f, 1, 1.04f);
                arc.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
                Part("MuffL", Meshes.Sphere, felt, new Vector3(-0.5f, 0, 0), head, 0.26f);
                Part("MuffR", Meshes.Sphere, felt, new Vector3(0.5f, 0, 0), head, 0.26f);
                break;
        }
    }

    /// <summary>A fat arrow above the head that turns toward the player's end position.</summary>
    private static LookAt Arrow(SceneObject model, float height)
    {
        var arrow = new SceneObject("Arrow", model);
        arrow.Transform.LocalPosition = new Vector3(0, height, 0);
        var gold = new Material("lit", "Arrow") { Color = Palette.Gold };
        var shaft = Part("Shaft", Meshes.Cube, gold, new Vector3(0, 0, -0.1f), arrow);
        shaft.Transform.LocalScale = new Vector3(0.16f, 0.08f, 0.5f);
        var head = Part("Head", Meshes.Cone, gold, new Vector3(0, 0, 0.3f), arrow);
        head.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        head.Transform.LocalScale = new Vector3(0.5f, 0.35f, 0.12f);
        return arrow.Add<LookAt>(l => l.alignYWithWorldUp = true);
    }

    /// <summary>
    /// Says "this one is yours" for the first seconds of a level: a gold ring round the feet and, until play
    /// starts, a gold pin pointing down at the head (the arrow's place in play), hidden until the runner is in a level.
    /// </summary>
    private static void Marker(SceneObject root, SceneObject model, float height)
    {
        var gold = new Material("lit", "Marker") { Color = Palette.Gold };
        var ring = Part("MarkerRing", Meshes.Torus, gold, new Vector3(0, 0.05f, 0), root);
        ring.Transform.LocalScale = new Vector3(1.5f, 0.3f, 1.5f);
        var pin = new SceneObject("MarkerPin", model);
        pin.Transform.LocalPosition = new Vector3(0, height, 0);
        var tip = Part("Tip", Meshes.Cone, gold, new Vector3(0, 0, 0), pin);
        // The cone points up as built: turned over, it points down at the head.
        tip.Transform.LocalEulerAngles = new Vector3(180, 0, 0);
        tip.Transform.LocalScale = new Vector3(0.5f, 0.55f, 0.5f);
        Part("Knob", Meshes.Sphere, gold, new Vector3(0, 0.32f, 0), pin, 0.42f);
        ring.SetActive(false);
        pin.SetActive(false);
        root.Add<PlayerMarker>(m => m.parts = [ring, pin]);
    }

    /// <summary>The chain that the stacked balls sway with: a root at the feet and links one ball apart up the stack.</summary>
    private static SceneObject SpringChain(SceneObject root)
    {
        var chainRoot = new SceneObject("SpringChain", root);
        chainRoot.Transform.LocalPosition = new Vector3(0, BallRadius, 0);
        var link = chainRoot;
        for (var i = 1; i < ChainLinks; i++)
        {
            link = new SceneObject("Link" + i, link);
            link.Transform.LocalPosition = new Vector3(0, 2 * BallRadius, 0);
        }

        chainRoot.Add<SpringBone>(s =>
        {
            s.stiffness = 90;
            s.damping = 11;
            s.inertia = 0.45f;
        });
        return chainRoot;
    }

    private static TrailRenderer SnowTrail(SceneObject root)
    {
        var o = new SceneObject("SnowTrail", root);
        o.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        return o.Add<TrailRenderer>(t =>
        {
            t.Alignment = TrailAlignment.Flat;
            t.StartWidth = 0.75f;
            t.EndWidth = 0.55f;
            t.Time = 1.4f;
            t.MinVertexDistance = 0.25f;
            t.Colors = new ColorGradient(new Color(0.86f, 0.92f, 1f, 0.9f), new Color(0.86f, 0.92f, 1f, 0));
            t.Material = new Material("unlit", "SnowTrack") { Transparent = true };
        });
    }

    private static ParticleSystem SnowResidue(SceneObject root)
    {
        var o = new SceneObject("SnowResidue", root);
        o.Transform.LocalPosition = new Vector3(0, 0.1f, -0.25f);
        o.Transform.LocalEulerAngles = new Vector3(-35, 180, 0);
        return o.Add<ParticleSystem>(p =>
        {
            p.EmissionRate = 22;
            p.Lifetime = new FloatRange(0.35f, 0.6f);
            p.StartSpeed = new FloatRange(1.2f, 2.4f);
            p.StartSize = new FloatRange(0.08f, 0.16f);
            p.ConeAngle = 30;
            p.GravityScale = 1;
            p.Space = SimulationSpace.World;
            p.MaxParticles = 40;
            p.Material = new Material("unlit", "SnowSpray") { Color = new Color(1, 1, 1, 0.95f), Transparent = true };
        });
    }

    private static ParticleSystem IceParticles(SceneObject root)
    {
        var o = new SceneObject("IceParticles", root);
        o.Transform.LocalPosition = new Vector3(0, 0.05f, -0.2f);
        o.Transform.LocalEulerAngles = new Vector3(-70, 0, 0);
        return o.Add<ParticleSystem>(p =>
        {
            p.AutoPlay = false;
            p.EmissionRate = 30;
            p.Lifetime = new FloatRange(0.3f, 0.7f);
            p.StartSpeed = new FloatRange(0.8f, 2f);
            p.StartSize = new FloatRange(0.06f, 0.14f);
            p.ConeAngle = 40;
            p.GravityScale = 0.6f;
            p.Space = SimulationSpace.World;
            p.MaxParticles = 50;
            p.StartColor = new ColorRange(new Color(0.7f, 0.93f, 1f), new Color(1, 1, 1));
            p.Material = new Material("unlit", "IceSparkle") { Transparent = true };
        });
    }

    private static SceneObject Part(string name, Mesh mesh, Material material, Vector3 at, SceneObject? parent, float scale = 1)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = new Vector3(scale);
        o.Add<MeshHolder>(h => h.Mesh = mesh);
        o.Add<MeshRenderer>(r => r.Material = material);
        return o;
    }

    // Unit-sized meshes shared by every character; parts scale them.
    private static class Meshes
    {
        public static readonly Mesh Sphere = Primitives.Sphere(0.5f, 18, 12);
        public static readonly Mesh Pebble = Primitives.Sphere(0.5f, 8, 6);
        public static readonly Mesh Dome = Primitives.Sphere(0.5f, 16, 10);
        public static readonly Mesh Torus = Primitives.Torus(0.5f, 0.12f, 20, 8);
        public static readonly Mesh Cube = Primitives.Box(1, 1, 1);
        public static readonly Mesh Cylinder = Primitives.Cylinder(0.5f, 1, 18);
        public static readonly Mesh Cone = Primitives.Cone(0.5f, 1, 14);
        public static readonly Mesh Carrot = Primitives.Cone(0.075f, 0.42f, 10);
        public static readonly Mesh Shadow = Primitives.Plane(1.9f, 1.9f);
    }
}
