using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// Builds a level object from its file. The level's root is placed so that the file's start lands on the
/// world origin, where every character template stands. One method per kind of piece.
/// </summary>
public static class LevelBuilder
{
    /// <summary>
    /// Height of the water's surface relative to its piece's Y, so at equal Y it lies 0.45 below
    /// the top of the snow and above the slab's underside at -1.
    /// </summary>
    public const float WaterLevel = -0.45f;
    /// <summary>
    /// Thickness of a snow slab and of the lead-in; platforms take 0.6 of it.
    /// </summary>
    public const float GroundDepth = 1f;

    /// <summary>
    /// How far the sea reaches beyond the track on every side: off the track a runner is over water, melts
    /// and jumps within seconds, so it never comes near the sea's edge in a level's time.
    /// </summary>
    public const float SeaMargin = 2000;

    public const float SeaDepth = 0.4f;

    /// <summary>How high above its post's foot a spinning obstacle's bar turns.</summary>
    public const float ArmHeight = 0.9f;

    /// <summary>Shared per build so the backend can merge the level's static geometry by material.</summary>
    private sealed class Materials
    {
        public readonly Material Snow = Palette.Snow();
        public readonly Material SnowSide = new("lit", "SnowSide") { Color = new Color(0.78f, 0.86f, 0.98f) };
        public readonly Material Platform = new("lit", "Platform") { Color = new Color(0.86f, 0.93f, 1f) };
        public readonly Material Water = Palette.Water();
        public readonly Material Red = Palette.ObstacleRed();
        public readonly Material White = new("lit", "ObstacleWhite") { Color = Color.White };

        /// <summary>Every striped obstacle: its colours are the mesh's own.</summary>
        public readonly Material Block = new("lit", "ObstacleBlock") { Color = Color.White };
        public readonly Material Diamond = Palette.Diamond();
        public readonly Material Black = new("lit", "Chequer") { Color = new Color(0.1f, 0.1f, 0.12f) };
        public readonly Material YardSide = new("lit", "YardstickSide") { Color = new Color(0.55f, 0.68f, 0.92f) };
        public readonly Material BoardInk = new("lit", "YardstickNumbers") { Color = DistanceBoard.Ink };
    }

    /// <summary>The dark rim along every edge of an obstacle: against the snow the white stripes need it to read as one block.</summary>
    public static readonly Color ObstacleEdgeColour = new(0.5f, 0.05f, 0.09f);

    public static readonly Color ObstacleRedColour = Palette.ObstacleRed().Color;

    public static SceneObject Build(LevelData level, int number, SceneObject? parent = null)
    {
        var m = new Materials();
        var root = new SceneObject("Level_" + number, parent);
        root.Transform.LocalPosition = -level.Start;

        for (var i = 0; i < level.Pieces.Count; i++)
        {
            var piece = level.Pieces[i];
            switch (piece.Kind)
            {
                case PieceKind.Snow: Snow(root, piece, i, m); break;
                case PieceKind.Platform: Platform(root, piece, i, m); break;
                case PieceKind.Water: Water(root, piece, i, m); break;
                case PieceKind.Finish: Finish(root, piece, m); break;
                case PieceKind.Yardstick: Yardstick(root, piece, i, m); break;
            }
        }

        // The snow goes on behind the start, so the bottom of the screen is snow at any window shape rather than
        // the lip of the first slab over the sky.
        if (level.Pieces.MinBy(p => p.Z) is { Kind: PieceKind.Snow } first) LeadIn(root, first, m);
        Sea(root, level.Pieces);

        for (var i = 0; i < level.Obstacles.Count; i++)
        {
            var o = level.Obstacles[i];
            switch (o.Kind)
            {
                case ObstacleKind.Static: StaticObstacle(root, o, i, m); break;
                case ObstacleKind.Spinning: SpinningObstacle(root, o, i, m); break;
                case ObstacleKind.Swinging: SwingingObstacle(root, o, i, m); break;
            }
        }

        for (var i = 0; i < level.Diamonds.Count; i++) Diamond(root, level.Diamonds[i], i, m);
        for (var i = 0; i < level.Bots.Count; i++) Bot(root, level.Bots[i], i);
        // A wall builds from its local position taken as a world position: give it the world point of `at`.
        foreach (var wall in level.Walls ?? []) CashWall.Place(wall.At - level.Start, wall.Columns, wall.Rows, root);
        return root;
    }

    /// <summary>
    /// A piece is given by its near edge and its top, while a box is placed by its centre. For z
    /// 10, length 20, top 0 and depth 1 the centre is z 20 and y -0.5.
    /// </summary>
    private static Vector3 CentreOf(TrackPiece p, float top, float depth) =>
        new(p.X, top - depth / 2, p.Z + p.Length / 2);

    private static void Snow(SceneObject root, TrackPiece p, int i, Materials m)
    {
        // Snow and platforms share the layer "Platform", so a query for that layer finds both
        // kinds of ground.
        var slab = Solid($"Snow{i}", root, new Vector3(p.Width, GroundDepth, p.Length), CentreOf(p, p.Y, GroundDepth), m.Snow, "Platform");
        // A blue-shadowed skirt under the lip reads as the snow's thickness from the camera.
        Visual("Skirt", slab, Primitives.Box(p.Width + 0.2f, 0.6f, p.Length + 0.2f), new Vector3(0, -0.55f, 0), m.SnowSide);
    }

    /// <summary>
    /// The water all around the track, as one collider on the "Water" layer at the water height of the lowest
    /// piece: whatever way a runner leaves the track, the ground below it is water, so it melts, jumps and, landing
    /// there, loses. Only the collider: the pieces' own surfaces and the world around show the water.
    /// </summary>
    private static void Sea(SceneObject root, IReadOnlyList<TrackPiece> pieces)
    {
        float left = float.MaxValue, right = float.MinValue, back = float.MaxValue, front = float.MinValue, low = 0;
        foreach (var p in pieces)
        {
            left = MathF.Min(left, p.X - (p.Width / 2));
            right = MathF.Max(right, p.X + (p.Width / 2));
            back = MathF.Min(back, p.Z);
            front = MathF.Max(front, p.Z + p.Length);
            low = MathF.Min(low, p.Y);
        }

        var sea = new SceneObject("Sea", root) { Layer = Layers.Require("Water") };
        sea.Transform.LocalPosition = new Vector3((left + right) / 2, WaterLevel + low - (SeaDepth / 2), (back + front) / 2);
        sea.Add<BoxCollider>(c => c.Size = new Vector3(right - left + (2 * SeaMargin), SeaDepth, front - back + (2 * SeaMargin)));
    }

    /// <summary>Snow to look at behind the first piece, no wider than it: no collider, so behind the start is sea.</summary>
    private static void LeadIn(SceneObject root, TrackPiece first, Materials m)
    {
        // The box ends exactly where the first piece begins: with that piece at z 0 the centre is
        // z -15 and the snow spans -30 to 0. Same height, width and material make the join flush.
        const float length = 30;
        var at = new Vector3(first.X, first.Y - (GroundDepth / 2), first.Z - (length / 2));
        Visual("LeadIn", root, Primitives.Box(first.Width, GroundDepth, length), at, m.Snow);
    }

    /// <summary>
    /// Thinner than snow but still hung from its top: at Y 0 it spans -0.6 to 0, so platforms and
    /// snow of equal Y are level to run on.
    /// </summary>
    private static void Platform(SceneObject root, TrackPiece p, int i, Materials m) =>
        Solid($"Platform{i}", root, new Vector3(p.Width, GroundDepth * 0.6f, p.Length), CentreOf(p, p.Y, GroundDepth * 0.6f), m.Platform, "Platform");

    private static void Water(SceneObject root, TrackPiece p, int i, Materials m)
    {
        var depth = 0.4f;
        var water = new SceneObject($"Water{i}", root) { Layer = Layers.Require("Water") };
        water.Transform.LocalPosition = CentreOf(p, WaterLevel + p.Y, depth);
        water.Add<BoxCollider>(c => c.Size = new Vector3(p.Width * 4, depth, p.Length));
        // No surface of its own: the sea of the frozen world (content/world) lies at this height everywhere.
    }

    /// <summary>
    /// No index is needed in the name because the reader accepts exactly one finish per level. The
    /// line stands at height 0 in file coordinates, as a finish has no y field.
    /// </summary>
    private static void Finish(SceneObject root, TrackPiece p, Materials m)
    {
        var finish = new SceneObject("Finish", root) { Tag = "Finish" };
        finish.Transform.LocalPosition = new Vector3(p.X, 0, p.Z);
        // The centre at 2 with a height of 4 puts the trigger's bottom on the line's own height,
        // so it reaches from 0 to 4 and catches jumping runners too.
        finish.Add<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(p.Width, 4, 1);
            c.Centre = new Vector3(0, 2, 0);
        });

        var arch = new SceneObject("Arch", finish);
        var postHeight = 4.5f;
        // The posts stand just outside the track: for width 8 they are centred at ±4.25, which
        // leaves their inner faces at ±4.
        foreach (var side in new[] { -1, 1 })
        {
            Visual(side < 0 ? "PostL" : "PostR", arch, Primitives.Box(0.5f, postHeight, 0.5f), new Vector3(side * (p.Width / 2 + 0.25f), postHeight / 2, 0), m.White);
        }

        // The chequered banner: two rows of alternating squares across the top.
        var cells = Math.Max(4, (int)MathF.Round(p.Width / 0.6f));
        // The banner reaches the outer faces of both posts, hence width + 1. Width 8 gives 13
        // cells of 9 / 13, about 0.69, so the squares fill the span without a gap.
        var cell = (p.Width + 1) / cells;
        for (var row = 0; row < 2; row++)
        {
            for (var c = 0; c < cells; c++)
            {
                // Half a cell in from the left edge gives the square's centre; for width 8 the
                // first is at about -4.15. The top row hangs flush with the tops of the posts.
                var x = -(p.Width + 1) / 2 + cell * (c + 0.5f);
                Visual($"Chequer{row}_{c}", arch, Primitives.Box(cell, cell, 0.3f), new Vector3(x, postHeight - cell * (row + 0.5f), 0), (row + c) % 2 == 0 ? m.Black : m.White);
            }
        }

        // Both end points are children of the finish, so the file gives them relative to the line:
        // (0, 0, 8) is 8 units beyond it, wherever the line stands.
        var playerEnd = End("PlayerEnd", finish, p.PlayerEnd);
        var botEnd = End("BotEnd", finish, p.BotEnd);
        finish.Add<FinishLine>(f =>
        {
            f.finalPlayerTransform = playerEnd.Transform;
            f.finalEnemyTransform = botEnd.Transform;
        });
    }

    private static SceneObject End(string name, SceneObject finish, Vector3 at)
    {
        var end = new SceneObject(name, finish);
        end.Transform.LocalPosition = at;
        return end;
    }

    private static void Yardstick(SceneObject root, TrackPiece p, int i, Materials m)
    {
        var depth = 0.5f;
        var stick = new SceneObject($"Yardstick{i}", root) { Layer = Layers.Require("Yardstick") };
        stick.Transform.LocalPosition = CentreOf(p, p.Y, depth);
        stick.Add<BoxCollider>(c => c.Size = new Vector3(p.Width, depth, p.Length));

        // A distance board: the body in one colour, and on top one picture of numbered pastel bands (one draw).
        var bands = Math.Max(1, p.Marks);
        stick.Add<Yardstick>(y =>
        {
            y.bands = bands;
            y.length = p.Length;
            y.metresPerBand = DistanceBoard.MetresPerBand;
        });
        Visual("Body", stick, Primitives.Box(p.Width, depth, p.Length), Vector3.Zero, m.YardSide);
        var face = new Material("lit", "YardstickFace") { Texture = DistanceBoard.Paint(bands, p.Width, p.Length) };
        Visual("Face", stick, Primitives.Plane(p.Width, p.Length), new Vector3(0, (depth / 2) + 0.01f, 0), face, isStatic: false);
        Visual("Numbers", stick, DistanceBoard.Numbers(bands, p.Width, p.Length), new Vector3(0, (depth / 2) + 0.02f, 0), m.BoardInk);
    }

    /// <summary>
    /// A plain holder without tag or trigger; those sit on the striped part below it, so a
    /// spinner's post is just for show.
    /// </summary>
    private static SceneObject ObstacleBase(string name, SceneObject root, Vector3 at)
    {
        var o = new SceneObject(name, root);
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>
    /// A red-and-white striped block whose trigger volume carries the tag "Obstacle", drawn as one mesh: the
    /// stripes across its longest side and a dark rim along its twelve edges, so the white stripes read as part
    /// of one solid block against the snow rather than as a gap between red ones. One draw, moving or not.
    /// </summary>
    private static SceneObject Striped(string name, SceneObject parent, Vector3 size, Vector3 at, Materials m, bool isStatic)
    {
        var o = new SceneObject(name, parent) { Tag = "Obstacle" };
        o.Transform.LocalPosition = at;
        o.Add<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = size;
        });
        Visual("Block", o, StripedBlock(size), Vector3.Zero, m.Block, isStatic);
        return o;
    }

    /// <summary>How thick an obstacle's rim is: a share of its thinnest side, within a few hundredths of a unit.</summary>
    public static float EdgeThickness(Vector3 size) => Math.Clamp(MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.09f, 0.05f, 0.12f);

    /// <summary>
    /// A block of <paramref name="size"/> centred on the origin, in vertex colours: red and white stripes across
    /// its longest side (<see cref="StripesDrawn"/>, red at both ends), and the twelve edges as dark bars half outside it, so its outline
    /// shows whatever lies behind it.
    /// </summary>
    public static Mesh StripedBlock(Vector3 size)
    {
        var sketch = new MeshSketch();
        var stripes = StripesDrawn(size);
        var axis = size.Y >= size.X && size.Y >= size.Z ? 1 : size.X >= size.Z ? 0 : 2;
        for (var s = 0; s < stripes; s++)
        {
            var f = -0.5f + ((s + 0.5f) / stripes);
            var stripe = size;
            var offset = Vector3.Zero;
            if (axis == 0) (stripe.X, offset.X) = (size.X / stripes, f * size.X);
            else if (axis == 1) (stripe.Y, offset.Y) = (size.Y / stripes, f * size.Y);
            else (stripe.Z, offset.Z) = (size.Z / stripes, f * size.Z);
            Bar(sketch, offset, stripe, s % 2 == 0 ? ObstacleRedColour : Color.White);
        }

        var t = EdgeThickness(size);
        var h = size / 2;
        foreach (var a in new[] { -1f, 1f })
        {
            foreach (var b in new[] { -1f, 1f })
            {
                Bar(sketch, new Vector3(0, a * h.Y, b * h.Z), new Vector3(size.X + t, t, t), ObstacleEdgeColour);
                Bar(sketch, new Vector3(a * h.X, 0, b * h.Z), new Vector3(t, size.Y + t, t), ObstacleEdgeColour);
                Bar(sketch, new Vector3(a * h.X, b * h.Y, 0), new Vector3(t, t, size.Z + t), ObstacleEdgeColour);
            }
        }

        return sketch.Build("StripedBlock");
    }

    /// <summary>A box of flat faces in one colour.</summary>
    private static void Bar(MeshSketch sketch, Vector3 centre, Vector3 size, Color colour)
    {
        var e = size / 2;
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * e.X, y * e.Y, z * e.Z);
        foreach (var s in new[] { -1f, 1f })
        {
            Quad(sketch, P(s, -1, -1), P(s, 1, -1), P(s, 1, 1), P(s, -1, 1), centre, colour);
            Quad(sketch, P(-1, s, -1), P(1, s, -1), P(1, s, 1), P(-1, s, 1), centre, colour);
            Quad(sketch, P(-1, -1, s), P(1, -1, s), P(1, 1, s), P(-1, 1, s), centre, colour);
        }
    }

    private static void Quad(MeshSketch sketch, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color colour)
    {
        sketch.Facet(a, b, c, inside, colour);
        sketch.Facet(a, c, d, inside, colour);
    }

    /// <summary>
    /// The stripes an obstacle is drawn with: <see cref="StripesOf"/>, one fewer where that is even (at least
    /// three), so both ends are red and the white ones always lie between.
    /// </summary>
    public static int StripesDrawn(Vector3 size)
    {
        var n = StripesOf(size);
        return n % 2 == 1 ? n : Math.Max(3, n - 1);
    }

    /// <summary>How many stripes (boxes of the obstacle's one mesh) an obstacle of <paramref name="size"/> gets: one per half unit of its longest side.</summary>
    public static int StripesOf(Vector3 size) => Math.Max(2, (int)MathF.Round(MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / 0.5f));

    /// <summary>
    /// Whether the obstacle, anywhere along its motion (a bar's whole turn, a block's whole slide), comes within
    /// reach of a sphere of <paramref name="radius"/> standing on <paramref name="foot"/> (level coordinates).
    /// </summary>
    public static bool Reaches(ObstacleData o, Vector3 foot, float radius)
    {
        var centre = foot + new Vector3(0, radius, 0);
        var half = o.Size / 2;
        var lift = new Vector3(0, half.Y, 0);
        switch (o.Kind)
        {
            case ObstacleKind.Static:
                return BoxDistance(centre, o.At + lift, half) <= radius;
            case ObstacleKind.Spinning:
                // The bar sweeps a flat disc round its post, as thick as the bar.
                var hub = o.At + new Vector3(0, ArmHeight, 0);
                var sweep = MathF.Sqrt((half.X * half.X) + (half.Z * half.Z));
                var across = MathF.Max(0, new Vector2(centre.X - hub.X, centre.Z - hub.Z).Length() - sweep);
                var up = MathF.Max(0, MathF.Abs(centre.Y - hub.Y) - half.Y);
                return MathF.Sqrt((across * across) + (up * up)) <= radius;
            default:
                // The distance to the sliding block is convex along its slide: the nearest place is found by halving.
                float lo = 0, hi = 1;
                for (var step = 0; step < 60; step++)
                {
                    var a = lo + ((hi - lo) / 3);
                    var b = hi - ((hi - lo) / 3);
                    if (BoxDistance(centre, SimMath.Lerp(o.At, o.To, a) + lift, half) <= BoxDistance(centre, SimMath.Lerp(o.At, o.To, b) + lift, half)) hi = b;
                    else lo = a;
                }

                return BoxDistance(centre, SimMath.Lerp(o.At, o.To, (lo + hi) / 2) + lift, half) <= radius;
        }
    }

    private static float BoxDistance(Vector3 point, Vector3 centre, Vector3 half) =>
        Vector3.Max(Vector3.Abs(point - centre) - half, Vector3.Zero).Length();

    private static void StaticObstacle(SceneObject root, ObstacleData o, int i, Materials m)
    {
        // The file gives the point the block stands on, so it is raised by half its height: size Y
        // 2 at y 0 has its centre at y 1.
        var at = o.At + new Vector3(0, o.Size.Y / 2, 0);
        Striped($"Obstacle{i}", root, o.Size, at, m, isStatic: true);
    }

    private static void SpinningObstacle(SceneObject root, ObstacleData o, int i, Materials m)
    {
        var hub = ObstacleBase($"Spinner{i}", root, o.At);
        // Red, not white: a white post vanishes against the snow.
        Visual("Post", hub, Primitives.Cylinder(0.3f, 1.2f), new Vector3(0, 0.6f, 0), m.Red);
        var arm = new SceneObject("Arm", hub);
        arm.Transform.LocalPosition = new Vector3(0, ArmHeight, 0);
        arm.Add<Rotator>(r => r.rotation = new Vector3(0, o.Speed, 0));
        Striped("Bar", arm, o.Size, Vector3.Zero, m, isStatic: false);
    }

    /// <summary>
    /// The holder stays at the level's origin, so the block's local position is in file
    /// coordinates, the same terms as the two end points given to ToAndFro.
    /// </summary>
    private static void SwingingObstacle(SceneObject root, ObstacleData o, int i, Materials m)
    {
        var holder = ObstacleBase($"Swinger{i}", root, Vector3.Zero);
        var lift = new Vector3(0, o.Size.Y / 2, 0);
        var block = Striped("Block", holder, o.Size, o.At + lift, m, isStatic: false);
        holder.Add<ToAndFro>(t =>
        {
            t.model = block.Transform;
            t.toAndFroPosition = true;
            // Equal to the block's own starting position, and both ends get the same lift, so the
            // block begins its swing without a jump and keeps its base on the file's points.
            t.startPos = o.At + lift;
            t.endPos = o.To + lift;
            // One file value serves both directions, so a time of 1.5 means 1.5 out and 1.5 back.
            t.toTime = o.Time;
            t.froTime = o.Time;
            t.toCurve = Curve.EaseInOut(0, 0, 1, 1);
            t.froCurve = Curve.EaseInOut(0, 0, 1, 1);
        });
    }

    /// <summary>
    /// The gem floats 1 above the file's point. The trigger radius of 0.6 is larger than the gem's
    /// 0.4, so a near miss still collects it.
    /// </summary>
    private static void Diamond(SceneObject root, Vector3 at, int i, Materials m)
    {
        var d = new SceneObject($"Diamond{i}", root) { Tag = "Diamond" };
        d.Transform.LocalPosition = at + new Vector3(0, 1, 0);
        d.Add<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.6f;
        });
        d.Add<Rotator>(r => r.rotation = new Vector3(0, 120, 0));
        // Four sides and two rings make the cut-stone shape.
        var gem = Visual("Gem", d, Primitives.Sphere(0.4f, 4, 2), Vector3.Zero, m.Diamond, isStatic: false);
        // Stretching the child and not the diamond itself leaves the pick-up sphere round.
        gem.Transform.LocalScale = new Vector3(1, 1.3f, 1);
    }

    /// <summary>
    /// The outer object holds the place and the route; the character is built from that route and
    /// hung below it. With keepWorld false the character keeps its local pose and so appears at the
    /// holder rather than at the world origin.
    /// </summary>
    private static void Bot(SceneObject root, BotData bot, int i)
    {
        var o = new SceneObject("Bot" + i, root);
        // Needs a path with at least one point; the reader refuses bots with fewer than two.
        o.Transform.LocalPosition = bot.Path[0];
        // The path is kept in world terms, as the walker moves the bot in the world.
        var offset = root.Transform.LocalPosition;
        var route = o.Add<BotPath>(b =>
        {
            // With a start of (0, 0, 5) the offset is (0, 0, -5), so a path point at z 20 is kept
            // as z 15.
            b.points = bot.Path.Select(p => p + offset).ToList();
            b.speed = bot.Speed;
            b.colour = bot.Colour;
        });
        CharacterTemplates.BuildBot(route, i).Transform.SetParent(o.Transform, keepWorld: false);
    }

    /// <summary>
    /// One size feeds both collider and mesh, so what is seen is what is stood on. The renderer is
    /// static, so use this just for parts that stay put.
    /// </summary>
    private static SceneObject Solid(string name, SceneObject parent, Vector3 size, Vector3 at, Material material, string layer)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.Require(layer) };
        o.Transform.LocalPosition = at;
        o.Add<BoxCollider>(c => c.Size = size);
        o.Add<MeshHolder>(h => h.Mesh = Primitives.Box(size));
        o.Add<MeshRenderer>(r =>
        {
            r.Material = material;
            r.Static = true;
        });
        return o;
    }

    /// <summary>
    /// Adds no collider, tag or layer, so it changes looks alone. Pass isStatic false for anything
    /// that moves or hangs under something that does, since static geometry may be merged and would
    /// not follow.
    /// </summary>
    private static SceneObject Visual(string name, SceneObject parent, Mesh mesh, Vector3 at, Material material, bool isStatic = true)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Add<MeshHolder>(h => h.Mesh = mesh);
        o.Add<MeshRenderer>(r =>
        {
            r.Material = material;
            r.Static = isStatic;
        });
        return o;
    }
}
