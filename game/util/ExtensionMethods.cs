using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Stateless helpers on the engine's scene types: clamping, hierarchy walks, combined bounds, transform
/// reset and relative UI slides. Partial so the numeric and animation helpers can live beside it.
/// </summary>
public static partial class ExtensionMethods
{
    /// <summary>
    /// Clamps each axis on its own. The minimum is tested first, so an axis whose minimum lies above its
    /// maximum gives the minimum below it and the maximum everywhere else.
    /// </summary>
    public static Vector3 ClampPosition(this Vector3 pos, Vector3 minPos, Vector3 maxPos) =>
        new(ClampAxis(pos.X, minPos.X, maxPos.X), ClampAxis(pos.Y, minPos.Y, maxPos.Y), ClampAxis(pos.Z, minPos.Z, maxPos.Z));

    private static float ClampAxis(float value, float min, float max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    /// <summary>Sets the layer of <paramref name="g"/> and of everything below it.</summary>
    public static void SetLayerRecursive(this SceneObject g, int layerid)
    {
        g.Layer = layerid;
        var t = g.Transform;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetLayerRecursive(layerid);
    }

    /// <summary>
    /// Appends the first <typeparamref name="T"/> of every node, depth first in pre-order, to
    /// <paramref name="transList"/>. Asking for <see cref="Transform"/> collects the nodes themselves.
    /// The list is only appended to; callers clear it when they need to.
    /// </summary>
    public static void RecursiveFind<T>(this Transform transform, List<T> transList) where T : class
    {
        var found = transform is T self ? self : transform.SceneObject.Get<T>();
        if (found != null) transList.Add(found);
        for (var i = 0; i < transform.ChildCount; i++) transform.GetChild(i).RecursiveFind(transList);
    }

    /// <summary>Appends, in pre-order, the transform of every node that carries a mesh renderer.</summary>
    public static void RecursiveFindRenderers(this Transform t, List<Transform> transList)
    {
        if (t.SceneObject.Get<MeshRenderer>() != null) transList.Add(t);
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).RecursiveFindRenderers(transList);
    }

    /// <summary>
    /// The box around every renderer below <paramref name="t"/>. Each node starts from its own position, so
    /// the box also spans nodes that draw nothing.
    /// </summary>
    public static Bounds GetRendererBounds(this Transform t)
    {
        var box = new Bounds(t.Position, Vector3.Zero);
        if (t.SceneObject.Get<MeshRenderer>()?.WorldBounds is { } drawn) box = box.Encapsulate(drawn);
        for (var i = 0; i < t.ChildCount; i++) box = box.Encapsulate(t.GetChild(i).GetRendererBounds());
        return box;
    }

    /// <summary>The box around every collider below <paramref name="t"/>, spanning every node's position too.</summary>
    public static Bounds GetColliderBounds(this Transform t)
    {
        var box = new Bounds(t.Position, Vector3.Zero);
        if (t.SceneObject.Get<Collider>() is { } collider)
        {
            var world = collider.Bounds;
            box = box.Encapsulate(Bounds.FromMinMax(world.Min, world.Max));
        }

        for (var i = 0; i < t.ChildCount; i++) box = box.Encapsulate(t.GetChild(i).GetColliderBounds());
        return box;
    }

    /// <summary>World position to the origin, local rotation to identity, local scale to one, in that order.</summary>
    public static void ResetTransformation(this Transform trans)
    {
        trans.Position = Vector3.Zero;
        trans.LocalRotation = Quaternion.Identity;
        trans.LocalScale = Vector3.One;
    }

    // The slides read where the element is now, so a slide started mid-slide goes on from there.

    public static Tween moveLeft(this UiRect rt, float leftOffset, float transitionTime) =>
        Tweens.AnchoredX(rt, rt.AnchoredPosition.X - leftOffset, transitionTime).Ease(Ease.InOutBack);

    public static Tween moveRight(this UiRect rt, float rightOffset, float transitionTime) =>
        Tweens.AnchoredX(rt, rt.AnchoredPosition.X + rightOffset, transitionTime).Ease(Ease.InOutBack);

    public static Tween moveUp(this UiRect rt, float upOffset, float transitionTime) =>
        Tweens.AnchoredY(rt, rt.AnchoredPosition.Y + upOffset, transitionTime).Ease(Ease.InOutBack);

    public static Tween moveDown(this UiRect rt, float downOffset, float transitionTime) =>
        Tweens.AnchoredY(rt, rt.AnchoredPosition.Y - downOffset, transitionTime).Ease(Ease.InOutBack);

    /// <summary>The length in seconds of the first of the controller's clips named exactly <paramref name="clipName"/>; 0 if none is.</summary>
    public static float GetClipTime(string clipName, AnimationController animator)
    {
        var clips = animator.Clips;
        for (var i = 0; i < clips.Count; i++)
        {
            if (clips[i].Name == clipName) return clips[i].Length;
        }

        return 0;
    }
}
