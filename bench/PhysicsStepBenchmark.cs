using System.Numerics;
using BenchmarkDotNet.Attributes;
using Frostline.Engine;

namespace Frostline.Bench;

/// <summary>
/// One physics step of a representative level: 300 static boxes (track tiles and walls), 60 static trigger
/// volumes (diamonds and obstacles), 5 kinematic runners moved through their transforms with a trigger
/// each, 60 dynamic balls and one ragdoll, with reports going to components. "Awake" keeps the balls and
/// the ragdoll out of sleep, the worst case; otherwise they rest as they would in play.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const float Step = TimeState.PhysicsStep;
    private const float TrackLength = 80;

    private HeadlessHost host = null!;
    private PhysicsWorld physics = null!;
    private readonly List<Transform> runners = [];
    private readonly List<RigidBody> loose = [];

    [Params(false, true)]
    public bool Awake { get; set; }

    private sealed class Counter : Component
    {
        public int entered;
        public int touching;

        // The engine lets the bench see its internals, so overrides keep the base's protected internal.
        protected internal override void OnTriggerEntered(Collider other) => entered++;

        protected internal override void OnContactContinues(Contact contact) => touching++;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(options: new WorldOptions { Seed = 1 });
        physics = host.World.PhysicsWorld;

        // 200 tiles in five lanes, 100 walls beside them.
        for (var lane = 0; lane < 5; lane++)
        {
            for (var i = 0; i < 40; i++) Box($"tile{lane}.{i}", new Vector3(lane * 3, -0.5f, i * 2), new Vector3(3, 1, 2), false);
        }

        for (var i = 0; i < 100; i++) Box($"wall{i}", new Vector3(i % 2 == 0 ? -2 : 14, 0.5f, (i / 2) * 1.6f), new Vector3(0.5f, 1, 1.6f), false);

        // Diamonds and obstacles along the lanes.
        for (var i = 0; i < 60; i++) Box($"trigger{i}", new Vector3((i % 5) * 3, 0.6f, 4 + (i / 5 * 6)), new Vector3(0.8f, 0.8f, 0.8f), true);

        for (var r = 0; r < 5; r++)
        {
            var runner = new SceneObject($"runner{r}");
            runner.Transform.Position = new Vector3(r * 3, 0, r * 7);
            runner.Add<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.6f; c.Centre = new Vector3(0, 0.8f, 0); });
            runner.Add<RigidBody>(b => b.IsKinematic = true);
            runner.Add<Counter>();
            var probe = new SceneObject("probe", runner);
            probe.Add<SphereCollider>(c => { c.Radius = 0.6f; c.IsTrigger = true; c.Centre = new Vector3(0, 0.8f, 0.6f); });
            runners.Add(runner.Transform);
        }

        // Knocked-off balls in a heap at the side of the track.
        for (var i = 0; i < 60; i++)
        {
            var ball = new SceneObject($"ball{i}");
            ball.Transform.Position = new Vector3(1 + (i % 6 * 1.05f), 0.5f + (i / 30 * 1.1f), 60 + ((i / 6) % 5 * 1.05f));
            ball.Add<SphereCollider>(c => c.Bounciness = 0.3f);
            ball.Add<Counter>();
            loose.Add(ball.Add<RigidBody>());
        }

        loose.AddRange(Ragdoll(new Vector3(9, 1.2f, 70)));

        // Let the heap and the ragdoll settle and the JIT warm up.
        for (var i = 0; i < 400; i++) OneStep();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void PhysicsStep() => OneStep();

    private void OneStep()
    {
        foreach (var t in runners)
        {
            var p = t.Position;
            p.Z = p.Z > TrackLength ? 0 : p.Z + (5 * Step);
            t.Position = p;
        }

        if (Awake)
        {
            foreach (var b in loose) b.WakeUp();
        }

        physics.Step(Step);
    }

    private static void Box(string name, Vector3 position, Vector3 size, bool trigger)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Add<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
    }

    /// <summary>Pelvis, chest, head, two arms, two thighs and two shins, jointed as a character's limbs are.</summary>
    private static List<RigidBody> Ragdoll(Vector3 at)
    {
        var bodies = new List<RigidBody>();
        SceneObject Limb(string name, SceneObject? parent, Vector3 local, float mass, Action<SceneObject> shape)
        {
            var o = new SceneObject(name, parent);
            if (parent == null) o.Transform.Position = local;
            else o.Transform.LocalPosition = local;
            shape(o);
            bodies.Add(o.Add<RigidBody>(b => { b.Mass = mass; b.AngularDamping = 2; }));
            return o;
        }

        void Socket(SceneObject limb, Vector3 anchor, float swing) =>
            limb.Add<BallJoint>(j => { j.ConnectedBody = limb.Parent!.Get<RigidBody>(); j.Anchor = anchor; j.SwingLimit = swing; });

        var pelvis = Limb("pelvis", null, at, 10, o => o.Add<BoxCollider>(c => c.Size = new Vector3(0.35f, 0.2f, 0.2f)));
        var chest = Limb("chest", pelvis, new Vector3(0, 0.35f, 0), 12, o => o.Add<BoxCollider>(c => c.Size = new Vector3(0.4f, 0.45f, 0.22f)));
        Socket(chest, new Vector3(0, -0.225f, 0), 30);
        var head = Limb("head", chest, new Vector3(0, 0.38f, 0), 5, o => o.Add<SphereCollider>(c => c.Radius = 0.12f));
        Socket(head, new Vector3(0, -0.14f, 0), 40);
        foreach (var side in new[] { -1f, 1f })
        {
            var arm = Limb("arm", chest, new Vector3(0.28f * side, -0.05f, 0), 3, o => o.Add<CapsuleCollider>(c => { c.Radius = 0.06f; c.Height = 0.6f; }));
            Socket(arm, new Vector3(0, 0.27f, 0), 80);
            var thigh = Limb("thigh", pelvis, new Vector3(0.1f * side, -0.33f, 0), 7, o => o.Add<CapsuleCollider>(c => { c.Radius = 0.07f; c.Height = 0.45f; }));
            Socket(thigh, new Vector3(0, 0.2f, 0), 60);
            var shin = Limb("shin", thigh, new Vector3(0, -0.47f, 0), 4, o => o.Add<CapsuleCollider>(c => { c.Radius = 0.06f; c.Height = 0.45f; }));
            shin.Add<Hinge>(h => { h.ConnectedBody = thigh.Get<RigidBody>(); h.Anchor = new Vector3(0, 0.235f, 0); h.Axis = Vector3.UnitX; h.MinAngle = -110; h.MaxAngle = 5; });
        }

        return bodies;
    }
}
