using System.Numerics;

namespace Frostline.Engine;

/// <summary>
/// Tweens and delayed calls of the current world. Each tween reads its start value when it begins running
/// (after its delay), updates after the per-frame steps and runs its callbacks there, never inside the call
/// that made it. Tweens on a transform, rectangle or graphic end silently once its object is destroyed.
/// </summary>
public static class Tweens
{
    private static TweenRunner Runner => World.Current.Tweens;

    /// <summary>Tweens and delayed calls that have not completed or been killed, paused ones included.</summary>
    public static int ActiveCount => Runner.ActiveCount;

    public static Tween Position(Transform t, Vector3 to, float seconds) => Runner.Position(t, to, seconds);

    public static Tween LocalPosition(Transform t, Vector3 to, float seconds) => Runner.LocalPosition(t, to, seconds);

    public static Tween AnchoredPosition(UiRect r, Vector2 to, float seconds) => Runner.AnchoredPosition(r, to, seconds);

    public static Tween AnchoredX(UiRect r, float to, float seconds) => Runner.AnchoredX(r, to, seconds);

    public static Tween AnchoredY(UiRect r, float to, float seconds) => Runner.AnchoredY(r, to, seconds);

    /// <summary>Tweens the local scale.</summary>
    public static Tween Scale(Transform t, Vector3 to, float seconds) => Runner.Scale(t, to, seconds);

    /// <summary>Turns the world rotation along the shorter arc.</summary>
    public static Tween Rotation(Transform t, Quaternion to, float seconds) => Runner.Rotation(t, to, seconds);

    /// <summary>Turns the world rotation to the Euler angles in degrees, along the shorter arc.</summary>
    public static Tween Rotation(Transform t, Vector3 eulerDegrees, float seconds) => Runner.Rotation(t, eulerDegrees, seconds);

    public static Tween LocalRotation(Transform t, Quaternion to, float seconds) => Runner.LocalRotation(t, to, seconds);

    public static Tween LocalRotation(Transform t, Vector3 eulerDegrees, float seconds) => Runner.LocalRotation(t, eulerDegrees, seconds);

    public static Tween Alpha(Graphic g, float to, float seconds) => Runner.Alpha(g, to, seconds);

    /// <summary>Feeds <paramref name="onUpdate"/> the eased value from <paramref name="from"/> to <paramref name="to"/> each update.</summary>
    public static Tween Value(float from, float to, float seconds, Action<float> onUpdate) => Runner.Value(from, to, seconds, onUpdate);

    /// <summary>Runs <paramref name="action"/> once, <paramref name="seconds"/> from now (never within this call).</summary>
    public static Tween Delay(float seconds, Action action) => Runner.Delay(seconds, action);

    /// <returns>How many tweens were paused.</returns>
    public static int Pause(object id) => Runner.Pause(id);

    /// <returns>How many tweens were resumed.</returns>
    public static int Resume(object id) => Runner.Resume(id);

    /// <summary>Ends the tweens with this id without their completion callbacks.</summary>
    /// <returns>How many tweens were killed.</returns>
    public static int Kill(object id) => Runner.Kill(id);

    /// <summary>Ends every tween and delayed call without completion callbacks; safe inside a tween's callback.</summary>
    public static void CancelAll() => Runner.CancelAll();
}
