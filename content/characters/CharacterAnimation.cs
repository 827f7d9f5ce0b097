/*
 * Defines four keyframed clips that move, turn or scale one object, and registers them as states
 * on a controller. CharacterTemplates passes Configure when it adds the controller to a
 * character's model. The clips are static, so all characters share them. Each track ends on the
 * value it starts with, which lets the looping states repeat without a jump.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>
/// The runner's animation states on its "Body": an idle breath, a run bob with a waddle, a crouch and stretch for
/// the jump and a dance. The model above the body is left to the runner, which scales and raises it.
/// </summary>
public static class CharacterAnimation
{
    /// <summary>
    /// Must match the name of the object that CharacterTemplates.Build creates under the model.
    /// </summary>
    private const string Body = "Body";

    public static readonly AnimationClip Idle = new AnimationClip("idle", 1.6f)
        .AddScale(Body, Interpolation.Smooth, (0, Vector3.One), (0.8f, new Vector3(1.03f, 0.97f, 1.03f)), (1.6f, Vector3.One));

    /// <summary>
    /// Two bobs per sway: the body peaks at 0.1 and 0.3 s, midway between the rolls of -5 and 5
    /// degrees, and is down at each extreme.
    /// </summary>
    public static readonly AnimationClip Run = new AnimationClip("run", 0.4f)
        .AddPosition(Body, Interpolation.Smooth, (0, Vector3.Zero), (0.1f, new Vector3(0, 0.09f, 0)), (0.2f, Vector3.Zero), (0.3f, new Vector3(0, 0.09f, 0)), (0.4f, Vector3.Zero))
        .AddRotationEuler(Body, Interpolation.Smooth, (0, new Vector3(6, 0, -5)), (0.2f, new Vector3(6, 0, 5)), (0.4f, new Vector3(6, 0, -5)));

    public static readonly AnimationClip JumpClip = new AnimationClip("jump", 0.6f)
        .AddScale(Body, Interpolation.Smooth, (0, Vector3.One), (0.12f, new Vector3(1.18f, 0.78f, 1.18f)), (0.3f, new Vector3(0.88f, 1.2f, 0.88f)), (0.6f, Vector3.One))
        .AddRotationEuler(Body, Interpolation.Smooth, (0, Vector3.Zero), (0.3f, new Vector3(-10, 0, 0)), (0.6f, Vector3.Zero));

    /// <summary>
    /// Four hops of 0.3 s fit one swing from -25 to 25 degrees and back.
    /// </summary>
    public static readonly AnimationClip Dance = new AnimationClip("dance", 1.2f)
        .AddRotationEuler(Body, Interpolation.Smooth, (0, new Vector3(0, -25, -10)), (0.3f, new Vector3(0, 0, 0)), (0.6f, new Vector3(0, 25, 10)), (0.9f, Vector3.Zero), (1.2f, new Vector3(0, -25, -10)))
        .AddPosition(Body, Interpolation.Smooth, (0, Vector3.Zero), (0.15f, new Vector3(0, 0.18f, 0)), (0.3f, Vector3.Zero), (0.45f, new Vector3(0, 0.18f, 0)), (0.6f, Vector3.Zero), (0.75f, new Vector3(0, 0.18f, 0)), (0.9f, Vector3.Zero), (1.05f, new Vector3(0, 0.18f, 0)), (1.2f, Vector3.Zero));

    public static void Configure(AnimationController controller)
    {
        controller.AddState("idle", Idle);
        controller.AddState("run", Run);
        // Plays once; its last keys are unit scale and zero rotation, so it finishes in the rest
        // pose.
        controller.AddState("jump", JumpClip, loop: false);
        controller.AddState("dance", Dance);
        controller.AddTransition("idle", "idle", 0.2f);
        controller.AddTransition("run", "run", 0.15f);
        controller.AddTransition("jump", "jump", 0.08f);
        controller.AddTransition("dance", "dance", 0.2f);
    }
}
