/*
 * Supplies the scenes and the recorder that the physics tests share. Build makes single objects
 * from a collider and, where the object is to move, a rigid body; its Log extension attaches a
 * ReportLog, whose callbacks turn trigger and contact reports into text a test can compare.
 * TestRagdoll.Create joins nine bodies into a tree of scene objects and records where each joint's
 * pivot and axis lie in the connected limb. The Worst methods later measure the limbs against
 * those records, so they depend on Create having taken them in the undisturbed pose.
 */
using System.Numerics;

namespace Frostline.Engine.Tests;

/// <summary>Writes every trigger and contact report its object receives, in order.</summary>
internal sealed class ReportLog : Component
{
    public readonly List<string> Lines = [];
    public readonly List<Contact> Began = [];
    /// <summary>
    /// Taken from the first contact only and left at zero until one begins; later contacts do not
    /// overwrite it.
    /// </summary>
    public Vector3 FirstBeganVelocity;
    public int Continues;

    protected internal override void OnTriggerEntered(Collider other) => Lines.Add($"enter {other.Name}");

    protected internal override void OnTriggerExited(Collider other) => Lines.Add($"exit {other.Name}");

    protected internal override void OnContactBegan(Contact contact)
    {
        if (Began.Count == 0) FirstBeganVelocity = contact.RelativeVelocity;
        Began.Add(contact);
        Lines.Add($"began {contact.Other.Name}");
    }

    /// <summary>
    /// Continuing contacts are only counted, so Lines does not grow with the number of steps a
    /// contact lasts.
    /// </summary>
    protected internal override void OnContactContinues(Contact contact) => Continues++;

    protected internal override void OnContactEnded(Contact contact) => Lines.Add($"ended {contact.Other.Name}");
}

/// <summary>Small scenes built in code.</summary>
internal static class Build
{
    public static SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.Add<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        return o;
    }

    /// <summary>
    /// The slab is 1 thick and centred half a unit below y, so its top face lies exactly at y. It
    /// has no rigid body and so stays put under whatever lands on it.
    /// </summary>
    public static SceneObject Ground(float y = 0, float size = 40) => Box("ground", new Vector3(0, y - 0.5f, 0), new Vector3(size, 1, size));

    public static SceneObject Ball(string name, Vector3 position, float radius = 0.5f, float bounce = 0, bool kinematic = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Add<SphereCollider>(c => { c.Radius = radius; c.Bounciness = bounce; });
        o.Add<RigidBody>(b => b.IsKinematic = kinematic);
        return o;
    }

    /// <summary>A kinematic capsule that the test moves through its transform, as the runner is moved.</summary>
    public static SceneObject Runner(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        // A centre at 0.9, half the height of 1.8, puts the capsule's lowest point at the object's
        // origin, so a runner's position is where its feet are.
        o.Add<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Centre = new Vector3(0, 0.9f, 0); });
        o.Add<RigidBody>(b => b.IsKinematic = true);
        return o;
    }

    /// <summary>
    /// Reuses a log already on the object, so repeated calls return the same lines rather than
    /// starting a second record.
    /// </summary>
    public static ReportLog Log(this SceneObject o) => o.Get<ReportLog>() ?? o.Add<ReportLog>();
}

/// <summary>A nine-body ragdoll (pelvis root and eight jointed limbs) standing with its pelvis at the given point.</summary>
internal sealed class TestRagdoll
{
    /// <summary>
    /// Filled in order of creation: pelvis 0, chest 1, head 2, then arm, thigh and shin of the left
    /// side, then of the right. Tests pick limbs by these indices, so a limb inserted earlier in
    /// Create would shift them.
    /// </summary>
    public readonly List<RigidBody> Bodies = [];
    public readonly List<LimbJoint> Joints = [];
    public SceneObject Pelvis = null!;

    // Where each joint's pivot sits in the connected limb's frame, taken in the bind pose.
    private readonly Dictionary<LimbJoint, Vector3> pivotInPartner = [];
    /// <summary>
    /// The joint's axis in the connected limb's frame, taken in the bind pose. The angle between it
    /// and the joint's present axis is the swing since then.
    /// </summary>
    private readonly Dictionary<LimbJoint, Vector3> axisInPartner = [];

    public static TestRagdoll Create(Vector3 pelvisAt, SceneObject? parent = null, bool kinematic = false)
    {
        var r = new TestRagdoll();
        r.Pelvis = new SceneObject("pelvis", parent);
        r.Pelvis.Transform.Position = pelvisAt;
        r.Pelvis.Add<BoxCollider>(c => c.Size = new Vector3(0.35f, 0.2f, 0.2f));
        // The pelvis needs its body before the limbs are joined, because each joint looks up the
        // rigid body on its limb's parent.
        r.Add(r.Pelvis, 10, kinematic);

        var chest = r.Limb("chest", r.Pelvis, new Vector3(0, 0.35f, 0), 12, kinematic, o => o.Add<BoxCollider>(c => c.Size = new Vector3(0.4f, 0.45f, 0.22f)));
        r.Ball(chest, new Vector3(0, -0.225f, 0), swing: 30, twist: 20);
        var head = r.Limb("head", chest, new Vector3(0, 0.38f, 0), 5, kinematic, o => o.Add<SphereCollider>(c => c.Radius = 0.12f));
        r.Ball(head, new Vector3(0, -0.14f, 0), swing: 40, twist: 45);
        // The sign mirrors the x offsets, -1 for the left limbs and 1 for the right.
        foreach (var side in new[] { -1f, 1f })
        {
            var arm = r.Limb(side < 0 ? "armL" : "armR", chest, new Vector3(0.28f * side, -0.05f, 0), 3, kinematic,
                o => o.Add<CapsuleCollider>(c => { c.Radius = 0.06f; c.Height = 0.6f; }));
            r.Ball(arm, new Vector3(0, 0.27f, 0), swing: 80, twist: 40);
            var thigh = r.Limb(side < 0 ? "thighL" : "thighR", r.Pelvis, new Vector3(0.1f * side, -0.33f, 0), 7, kinematic,
                o => o.Add<CapsuleCollider>(c => { c.Radius = 0.07f; c.Height = 0.45f; }));
            r.Ball(thigh, new Vector3(0, 0.2f, 0), swing: 60, twist: 20);
            var shin = r.Limb(side < 0 ? "shinL" : "shinR", thigh, new Vector3(0, -0.47f, 0), 4, kinematic,
                o => o.Add<CapsuleCollider>(c => { c.Radius = 0.06f; c.Height = 0.45f; }));
            var knee = shin.Add<Hinge>(h =>
            {
                h.ConnectedBody = thigh.Get<RigidBody>();
                // The shin's centre hangs 0.47 below the thigh's, so an anchor 0.235 above the
                // shin's centre puts the knee midway between the two. Each capsule reaches 0.225
                // from its centre, which leaves the pivot 0.01 beyond both ends.
                h.Anchor = new Vector3(0, 0.235f, 0);
                h.Axis = Vector3.UnitX;
                h.MinAngle = -110;
                h.MaxAngle = 5;
            });
            r.Joints.Add(knee);
        }

        // This must follow the placing of all limbs and come before any physics step, since the
        // poses at this moment define a gap and a swing of zero. Each pivot goes from the limb's
        // frame to the world and then into the partner's; the knee's becomes (0, -0.235, 0) in the
        // thigh.
        foreach (var j in r.Joints)
        {
            r.pivotInPartner[j] = j.ConnectedBody!.Transform.InverseTransformPoint(j.Transform.TransformPoint(j.Anchor));
            r.axisInPartner[j] = j.ConnectedBody.Transform.InverseTransformDirection(j.Transform.TransformDirection(j.Axis));
        }

        return r;
    }

    // Limbs are damped harder than loose props, as ragdoll limbs usually are, so a body lies still soon.
    private void Add(SceneObject o, float mass, bool kinematic) =>
        Bodies.Add(o.Add<RigidBody>(b => { b.Mass = mass; b.IsKinematic = kinematic; b.AngularDamping = 2; }));

    /// <summary>
    /// Makes the limb a child of the one it hangs from, so local is an offset from that limb's
    /// centre and Ball can find the partner through Parent.
    /// </summary>
    private SceneObject Limb(string name, SceneObject parent, Vector3 local, float mass, bool kinematic, Action<SceneObject> shape)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = local;
        shape(o);
        Add(o, mass, kinematic);
        return o;
    }

    /// <summary>
    /// Joins the limb to its parent, which must already have a rigid body. The twist range is
    /// symmetric: 20 allows -20 to 20 degrees.
    /// </summary>
    private void Ball(SceneObject limb, Vector3 anchor, float swing, float twist) =>
        Joints.Add(limb.Add<BallJoint>(j =>
        {
            j.ConnectedBody = limb.Parent!.Get<RigidBody>();
            j.Anchor = anchor;
            j.SwingLimit = swing;
            j.TwistMin = -twist;
            j.TwistMax = twist;
        }));

    /// <summary>The largest distance between the two ends of a joint's pivot.</summary>
    public float WorstJointGap() => Joints.Max(j =>
        Vector3.Distance(j.Transform.TransformPoint(j.Anchor), j.ConnectedBody!.Transform.TransformPoint(pivotInPartner[j])));

    /// <summary>How far, in degrees, the worst ball joint's limb has swung beyond its cone.</summary>
    public float WorstSwingPastLimit() => Joints.OfType<BallJoint>().Max(j =>
        MathEx.Angle(j.Transform.TransformDirection(j.Axis), j.ConnectedBody!.Transform.TransformDirection(axisInPartner[j])) - j.SwingLimit);

    /// <summary>
    /// Compares linear speeds only; a body spinning in place counts as still.
    /// </summary>
    public float FastestSpeed() => Bodies.Max(b => b.Velocity.Length());

    public void LetGo()
    {
        foreach (var b in Bodies) b.IsKinematic = false;
    }
}
