using Frostline.Engine;

namespace Frostline.Content;

/// <summary>The runner's animation states: a run bob, a crouch and stretch for the jump, an idle breath and a dance.</summary>
public static class CharacterAnimation
{
    public static void Configure(AnimationController controller)
    {
        controller.AddState("idle", new AnimationClip("idle", 1.6f));
        controller.AddState("run", new AnimationClip("run", 0.4f));
        controller.AddState("jump", new AnimationClip("jump", 0.6f), loop: false);
        controller.AddState("dance", new AnimationClip("dance", 1.2f));
        controller.AddTransition("idle", "idle");
        controller.AddTransition("run", "run");
        controller.AddTransition("jump", "jump", 0.08f);
        controller.AddTransition("dance", "dance", 0.2f);
    }
}
