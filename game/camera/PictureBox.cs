using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Where an object is drawn: the screen box (pixels, origin bottom left) around the corners of the boxes of
/// the renderers on it and below it, as a camera sees them. The screens use it to keep their words off the
/// runner, the rig to keep tall stacks in the picture, and the tests to check both.
/// </summary>
public static class PictureBox
{
    /// <summary>
    /// The box of the visible renderers under <paramref name="root"/> as <paramref name="camera"/> draws them;
    /// false when none is in front of it. <paramref name="scratch"/> is filled and reused, so a caller that keeps
    /// it allocates nothing.
    /// </summary>
    public static bool TryGet(Camera camera, SceneObject root, List<MeshRenderer> scratch, out RectF box)
    {
        box = default;
        return TryBounds(root, null, scratch, out var world) && TryProject(camera, world, Matrix4x4.Identity, out box);
    }

    /// <summary>
    /// The box around the visible renderers under <paramref name="root"/>, in the space of <paramref name="frame"/>
    /// (the world when null): a box kept in a runner's own space stays put while its arms swing.
    /// </summary>
    public static bool TryBounds(SceneObject root, Transform? frame, List<MeshRenderer> scratch, out Bounds bounds)
    {
        scratch.Clear();
        root.CollectInChildren(scratch);
        var toFrame = frame?.WorldToLocal ?? Matrix4x4.Identity;
        var any = false;
        bounds = default;
        foreach (var r in scratch)
        {
            if (!r.Visible || !r.Enabled || r.Mesh is not { VertexCount: > 0 } mesh) continue;
            var b = mesh.Bounds.Transformed(SimMath.Multiply(r.Transform.LocalToWorld, toFrame));
            bounds = any ? bounds.Encapsulate(b) : b;
            any = true;
        }

        return any;
    }

    /// <summary>The screen box of <paramref name="bounds"/> (taken to the world by <paramref name="toWorld"/>); false when all of it is behind the camera.</summary>
    public static bool TryProject(Camera camera, Bounds bounds, Matrix4x4 toWorld, out RectF box)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var any = false;
        var toView = SimMath.Multiply(toWorld, camera.ViewMatrix);
        var projection = camera.ProjectionMatrix;
        var size = camera.PixelSize;
        var lo = bounds.Min;
        var hi = bounds.Max;
        for (var corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
            var inView = SimMath.TransformPoint(p, toView);
            // A corner behind the eye has no place on the screen; the near plane bounds what is drawn.
            if (inView.Z < camera.Near) continue;
            var clip = SimMath.Transform(new Vector4(inView, 1), projection);
            var s = new Vector2(((clip.X / clip.W * 0.5f) + 0.5f) * size.X, ((clip.Y / clip.W * 0.5f) + 0.5f) * size.Y);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
            any = true;
        }

        box = any ? RectF.FromMinMax(min, max) : default;
        return any;
    }
}
