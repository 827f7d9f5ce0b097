using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Frostline.Engine;

/// <summary>
/// Our colliders and bodies on a Jitter world. Each step: structural changes are applied, static and
/// kinematic bodies take their transforms' poses, Jitter steps (single-threaded, deterministic solver,
/// substeps for the ragdolls), dynamic bodies write their poses back, then trigger and contact reports go
/// out. Triggers and the layer matrix are kept out of Jitter's contact response by the broad-phase filter;
/// trigger entries come from an overlap pass of our own, as Jitter makes no contacts between kinematic and
/// static bodies.
/// <para>This file holds the settings, the layer matrix, membership and the step; the structure, the
/// transform sync, the queries and the reports each have a file of their own.</para>
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSimulation
{
    /// <summary>Substeps per step: enough for jointed limbs to hold together in a fall.</summary>
    public const int DefaultSubsteps = 4;

    // A kinematic body that jumps further than this in one step is placed there, not swept, so that
    // putting a character back at its start cannot fling whatever lies on the way.
    private const float TeleportDistance = 2f;

    internal readonly JWorld Jitter;
    private readonly List<RigidBody> bodies = [];
    private readonly List<Collider> colliders = [];
    private readonly List<LimbJoint> joints = [];
    private readonly List<RigidBody> removedBodies = [];
    private readonly List<Collider> removedColliders = [];
    private readonly List<LimbJoint> removedJoints = [];
    private readonly List<ParticleTriggers> particleTriggers = [];
    private readonly Dictionary<ulong, Collider> shapeOwners = [];
    private readonly uint[] layerMatrix = new uint[Layers.Count];
    private readonly List<Arbiter> arbiterBuffer = [];
    private readonly List<RigidBodyShape> shapeBuffer = [];
    private readonly List<Part> partBuffer = [];
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private RigidBody[] sortBuffer = new RigidBody[64];
    private int rayMask;
    private int nextColliderId;
    private bool structureDirty;
    private bool staticsMoved;
    private bool lastStepIdle;

    private readonly record struct Part(Collider Collider, RigidBodyShape Shape, Vector3 Offset, Quaternion Rotation);

    public PhysicsWorld()
    {
        Jitter = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = DefaultSubsteps,
            Gravity = new JVector(0, -9.81f, 0),
        };
        Jitter.BroadPhaseFilter = new PairFilter(this);
        // Flat meshes should not trip balls on the seams between their triangles.
        Jitter.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
        Array.Fill(layerMatrix, uint.MaxValue);
        rayPre = RayPreFilter;
        rayPost = RayPostFilter;
        reports = new Reports(this);
    }

    public Vector3 Gravity
    {
        get => Jitter.Gravity;
        set => Jitter.Gravity = value;
    }

    public int SubstepCount
    {
        get => Jitter.SubstepCount;
        set => Jitter.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Bodies and colliders taking part in the simulation now.</summary>
    public int BodyCount => bodies.Count;

    public int ColliderCount => colliders.Count;

    // ---------------------------------------------------------------- layers

    public bool LayersCollide(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (layerMatrix[a] & (1u << b)) != 0;
    }

    public void SetLayersCollide(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            layerMatrix[a] |= 1u << b;
            layerMatrix[b] |= 1u << a;
        }
        else
        {
            layerMatrix[a] &= ~(1u << b);
            layerMatrix[b] &= ~(1u << a);
        }
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Layers run from 0 to {Layers.Count - 1}.");
    }

    // An object's layer outside the table collides with nothing rather than throwing mid-step.
    private bool Collide(Collider a, Collider b)
    {
        var la = a.SceneObject.Layer;
        var lb = b.SceneObject.Layer;
        return (uint)la < Layers.Count && (uint)lb < Layers.Count && (layerMatrix[la] & (1u << lb)) != 0;
    }

    // ---------------------------------------------------------------- membership

    /// <summary>Adds a member once; false when it was in already.</summary>
    private static bool Join<T>(List<T> members, T member, ref bool registered)
    {
        if (registered) return false;
        registered = true;
        members.Add(member);
        return true;
    }

    /// <summary>Takes a member out (remembering it in <paramref name="removed"/> for the next flush); false when it was not in.</summary>
    private static bool Leave<T>(List<T> members, List<T>? removed, T member, ref bool registered)
    {
        if (!registered) return false;
        registered = false;
        members.Remove(member);
        removed?.Add(member);
        return true;
    }

    internal void Register(Collider c)
    {
        if (!Join(colliders, c, ref c.Registered)) return;
        if (c.Id == 0) c.Id = ++nextColliderId;
        c.NeedsBuild = true;
        structureDirty = true;
    }

    internal void Unregister(Collider c) => structureDirty |= Leave(colliders, removedColliders, c, ref c.Registered);

    internal void Register(RigidBody b) => structureDirty |= Join(bodies, b, ref b.Registered);

    internal void Unregister(RigidBody b) => structureDirty |= Leave(bodies, removedBodies, b, ref b.Registered);

    internal void Register(LimbJoint j) => structureDirty |= Join(joints, j, ref j.Registered);

    internal void Unregister(LimbJoint j) => structureDirty |= Leave(joints, removedJoints, j, ref j.Registered);

    // Particle trigger modules only read the simulation; they never change its structure.
    internal void Register(ParticleTriggers t) => Join(particleTriggers, t, ref t.Registered);

    internal void Unregister(ParticleTriggers t) => Leave(particleTriggers, null, t, ref t.Registered);

    internal void Reshape(Collider c)
    {
        c.NeedsBuild = true;
        structureDirty = true;
    }

    internal void RebuildJoint(LimbJoint j)
    {
        DropJoint(j);
        structureDirty = true;
    }


    // ---------------------------------------------------------------- the step

    public void Step(float dt)
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.AlwaysStatic && !ChainHolds(c)) structureDirty = true;
        }

        var changed = structureDirty;
        Flush();
        staticsMoved = false;
        SyncIn(dt);
        changed |= structureDirty || staticsMoved;
        Flush();

        // Jitter's narrow phase sweeps its whole pair table every step, about 25 µs with nothing in it. Only
        // static bodies, none changed since a step that ran: Jitter has nothing to move, touch or update.
        var idle = bodies.Count == 0 && !changed;
        if (!idle || !lastStepIdle) Jitter.Step(dt, false);
        lastStepIdle = idle;
        SyncOut();
        reports.Run();
        for (var i = 0; i < particleTriggers.Count; i++)
        {
            var t = particleTriggers[i];
            t.Check(t.SceneObject.World.Time.Now);
        }
    }


    // ---------------------------------------------------------------- pair filter

    /// <summary>Keeps triggers, layers that do not collide and jointed limbs out of Jitter's contacts.</summary>
    private sealed class PairFilter(PhysicsWorld sim) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            var owners = sim.shapeOwners;
            if (!owners.TryGetValue(a.ShapeId, out var ca) || !owners.TryGetValue(b.ShapeId, out var cb)) return true;
            if (ca.IsTrigger || cb.IsTrigger || !sim.Collide(ca, cb)) return false;
            var oa = ca.Owner;
            var ob = cb.Owner;
            return oa == null || ob == null || !oa.JointPartners.Contains(ob);
        }
    }
}
