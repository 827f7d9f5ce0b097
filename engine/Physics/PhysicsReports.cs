/*
 * Turns the overlaps and contacts left by a physics step into callbacks on the components of both
 * colliders involved. One run advances a step stamp, scans for triggers and then contacts, and
 * only then calls handlers, triggers first. The scans mark each pair they find with the current
 * stamp, so a listed pair with an older stamp has ended. The dictionaries answer whether a pair is
 * already known, while the lists keep the order of delivery. A pair goes back to the pool once its
 * end is handled, and its two contact records go with it.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Frostline.Engine;

public sealed partial class PhysicsWorld
{
    private readonly Reports reports;

    /// <summary>
    /// Finds which trigger and contact pairs began, go on and ended in a step, and tells the components of
    /// both sides. Pairs are keyed by collider ids and reported in a fixed order (new ones sorted by key),
    /// so a replay reports the same things in the same order. Pair records are pooled: steady play allocates nothing.
    /// </summary>
    private sealed class Reports(PhysicsWorld sim)
    {
        private readonly Dictionary<long, Pair> triggerPairs = [];
        private readonly Dictionary<long, Pair> contactPairs = [];
        /// <summary>
        /// Known pairs in delivery order: survivors keep their places and each step's new pairs are
        /// appended behind them.
        /// </summary>
        private readonly List<Pair> triggers = [];
        private readonly List<Pair> contacts = [];
        private readonly List<Pair> entered = [];
        private readonly List<Pair> began = [];
        /// <summary>
        /// Shared by both deliveries; each one empties it before it returns, so trigger pairs
        /// cannot leak into the contact pass.
        /// </summary>
        private readonly List<Pair> ended = [];
        private readonly List<IDynamicTreeProxy> candidates = [];
        private readonly Stack<Pair> pool = new();
        /// <summary>
        /// Number of the current run. The first run uses 1, so the 0 that a fresh pair carries does
        /// not look like a pair found in that run.
        /// </summary>
        private int stamp;

        /// <summary>
        /// List.Sort is not stable, but a key occurs once in a sorted list because its dictionary
        /// holds one pair per key, so the order is fully determined.
        /// </summary>
        private static readonly Comparison<Pair> ByKey = static (a, b) => a.Key.CompareTo(b.Key);

        public void Run()
        {
            stamp++;
            // Both scans finish before any handler runs, so what handlers change cannot affect
            // which pairs this step finds.
            FindTriggers();
            FindContacts();
            DeliverTriggers();
            DeliverContacts();
        }

        /// <summary>
        /// The lower id fills the upper 32 bits, so either argument order gives one key: ids 7 and
        /// 3 both ways give (3 &lt;&lt; 32) | 7 = 12884901895. The uint cast stops a negative id
        /// from spreading its sign over the upper half.
        /// </summary>
        private static long KeyOf(Collider a, Collider b) =>
            a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

        private Pair Take(Collider a, Collider b, long key)
        {
            var pair = pool.Count > 0 ? pool.Pop() : new Pair();
            // A holds the lower id, so the record's sides do not depend on which side found the pair.
            if (a.Id > b.Id) (a, b) = (b, a);
            pair.A = a;
            pair.B = b;
            pair.Key = key;
            // Differs from the running stamp, which makes the contact scan clear the pooled
            // record's old normal before it adds points.
            pair.Stamp = 0;
            pair.Delivered = false;
            pair.ForA.This = a;
            pair.ForA.Other = b;
            pair.ForB.This = b;
            pair.ForB.Other = a;
            return pair;
        }

        /// <summary>
        /// Call this only after the pair has left its dictionary and list; the next Take may hand
        /// the same object, contact records included, to two other colliders.
        /// </summary>
        private void Release(Pair pair)
        {
            pair.A = null!;
            pair.B = null!;
            pair.ForA.points.Clear();
            pair.ForB.points.Clear();
            pool.Push(pair);
        }

        // ---------------------------------------------------------------- triggers

        /// <summary>Every collider on a body against what its shapes' boxes touch, tested exactly; one side must be a trigger.</summary>
        private void FindTriggers()
        {
            var bodies = sim.bodies;
            var owners = sim.shapeOwners;
            var tree = sim.Jitter.DynamicTree;
            // Only colliders built into a body start a search, so two colliders that both lack a
            // body are not paired here.
            for (var i = 0; i < bodies.Count; i++)
            {
                var body = bodies[i];
                var built = body.BuiltWith;
                for (var k = 0; k < built.Count; k++)
                {
                    var c = built[k];
                    var shapes = c.Shapes;
                    for (var s = 0; s < shapes.Count; s++)
                    {
                        var shape = shapes[s];
                        var box = shape.WorldBoundingBox;
                        candidates.Clear();
                        tree.Query(candidates, in box);
                        for (var n = 0; n < candidates.Count; n++)
                        {
                            if (candidates[n] is not RigidBodyShape other || other == shape) continue;
                            // Skips shapes no collider owns, and the other shapes of the same
                            // collider.
                            if (!owners.TryGetValue(other.ShapeId, out var o) || o == c) continue;
                            if (!c.IsTrigger && !o.IsTrigger) continue;
                            if (o.Owner == body) continue;
                            // A pair of two bodies' colliders is found from both sides; the lower id keeps it.
                            if (o.Owner != null && o.Id < c.Id) continue;
                            if (!sim.Collide(c, o)) continue;
                            var key = KeyOf(c, o);
                            // Colliders with several shapes can meet several times; once one shape
                            // pair has overlapped in this step, the costly exact test is skipped
                            // for the rest. A pair known from an earlier step leaves the variable
                            // set and is tested again.
                            if (triggerPairs.TryGetValue(key, out var pair) && pair.Stamp == stamp) continue;
                            var bodyA = shape.RigidBody;
                            var bodyB = other.RigidBody;
                            JQuaternion oa = bodyA.Orientation, ob = bodyB.Orientation;
                            JVector pa = bodyA.Position, pb = bodyB.Position;
                            // Touching boxes only make a candidate; the shapes themselves must
                            // overlap at their bodies' present poses.
                            if (!NarrowPhase.Overlap(shape, other, in oa, in ob, in pa, in pb)) continue;
                            if (pair == null)
                            {
                                pair = Take(c, o, key);
                                triggerPairs.Add(key, pair);
                                entered.Add(pair);
                            }

                            pair.Stamp = stamp;
                        }
                    }
                }
            }

            // Keeps the scratch list from holding on to shapes between steps.
            candidates.Clear();
        }

        private void DeliverTriggers()
        {
            // Ended pairs leave the list first; new ones join it in key order.
            var write = 0;
            // Compacts in place and keeps the order: with P, Q, R listed and Q ended, P and R move
            // to slots 0 and 1, and the tail from slot 2 is cut off.
            for (var i = 0; i < triggers.Count; i++)
            {
                var p = triggers[i];
                if (p.Stamp == stamp) triggers[write++] = p;
                else ended.Add(p);
            }

            triggers.RemoveRange(write, triggers.Count - write);
            entered.Sort(ByKey);
            triggers.AddRange(entered);

            foreach (var p in entered)
            {
                // A handler earlier in this step may have switched one side off.
                if (!p.A.Registered || !p.B.Registered) continue;
                // Set only when the entry is really reported, so that a pair skipped above does
                // not later report an exit nobody saw begin.
                p.Delivered = true;
                Deliver(p.A, p.B, null, Kind.TriggerEntered);
                Deliver(p.B, p.A, null, Kind.TriggerEntered);
            }

            // Registration is not checked here, so a side that is no longer registered does not
            // keep the exit from being delivered.
            foreach (var p in ended)
            {
                triggerPairs.Remove(p.Key);
                if (p.Delivered)
                {
                    Deliver(p.A, p.B, null, Kind.TriggerExited);
                    Deliver(p.B, p.A, null, Kind.TriggerExited);
                }

                Release(p);
            }

            entered.Clear();
            ended.Clear();
        }

        // ---------------------------------------------------------------- contacts

        /// <summary>Jitter's contacts of dynamic bodies, merged per collider pair (a mesh gives one per triangle).</summary>
        private void FindContacts()
        {
            var bodies = sim.bodies;
            var owners = sim.shapeOwners;
            for (var i = 0; i < bodies.Count; i++)
            {
                var jb = bodies[i].Jitter;
                if (jb == null || jb.MotionType != MotionType.Dynamic) continue;
                foreach (var arbiter in jb.Contacts)
                {
                    // Each contact once: from its first body when that one is dynamic, else from the second.
                    if (arbiter.Body1 != jb && arbiter.Body1.MotionType == MotionType.Dynamic) continue;
                    ref var data = ref arbiter.Handle.Data;
                    // Each used contact point has its bit in this mask; zero means there is no
                    // point to report.
                    if (data.UsageMask == 0) continue;
                    if (!owners.TryGetValue(data.Key.Key1, out var c1) || !owners.TryGetValue(data.Key.Key2, out var c2) || c1 == c2) continue;
                    var key = KeyOf(c1, c2);
                    if (!contactPairs.TryGetValue(key, out var pair))
                    {
                        pair = Take(c1, c2, key);
                        contactPairs.Add(key, pair);
                        began.Add(pair);
                    }

                    // The first arbiter of a pair in this step clears the old points and later
                    // ones add to them: two mesh triangles with 2 and 3 points give 5.
                    if (pair.Stamp != stamp)
                    {
                        pair.Stamp = stamp;
                        pair.ForA.points.Clear();
                        pair.ForB.points.Clear();
                        pair.ForA.Normal = Vector3.Zero;
                    }

                    // Jitter's normal is the way a positive impulse pushes body 2.
                    var body1IsA = pair.A == c1;
                    Collect(ref data, arbiter.Body1, pair, body1IsA);
                }
            }
        }

        private static void Collect(ref ContactData data, Jitter2.Dynamics.RigidBody body1, Pair pair, bool body1IsA)
        {
            Vector3 origin = body1.Position;
            var mask = data.UsageMask;
            if ((mask & ContactData.MaskContact0) != 0) Add(ref data.Contact0, origin, pair, body1IsA);
            if ((mask & ContactData.MaskContact1) != 0) Add(ref data.Contact1, origin, pair, body1IsA);
            if ((mask & ContactData.MaskContact2) != 0) Add(ref data.Contact2, origin, pair, body1IsA);
            if ((mask & ContactData.MaskContact3) != 0) Add(ref data.Contact3, origin, pair, body1IsA);
        }

        /// <summary>
        /// Positions are stored relative to body 1, so with it at (0, 2, 0) an offset of (1, -1, 0)
        /// becomes the world point (1, 1, 0).
        /// </summary>
        private static void Add(ref ContactData.Contact contact, Vector3 origin, Pair pair, bool body1IsA)
        {
            Vector3 point = origin + (Vector3)contact.RelativePosition1;
            pair.ForA.points.Add(point);
            pair.ForB.points.Add(point);
            // Zero means not yet set, so the first point with a normal decides it for the whole
            // pair. Only A's normal is kept here; Fill derives B's.
            if (pair.ForA.Normal == Vector3.Zero)
            {
                Vector3 n = contact.Normal;
                // A normal of (0, 1, 0) pushes body 2 up; if A is on body 1 it becomes (0, -1, 0),
                // the way A is pushed.
                pair.ForA.Normal = body1IsA ? -n : n;
            }
        }

        /// <summary>
        /// Linear velocity of the body, without the part its spin adds at the contact point; a
        /// collider with no simulated body counts as standing still.
        /// </summary>
        private static Vector3 VelocityOf(Collider c, bool beforeStep)
        {
            var b = c.Owner;
            if (b?.Jitter == null) return Vector3.Zero;
            return beforeStep ? b.VelocityBeforeStep : b.Jitter.Velocity;
        }

        private void DeliverContacts()
        {
            var write = 0;
            for (var i = 0; i < contacts.Count; i++)
            {
                var p = contacts[i];
                if (p.Stamp == stamp) contacts[write++] = p;
                else ended.Add(p);
            }

            contacts.RemoveRange(write, contacts.Count - write);
            // Taken before the new pairs are appended, so they do not also get a "continues" in
            // the same step: 3 survivors and 2 new ones leave 5 listed and 3 going.
            var going = contacts.Count;
            began.Sort(ByKey);
            contacts.AddRange(began);

            // Began, then continued, then ended: a contact that ends leaves "touching" off until the next step's reports.
            foreach (var p in began)
            {
                if (!p.A.Registered || !p.B.Registered) continue;
                p.Delivered = true;
                // The step has already resolved the impact, so the present velocity would no
                // longer show how hard the two met.
                Fill(p, beforeStep: true);
                Deliver(p.A, p.B, p.ForA, Kind.ContactBegan);
                Deliver(p.B, p.A, p.ForB, Kind.ContactBegan);
            }

            for (var i = 0; i < going; i++)
            {
                var p = contacts[i];
                if (!p.A.Registered || !p.B.Registered) continue;
                Fill(p, beforeStep: false);
                // Its beginning was skipped while a side was unregistered, so it is reported now,
                // with present velocities, before any "continues".
                if (!p.Delivered)
                {
                    p.Delivered = true;
                    Deliver(p.A, p.B, p.ForA, Kind.ContactBegan);
                    Deliver(p.B, p.A, p.ForB, Kind.ContactBegan);
                    continue;
                }

                Deliver(p.A, p.B, p.ForA, Kind.ContactContinues);
                Deliver(p.B, p.A, p.ForB, Kind.ContactContinues);
            }

            foreach (var p in ended)
            {
                contactPairs.Remove(p.Key);
                if (p.Delivered)
                {
                    // The record still holds the last step's touch, so it is emptied before
                    // handlers see it.
                    p.ForA.points.Clear();
                    p.ForB.points.Clear();
                    p.ForA.Normal = Vector3.Zero;
                    p.ForB.Normal = Vector3.Zero;
                    var va = VelocityOf(p.A, false);
                    var vb = VelocityOf(p.B, false);
                    p.ForA.RelativeVelocity = vb - va;
                    p.ForB.RelativeVelocity = va - vb;
                    Deliver(p.A, p.B, p.ForA, Kind.ContactEnded);
                    Deliver(p.B, p.A, p.ForB, Kind.ContactEnded);
                }

                Release(p);
            }

            began.Clear();
            ended.Clear();
        }

        /// <summary>
        /// Must run before a live contact is delivered, since the scan leaves B's normal unset.
        /// With A moving at (0, -5, 0) and B at rest, A reads (0, 5, 0) and B reads (0, -5, 0).
        /// </summary>
        private static void Fill(Pair p, bool beforeStep)
        {
            var va = VelocityOf(p.A, beforeStep);
            var vb = VelocityOf(p.B, beforeStep);
            p.ForA.RelativeVelocity = vb - va;
            p.ForB.RelativeVelocity = va - vb;
            p.ForB.Normal = -p.ForA.Normal;
        }

        // ---------------------------------------------------------------- delivery

        private enum Kind { TriggerEntered, TriggerExited, ContactBegan, ContactContinues, ContactEnded }

        /// <summary>To the receiving collider's object and, when it sits on a child, its body's object too; disabled components included.</summary>
        private static void Deliver(Collider receiver, Collider other, Contact? contact, Kind kind)
        {
            var o = receiver.SceneObject;
            DeliverTo(o, other, contact, kind);
            var body = receiver.Owner;
            // Checked after the first delivery, because a handler there may have destroyed the
            // body.
            if (body != null && body.IsAlive && body.SceneObject != o) DeliverTo(body.SceneObject, other, contact, kind);
        }

        private static void DeliverTo(SceneObject o, Collider other, Contact? contact, Kind kind)
        {
            if (!o.IsAlive || !o.ActiveInHierarchy) return;
            var list = o.Components;
            // Handlers may add or remove components; an index loop that rereads the count has no
            // enumerator for such a change to invalidate.
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                // Tested for each component in turn, as an earlier handler may have destroyed a
                // later one.
                if (!c.IsAlive || !c.Created) continue;
                switch (kind)
                {
                    case Kind.TriggerEntered: c.OnTriggerEntered(other); break;
                    case Kind.TriggerExited: c.OnTriggerExited(other); break;
                    case Kind.ContactBegan: c.OnContactBegan(contact!); break;
                    case Kind.ContactContinues: c.OnContactContinues(contact!); break;
                    default: c.OnContactEnded(contact!); break;
                }
            }
        }
    }

    private sealed class Pair
    {
        public Collider A = null!;
        public Collider B = null!;
        public long Key;
        /// <summary>
        /// The last run in which the two were found touching.
        /// </summary>
        public int Stamp;
        public bool Delivered;
        /// <summary>
        /// Each side has its own record because normal and relative velocity are mirrored between
        /// them.
        /// </summary>
        public readonly Contact ForA = new();
        public readonly Contact ForB = new();
    }
}
