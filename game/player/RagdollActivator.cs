using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>
/// Switches a character between animated mode (the animation controller poses the skeleton, the main
/// collider and body stand for the whole character) and ragdoll mode (every limb falls under physics).
/// Recovery is at once or by getting up, where the lying pose blends into a getting-up animation; it is
/// refused once the character has gone limp <see cref="maxRagdolledCount"/> times.
/// </summary>
public sealed class RagdollActivator : Component
{
    /// <summary>The constraint mask of a body made on recovery: no movement along z, no turning about x.</summary>
    public const BodyConstraints RecoveredBodyConstraints = BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotationX;

    public bool enableRagdollOnCollision;
    public int layernum;
    public Transform ragdollRootTransform = null!;
    private List<RigidBody> rbList = [];

    /// <summary>Layer the whole skeleton moves to when the ragdoll switches on; empty for no change.</summary>
    public string targetLayerAfterActivation = "";

    public bool disableOnStart = true;
    public bool isRagdoll;
    public AnimationController? animatorToDisable;
    public Collider playerMainCollider = null!;
    public RigidBody? playerMainRb;
    public Transform[] boneTransforms = [];
    public string gettingUpStateName = "";
    public string gettingUp2StateName = "";
    private Quaternion[] startBoneRotations = [];
    private Vector3 startRootPosition;
    private Quaternion startRootRotation = Quaternion.Identity;
    private Quaternion targetRootRotation = Quaternion.Identity;
    public int ragdolledCount;
    public int maxRagdolledCount = 2;
    public float transitionTime = 2;
    public bool lerpPos = true;
    public bool lerpRot = true;
    private float currTime;
    private string tempTransitionStateName = "";
    private bool isTransitioning;

    public IReadOnlyList<RigidBody> RigidBodies => rbList;

    public bool IsTransitioning => isTransitioning;

    /// <summary>The getting-up state chosen for the running transition.</summary>
    public string TransitionStateName => tempTransitionStateName;

    protected override void OnFirstFrame()
    {
        if (disableOnStart) DisableRagdoll(false);
        else EnableRagdoll();
        startBoneRotations = new Quaternion[boneTransforms.Length];
    }

    public void EnableRagdoll()
    {
        isRagdoll = true;
        ragdolledCount += 1;
        if (animatorToDisable != null) animatorToDisable.Enabled = false;
        playerMainCollider.Enabled = false;
        if (playerMainRb != null)
        {
            playerMainRb.Destroy();
            // The body goes at the end of the frame; forget it now so a recovery in this frame makes a new one.
            playerMainRb = null;
        }

        if (!string.IsNullOrEmpty(targetLayerAfterActivation) && Layers.IndexOf(targetLayerAfterActivation) is >= 0 and var layer)
        {
            ragdollRootTransform.SceneObject.SetLayerRecursive(layer);
        }

        SetLimbsPhysical(true);
    }

    /// <summary>Limbs fall freely with their colliders on, or follow the animation with them off.</summary>
    private void SetLimbsPhysical(bool physical)
    {
        foreach (var rb in rbList)
        {
            rb.IsKinematic = !physical;
            if (rb.Get<Collider>() is { } collider) collider.Enabled = physical;
        }
    }

    public void DisableRagdoll(bool transition)
    {
        if (ragdolledCount >= maxRagdolledCount) return;

        SetLimbsPhysical(false);
        playerMainCollider.Enabled = true;
        if (playerMainRb is not { IsAlive: true })
        {
            playerMainRb = SceneObject.Add<RigidBody>();
            playerMainRb.Constraints = RecoveredBodyConstraints;
        }

        if (transition)
        {
            startRootPosition = ragdollRootTransform.Position;
            startRootRotation = ragdollRootTransform.LocalRotation;
            if (startBoneRotations.Length != boneTransforms.Length) startBoneRotations = new Quaternion[boneTransforms.Length];
            for (var i = 0; i < boneTransforms.Length; i++) startBoneRotations[i] = boneTransforms[i].LocalRotation;
            StartGettingUp();
            return;
        }

        isRagdoll = false;
        if (animatorToDisable != null) animatorToDisable.Enabled = true;
    }

    /// <summary>Fills the limb list with every rigid body under the ragdoll root, root included, in pre-order.</summary>
    public void PopulateRigidBodiesList()
    {
        rbList ??= [];
        rbList.Clear();
        ragdollRootTransform.RecursiveFind(rbList);
    }

    public void AddExplosionForce(Vector3 explosionSource, float force, float radius)
    {
        foreach (var rb in rbList) rb.AddExplosion(force, explosionSource, radius);
    }

    private void StartGettingUp()
    {
        if (animatorToDisable == null) return;

        // Bring the character to where the body lies, leaving the body where it is.
        var p = ragdollRootTransform.Position;
        Transform.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
        ragdollRootTransform.Position = p;

        isTransitioning = true;
        var onBack = Vector3.Dot(ragdollRootTransform.Forward, Vector3.UnitY) > 0;
        tempTransitionStateName = onBack ? gettingUpStateName : gettingUp2StateName;
        animatorToDisable.Play(tempTransitionStateName, 0, 0);
        currTime = 0;
    }

    protected override void OnFrame()
    {
        if (!isTransitioning || animatorToDisable == null) return;
        // The controller stays off; stepping it by hand makes the animation follow the transition clock.
        animatorToDisable.Play(tempTransitionStateName, 0, currTime / transitionTime);
        animatorToDisable.Step(Time.Delta);
        targetRootRotation = ragdollRootTransform.LocalRotation;
    }

    protected override void OnAfterFrame()
    {
        if (!isTransitioning) return;
        var t = MathEx.Clamp01(currTime / transitionTime);
        if (lerpPos)
        {
            ragdollRootTransform.Position = startRootPosition + ((ragdollRootTransform.Position - startRootPosition) * t);
        }

        if (lerpRot)
        {
            ragdollRootTransform.LocalRotation = SimMath.Slerp(startRootRotation, targetRootRotation, t);
            for (var i = 0; i < boneTransforms.Length; i++)
            {
                boneTransforms[i].LocalRotation = SimMath.Slerp(startBoneRotations[i], boneTransforms[i].LocalRotation, t);
            }
        }

        currTime += Time.Delta;
        if (currTime > transitionTime)
        {
            isTransitioning = false;
            if (animatorToDisable != null) animatorToDisable.Enabled = true;
            isRagdoll = false;
        }
    }

    protected override void OnContactBegan(Contact contact)
    {
        if (enableRagdollOnCollision && !isRagdoll && contact.OtherObject.Layer == layernum) EnableRagdoll();
    }
}
