using System.Numerics;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Content;

/// <summary>
/// The ragdoll skeleton of a runner character: its snow parts (a snowman's torso and head, a blob's one body)
/// become limbs with bodies and sphere colliders, the head hung on the torso by a ball joint, so a knocked-out
/// runner slumps onto the snow. Two getting-up states blend the lying body back upright.
/// </summary>
public static class SnowmanRagdoll
{
    public const string GettingUpFromBack = "getup_back";
    public const string GettingUpFromFront = "getup_front";

    /// <summary>Loose snow (knocked-off balls) and limp limbs never push a runner's own collider.</summary>
    public static void Register(World world)
    {
        var physics = world.PhysicsWorld;
        var player = Layers.Require("Player");
        physics.SetLayersCollide(Layers.Require("Snow"), player, false);
        physics.SetLayersCollide(Layers.Require("Ragdoll"), player, false);
    }

    /// <summary>Gives the character under <paramref name="root"/> its limbs and the activator that switches them.</summary>
    /// <param name="body">The animated body under the model; its snow parts are the limbs.</param>
    public static RagdollActivator Attach(SceneObject root, Transform body, RigidBody mainBody, Collider mainCollider, AnimationController animator)
    {
        var torso = body.Find("Torso") ?? body.Find("Blob")!;
        var head = body.Find("Head");

        // Scarf and buttons ride on the torso, so they fall with it instead of hanging in the air.
        var riders = new List<Transform>();
        for (var i = 0; i < body.ChildCount; i++)
        {
            var part = body.GetChild(i);
            if (part != torso && part != head) riders.Add(part);
        }

        foreach (var part in riders) part.SetParent(torso, keepWorld: true);

        var torsoBody = Limb(torso.SceneObject);
        var bones = new List<Transform> { torso };
        if (head != null)
        {
            Limb(head.SceneObject);
            head.SceneObject.Add<BallJoint>(j =>
            {
                j.ConnectedBody = torsoBody;
                j.Anchor = new Vector3(0, -0.55f, 0);
                j.SwingLimit = 35;
                j.TwistMin = -25;
                j.TwistMax = 25;
            });
            bones.Add(head);
        }

        AddGettingUp(animator);

        return root.Add<RagdollActivator>(r =>
        {
            r.ragdollRootTransform = body;
            r.PopulateRigidBodiesList();
            r.targetLayerAfterActivation = "Ragdoll";
            r.animatorToDisable = animator;
            r.playerMainCollider = mainCollider;
            r.playerMainRb = mainBody;
            r.boneTransforms = [.. bones];
            r.gettingUpStateName = GettingUpFromBack;
            r.gettingUp2StateName = GettingUpFromFront;
        });
    }

    private static RigidBody Limb(SceneObject part)
    {
        part.Add<SphereCollider>(c =>
        {
            c.Radius = 0.5f;
            c.Friction = 0.8f;
            c.Enabled = false;
        });
        return part.Add<RigidBody>(b =>
        {
            b.IsKinematic = true;
            b.Mass = 2;
            b.LinearDamping = 0.2f;
            b.AngularDamping = 4;
            b.ContinuousCollision = true;
        });
    }

    /// <summary>Rolls the body up from lying on its back, or on its front, to standing.</summary>
    private static void AddGettingUp(AnimationController animator)
    {
        AnimationClip Rise(string name, float lyingPitch) => new AnimationClip(name, 1.2f)
            .AddRotationEuler("Body", Interpolation.Smooth, (0, new Vector3(lyingPitch, 0, 0)), (0.7f, new Vector3(lyingPitch * 0.25f, 0, 0)), (1.2f, Vector3.Zero))
            .AddPosition("Body", Interpolation.Smooth, (0, new Vector3(0, -0.35f, 0)), (0.7f, new Vector3(0, 0.1f, 0)), (1.2f, Vector3.Zero));

        animator.AddState(GettingUpFromBack, Rise(GettingUpFromBack, -90), loop: false);
        animator.AddState(GettingUpFromFront, Rise(GettingUpFromFront, 90), loop: false);
    }
}
