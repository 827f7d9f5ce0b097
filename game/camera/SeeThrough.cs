using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// A rival standing between the camera and the player's runner fades to see-through, and back once it is
/// clear, so the player always sees their own runner; so does a rival nearer the camera than the player that
/// towers up into the top bar. Its renderers swap to faded copies of their materials
/// (blended after the opaque world, the player showing through); the originals come back when it is clear.
/// Sits on a rival's root.
/// </summary>
public sealed class SeeThrough : Component
{
    /// <summary>How much of a rival shows while it stands in the way.</summary>
    public const float FadedAlpha = 0.28f;

    public const float FadeOutSeconds = 0.15f;
    public const float FadeBackSeconds = 0.4f;

    /// <summary>The part of each side of the two pictures that may touch without the rival fading (edges of arms, a shadow).</summary>
    public const float Inset = 0.12f;

    /// <summary>How much nearer the camera than the player's feet a rival must be to count as in front of it.</summary>
    public const float NearerBy = 0.3f;

    private sealed class PlayerPicture
    {
        public int frame = -1;
        public bool known;
        public RectF box;
        public readonly List<MeshRenderer> scratch = new(64);
    }

    // Room for a full stack and the figure, so a rival growing while faded allocates nothing.
    private readonly List<MeshRenderer> scratch = new(64);
    private readonly List<(MeshRenderer Renderer, Material[] Originals)> swapped = new(64);
    private readonly Dictionary<Material, Material> faded = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Material> copies = new(ReferenceEqualityComparer.Instance);

    // The faded list of a renderer with one material, shared by every renderer of that material (the balls).
    private readonly Dictionary<Material, Material[]> single = new(ReferenceEqualityComparer.Instance);
    private float alpha = 1;

    /// <summary>1 while the rival is drawn as authored, down to <see cref="FadedAlpha"/> while it is in the way.</summary>
    public float Alpha => alpha;

    /// <summary>Whether the rival stood in the way of the player's runner at the last frame.</summary>
    public bool InTheWay { get; private set; }

    // The faded copies are made before play, so a rival that fades in the middle of a level allocates nothing.
    protected override void OnFirstFrame()
    {
        _ = RunState.Of<PlayerPicture>();
        Prepare(SceneObject);
        if (Get<PlayerController>()?.snowBallTemplate is { } ball) Prepare(ball);
    }

    private void Prepare(SceneObject root)
    {
        scratch.Clear();
        root.CollectInChildren(scratch, includeInactive: true);
        foreach (var r in scratch)
        {
            if (r.Materials.Length > 0 && !copies.Contains(r.Materials[0])) FadedList(r.Materials);
        }

        scratch.Clear();
    }

    protected override void OnAfterFrame()
    {
        InTheWay = BlocksPlayer();
        var goal = InTheWay ? FadedAlpha : 1f;
        var dt = Time.Delta;
        var step = (1 - FadedAlpha) * dt / (InTheWay ? FadeOutSeconds : FadeBackSeconds);
        var next = alpha > goal ? MathF.Max(goal, alpha - step) : MathF.Min(goal, alpha + step);
        if (next == alpha && (next == 1 || !InTheWay)) return;
        alpha = next;
        if (alpha >= 1) Restore();
        else Fade();
    }

    protected override void OnDisabled()
    {
        alpha = 1;
        Restore();
    }

    // A copy starts drawn as authored, with no borrowed materials.
    protected override void ResetAfterCopy()
    {
        swapped.Clear();
        faded.Clear();
        copies.Clear();
        single.Clear();
        alpha = 1;
    }

    private bool BlocksPlayer()
    {
        var camera = CameraController.Instance?.mainCam;
        var player = PlayerController.Instance;
        if (camera == null || player is not { IsAlive: true } || ReferenceEquals(player.SceneObject, SceneObject)) return false;
        var forward = camera.Transform.Forward;
        var eye = camera.Transform.Position;
        if (Vector3.Dot(Transform.Position - eye, forward) > Vector3.Dot(player.Transform.Position - eye, forward) - NearerBy) return false;
        if (!PictureBox.TryGet(camera, SceneObject, scratch, out var mine)) return false;
        // So near the camera that it towers into the top bar (walking to its place past the finish): in the way of the view.
        if (mine.YMax > camera.PixelSize.Y * (1 - CameraFraming.TopShare(camera)) && mine.Y < camera.PixelSize.Y) return true;
        return PlayerBox(camera, player, out var theirs) && Overlaps(Shrunk(mine), Shrunk(theirs));
    }

    // The player's picture is worked out once a frame for every rival.
    private static bool PlayerBox(Camera camera, PlayerController player, out RectF box)
    {
        var shared = RunState.Of<PlayerPicture>();
        if (shared.frame != Time.Frame)
        {
            shared.frame = Time.Frame;
            shared.known = PictureBox.TryGet(camera, player.modelTransform.SceneObject, shared.scratch, out shared.box);
        }

        box = shared.box;
        return shared.known;
    }

    private static RectF Shrunk(RectF r) => new(r.X + (r.Width * Inset), r.Y + (r.Height * Inset), r.Width * (1 - (2 * Inset)), r.Height * (1 - (2 * Inset)));

    private static bool Overlaps(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>Every renderer of the rival draws with a faded copy of its materials, at the present alpha.</summary>
    private void Fade()
    {
        scratch.Clear();
        SceneObject.CollectInChildren(scratch);
        foreach (var r in scratch)
        {
            var materials = r.Materials;
            if (materials.Length == 0 || copies.Contains(materials[0])) continue;
            swapped.Add((r, materials));
            r.Materials = FadedList(materials);
        }

        foreach (var (original, copy) in faded) copy.Color = original.Color with { A = original.Color.A * alpha };
    }

    private Material[] FadedList(Material[] materials)
    {
        if (materials.Length == 1)
        {
            if (!single.TryGetValue(materials[0], out var list)) single[materials[0]] = list = [FadedOf(materials[0])];
            return list;
        }

        var own = new Material[materials.Length];
        for (var i = 0; i < materials.Length; i++) own[i] = FadedOf(materials[i]);
        return own;
    }

    private Material FadedOf(Material original)
    {
        if (faded.TryGetValue(original, out var copy)) return copy;
        copy = original.Copy();
        copy.Name = original.Name + " (see-through)";
        copy.Transparent = true;
        copy.RenderQueue = Material.TransparentQueue;
        faded[original] = copy;
        copies.Add(copy);
        return copy;
    }

    /// <summary>Every renderer the rival faded draws with its own materials again, wherever it is now (a knocked-off ball too).</summary>
    private void Restore()
    {
        foreach (var (r, originals) in swapped)
        {
            if (r.IsAlive) r.Materials = originals;
        }

        swapped.Clear();
    }
}
