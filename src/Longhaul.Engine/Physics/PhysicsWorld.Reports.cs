/*
 * Turns the overlaps and contacts of a physics step into enter, stay and exit callbacks.
 * ScanContacts reads the library's contacts and ScanTriggers tests trigger volumes; both compare
 * the result with the pairs kept from earlier steps and queue reports. DispatchReports later
 * delivers the queue to behaviours on both sides and returns ended pairs to the pool. A pair's
 * Seen stamp drives the comparison: the step index means seen in this step, its negative means
 * entered in this step, and an older value means not found yet. OnBeginCollide runs earlier, from
 * the library, to catch velocities before the solver changes them.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Longhaul.Engine;

public sealed partial class PhysicsWorld
{
    private enum ReportKind : byte
    {
        TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit,
    }

    /// <summary>
    /// Refers to the live pair rather than a copy, so the pair must not go back to the pool until
    /// its reports are delivered.
    /// </summary>
    private readonly struct PendingReport
    {
        public readonly ReportKind Kind;
        public readonly PairState Pair;
        public PendingReport(ReportKind kind, PairState pair) { Kind = kind; Pair = pair; }
    }

    /// <summary>A pair of colliders that overlap (triggers) or touch (collisions).</summary>
    private sealed class PairState
    {
        public Collider A = null!;
        public Collider B = null!;
        public ulong Key;
        /// <summary>
        /// Step index of the last sighting, negated while the pair is new. In step 10 a new pair
        /// holds -10 until the scan's closing loop makes it 10; a kept pair that still holds 9 has
        /// not been found in this step.
        /// </summary>
        public int Seen;
        public bool Asleep;
        /// <summary>
        /// Set when the pair leaves the tracking tables; it tells DispatchReports that the pair may
        /// be recycled once its exit has been delivered.
        /// </summary>
        public bool Exited;
        /// <summary>Velocity of B relative to A at first contact.</summary>
        public Vector3 RelativeVelocity;
        /// <summary>
        /// Number of valid entries in Points; those past it are left over from earlier use.
        /// </summary>
        public int Count;
        // Contact storage only for touching pairs: most pairs are trigger overlaps, which carry no points.
        public ContactPoint[] Points = null!;
        /// <summary>
        /// The collision objects handed to the behaviours of A and of B. They are refilled for each
        /// report, so a callback that keeps one will see its contents change.
        /// </summary>
        public Collision ForA = null!, ForB = null!;
        public bool HasContacts;

        /// <summary>
        /// Runs its allocations once per object. Trigger and contact pairs share a pool, so a
        /// rented pair may already have its storage from an earlier contact.
        /// </summary>
        public void EnsureContacts()
        {
            if (HasContacts) return;
            Points = new ContactPoint[MaxContactsPerPair];
            ForA = new Collision();
            ForB = new Collision();
            HasContacts = true;
        }
    }

    /// <summary>
    /// Pairs made ready before the first step: a drive with traffic passing the roads' trigger volumes
    /// holds a few hundred overlaps at once, and a pair first needed mid-drive would be a fresh object.
    /// </summary>
    internal const int PreparedPairs = 512;

    // Overlapping pairs of the last step and of this one: a pair's Seen stamp says which set it is in.
    private readonly Dictionary<ulong, PairState> triggerPairs = new(PreparedPairs);
    /// <summary>
    /// The list gives a stable order to walk and the dictionary gives lookup by key. Both hold the
    /// same pairs, so adding or removing has to touch both.
    /// </summary>
    private readonly List<PairState> triggerList = new(PreparedPairs);
    private readonly Dictionary<ulong, PairState> contactPairs = new(128);
    private readonly List<PairState> contactList = new(128);
    private readonly Stack<PairState> pairPool = PreparePairs();
    private readonly List<PendingReport> reports = new(2 * PreparedPairs);
    /// <summary>
    /// Relative velocities caught by OnBeginCollide, by pair key. An entry is dropped when its pair
    /// exits, so the next touch records a new one.
    /// </summary>
    private readonly Dictionary<ulong, Vector3> firstContactVelocity = new(64);
    private readonly List<IDynamicTreeProxy> candidates = new(256);
    private readonly List<PairState> entered = new(32);

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    private static Stack<PairState> PreparePairs()
    {
        var pool = new Stack<PairState>(PreparedPairs);
        for (int i = 0; i < PreparedPairs; i++) pool.Push(new PairState());
        return pool;
    }

    /// <summary>
    /// Resets the state of a pooled pair but keeps its contact storage. The callers overwrite Seen
    /// with the negative stamp to mark the pair as new.
    /// </summary>
    private PairState RentPair(Collider a, Collider b, ulong key)
    {
        var p = pairPool.Count > 0 ? pairPool.Pop() : new PairState();
        p.A = a;
        p.B = b;
        p.Key = key;
        p.Seen = stepIndex;
        p.Asleep = false;
        p.Exited = false;
        p.Count = 0;
        p.RelativeVelocity = Vector3.Zero;
        return p;
    }

    /// <summary>Called by the library when two shapes start a contact, before the solver has acted on it.</summary>
    internal void OnBeginCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        var ca = OwnerOf(key.Key1);
        var cb = OwnerOf(key.Key2);
        if (ca is null || cb is null || ca.body is null || cb.body is null) return;
        ulong pk = PairKey(ca.id, cb.id);
        // Two colliders can start several contacts, one for each pair of shapes; the first to
        // arrive sets the impact velocity.
        if (firstContactVelocity.ContainsKey(pk)) return;
        // Stored as the higher id's velocity minus the lower id's, to be turned to each side later.
        var lo = ca.id < cb.id ? ca : cb;
        var hi = ReferenceEquals(lo, ca) ? cb : ca;
        var v = hi.body!.JBody.Velocity.ToN() - lo.body!.JBody.Velocity.ToN();
        firstContactVelocity[pk] = v;
    }

    /// <summary>
    /// Rebuilds the touching pairs from the library's contacts in three passes: gather points and
    /// find new pairs, sort the new pairs and queue their enter reports, then go through the kept
    /// pairs to queue stays and exits.
    /// </summary>
    private void ScanContacts()
    {
        int stamp = stepIndex;
        for (int bi = 0; bi < bodies.Count; bi++)
        {
            var body = bodies[bi];
            var jb = body.JBody;
            foreach (var arb in jb.Contacts)
            {
                var b1 = arb.Body1;
                var b2 = arb.Body2;
                // Each contact is seen from both bodies when both are simulated: take it from the first.
                var first = b1.Tag is PhysicsBody { Rigidbody: not null } ? b1 : b2;
                // Between two simulated bodies this skips the second sighting, so points are not
                // added twice. When Body1 is static, Body2 is the one that handles the contact.
                if (!ReferenceEquals(first, jb)) continue;
                ref var data = ref arb.Handle.Data;
                uint used = data.UsageMask & ContactData.MaskContactAll;
                // The library can hold a contact entry with no active points; it does not count as
                // touching.
                if (used == 0) continue;
                var ca = OwnerOf(data.Key.Key1);
                var cb = OwnerOf(data.Key.Key2);
                if (ca is null || cb is null || !ca.registered || !cb.registered) continue;
                ulong key = PairKey(ca.id, cb.id);
                if (!contactPairs.TryGetValue(key, out var pair))
                {
                    pair = RentPair(ca, cb, key);
                    pair.EnsureContacts();
                    if (firstContactVelocity.TryGetValue(key, out var v))
                    {
                        // The stored value is the higher id's velocity minus the lower's, and the
                        // pair needs B minus A. With ids 3 and 7, A = 3 takes it as it is and A =
                        // 7 takes it negated.
                        pair.RelativeVelocity = ca.id < cb.id ? v : -v;
                    }
                    else
                    {
                        // No starting velocity was recorded, so the bodies' present velocities
                        // stand in.
                        pair.RelativeVelocity = cb.body!.JBody.Velocity.ToN() - ca.body!.JBody.Velocity.ToN();
                    }
                    contactPairs.Add(key, pair);
                    entered.Add(pair);
                    pair.Seen = -stamp; // marks "entered this step"
                }
                // The first contact of a kept pair in this step clears the old points; further
                // contacts between the same colliders append. New pairs carry the negative stamp
                // and start at zero, so they skip the reset.
                if (pair.Seen != stamp && pair.Seen != -stamp)
                {
                    pair.Seen = stamp;
                    pair.Count = 0;
                }
                // A and B stay as they were when the pair was made, while a later contact may name
                // the colliders the other way round; its normals then need turning.
                bool flip = !ReferenceEquals(pair.A, ca);
                // Contact points are stored relative to Body1, so its position is added to bring
                // them into the world.
                var p1 = b1.Position;
                AddPoint(pair, ref data.Contact0, used, ContactData.MaskContact0, p1, flip);
                AddPoint(pair, ref data.Contact1, used, ContactData.MaskContact1, p1, flip);
                AddPoint(pair, ref data.Contact2, used, ContactData.MaskContact2, p1, flip);
                AddPoint(pair, ref data.Contact3, used, ContactData.MaskContact3, p1, flip);
            }
        }

        // New pairs in a fixed order (the library's contact sets are hashed by object), so reports repeat exactly.
        for (int i = 1; i < entered.Count; i++)
        {
            var p = entered[i];
            int j = i - 1;
            while (j >= 0 && entered[j].Key > p.Key)
            {
                entered[j + 1] = entered[j];
                j--;
            }
            entered[j + 1] = p;
        }
        for (int i = 0; i < entered.Count; i++)
        {
            contactList.Add(entered[i]);
            reports.Add(new PendingReport(ReportKind.CollisionEnter, entered[i]));
        }
        entered.Clear();

        // Kept pairs stay, lost pairs exit; a pair whose bodies both sleep is kept quietly.
        for (int i = 0; i < contactList.Count; i++)
        {
            var pair = contactList[i];
            // A new pair already has its enter report, so it gets no stay in the same step.
            if (pair.Seen == -stamp)
            {
                pair.Seen = stamp;
                continue;
            }
            if (pair.Seen == stamp)
            {
                // Static bodies count as not awake, so a crate asleep on the ground stays in the
                // list without sending stay reports.
                pair.Asleep = !(pair.A.body?.IsAwake ?? false) && !(pair.B.body?.IsAwake ?? false);
                if (!pair.Asleep) reports.Add(new PendingReport(ReportKind.CollisionStay, pair));
                continue;
            }
            // A pair without contacts in this step is kept only if both colliders are still
            // registered, neither body is awake, and the pair was already marked asleep. Otherwise
            // it exits.
            bool bothAsleep = pair.A.registered && pair.B.registered &&
                              !(pair.A.body?.IsAwake ?? false) && !(pair.B.body?.IsAwake ?? false) && pair.Asleep;
            if (bothAsleep)
            {
                pair.Seen = stamp;
                continue;
            }
            pair.Exited = true;
            contactPairs.Remove(pair.Key);
            firstContactVelocity.Remove(pair.Key);
            contactList.RemoveAt(i);
            // The next pair has moved into this slot, so the index steps back to visit it.
            i--;
            reports.Add(new PendingReport(ReportKind.CollisionExit, pair));
        }
    }

    private static void AddPoint(PairState pair, ref ContactData.Contact c, uint used, uint mask, JVector body1Position, bool flip)
    {
        // Each of the four slots has its own bit in the usage mask; points beyond the pair's
        // capacity are dropped.
        if ((used & mask) == 0 || pair.Count >= MaxContactsPerPair) return;
        var n = c.Normal.ToN();
        pair.Points[pair.Count++] = new ContactPoint
        {
            Point = (body1Position + c.RelativePosition1).ToN(),
            // Stored pointing from A towards B.
            Normal = flip ? -n : n,
        };
    }

    private readonly List<Collider> staticTriggers = new(64);
    private JBoundingBox[] staticTriggerBoxes = new JBoundingBox[64];

    /// <summary>
    /// Finds this step's overlapping trigger pairs. Awake bodies are tested against the static volumes
    /// by their boxes (a short list, no tree walk); triggers riding on bodies look through the tree for
    /// everything else. Pairs where nothing is awake carry over unchanged and say nothing.
    /// </summary>
    private void ScanTriggers()
    {
        int stamp = stepIndex;
        staticTriggers.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            // Triggers without a body or without shapes are left out, so the code below can read
            // shapes[0].
            if (t.body is { IsStatic: true } && t.shapes.Count > 0) staticTriggers.Add(t);
        }
        // Grows to twice the need so that a few more volumes do not allocate again: 70 volumes
        // make room for 140. Entry i belongs to staticTriggers[i].
        if (staticTriggerBoxes.Length < staticTriggers.Count) staticTriggerBoxes = new JBoundingBox[staticTriggers.Count * 2];
        for (int i = 0; i < staticTriggers.Count; i++) staticTriggerBoxes[i] = staticTriggers[i].shapes[0].WorldBoundingBox;
        var boxes = staticTriggerBoxes;

        // Awake bodies against static volumes.
        if (staticTriggers.Count > 0)
        {
            for (int bi = 0; bi < bodies.Count; bi++)
            {
                var body = bodies[bi];
                // Sleeping bodies are skipped here; the closing loop carries their pairs over.
                if (!body.IsAwake) continue;
                var cols = body.Colliders;
                for (int ci = 0; ci < cols.Count; ci++)
                {
                    var c = cols[ci];
                    int layer = c.GameObject.Layer;
                    for (int si = 0; si < c.shapes.Count; si++)
                    {
                        var shape = c.shapes[si];
                        var box = shape.WorldBoundingBox;
                        for (int ti = 0; ti < staticTriggers.Count; ti++)
                        {
                            // The box test is the cheapest, so it comes before the layer check and
                            // the exact overlap.
                            if (JBoundingBox.Disjoint(in box, in boxes[ti])) continue;
                            var t = staticTriggers[ti];
                            if (!LayersTouch(layer, t.GameObject.Layer)) continue;
                            TryPair(t, t.shapes[0], c, shape, stamp);
                        }
                    }
                }
            }
        }

        // The layers static colliders are on: a trigger riding on a body whose layer meets none of them
        // only needs the other bodies, a short list, instead of a walk through the world's triangles.
        int staticLayers = 0;
        for (int i = 0; i < statics.Count; i++)
        {
            var cols = statics[i].Colliders;
            for (int ci = 0; ci < cols.Count; ci++) staticLayers |= 1 << cols[ci].GameObject.Layer;
        }

        // Triggers on bodies against whatever they touch, static or not.
        for (int ti = 0; ti < triggers.Count; ti++)
        {
            var t = triggers[ti];
            var tb = t.body;
            if (tb is null || tb.IsStatic) continue;
            var tshapes = t.shapes;
            // The ignore mask has a bit for each layer not to be met, so its inverse gives the
            // layers that are. If statics lie only on layer 2 (mask 4) and the trigger ignores
            // layer 2, the result is zero and the tree search is skipped.
            bool meetsStatics = (~ignoreLayers[t.GameObject.Layer] & staticLayers) != 0;
            for (int si = 0; si < tshapes.Count; si++)
            {
                var ts = tshapes[si];
                if (!meetsStatics)
                {
                    TriggerAgainstBodies(t, tb, ts, stamp);
                    continue;
                }
                candidates.Clear();
                var sink = new ProxySink { List = candidates };
                var box = ts.WorldBoundingBox;
                JWorld.DynamicTree.Query(ref sink, in box);
                for (int k = 0; k < candidates.Count; k++)
                {
                    if (candidates[k] is not IColliderShape cs) continue;
                    var other = cs.Owner;
                    var ob = other.body;
                    // Colliders on the trigger's own body do not count as overlapping it.
                    if (ob is null || ReferenceEquals(ob, tb)) continue;
                    // Static volumes were met above; two body triggers meet once, from the lower id.
                    if (other.IsTrigger && (ob.IsStatic || other.id < t.id)) continue;
                    // With neither body awake nothing can have changed, so the closing loop
                    // decides about the pair.
                    if (!tb.IsAwake && !ob.IsAwake) continue;
                    if (!LayersTouch(t.GameObject.Layer, other.GameObject.Layer)) continue;
                    TryPair(t, ts, other, (RigidBodyShape)candidates[k], stamp);
                }
            }
        }
        candidates.Clear();

        // Settles the pairs the tests above did not confirm. New ones take the positive stamp,
        // those with nothing awake carry over without a report, and the rest exit, including pairs
        // with a collider that is no longer registered.
        for (int i = 0; i < triggerList.Count; i++)
        {
            var pair = triggerList[i];
            if (pair.Seen == stamp) continue;
            if (pair.Seen == -stamp)
            {
                pair.Seen = stamp;
                continue;
            }
            if (pair.A.registered && pair.B.registered && !(pair.A.body?.IsAwake ?? false) && !(pair.B.body?.IsAwake ?? false))
            {
                // Nothing moved: a pair that overlapped still does.
                pair.Seen = stamp;
                pair.Asleep = true;
                continue;
            }
            pair.Exited = true;
            triggerPairs.Remove(pair.Key);
            triggerList.RemoveAt(i);
            i--;
            reports.Add(new PendingReport(ReportKind.TriggerExit, pair));
        }
    }

    /// <summary>A body's trigger shape against the shapes of the other bodies, by their boxes.</summary>
    private void TriggerAgainstBodies(Collider t, PhysicsBody tb, RigidBodyShape ts, int stamp)
    {
        var box = ts.WorldBoundingBox;
        int layer = t.GameObject.Layer;
        for (int bi = 0; bi < bodies.Count; bi++)
        {
            var ob = bodies[bi];
            if (ReferenceEquals(ob, tb) || (!tb.IsAwake && !ob.IsAwake)) continue;
            var cols = ob.Colliders;
            for (int ci = 0; ci < cols.Count; ci++)
            {
                var other = cols[ci];
                // Two body triggers meet once, from the lower id.
                if (other.IsTrigger && other.id < t.id) continue;
                if (!LayersTouch(layer, other.GameObject.Layer)) continue;
                var shapes = other.shapes;
                for (int k = 0; k < shapes.Count; k++)
                {
                    if (JBoundingBox.Disjoint(in box, shapes[k].WorldBoundingBox)) continue;
                    TryPair(t, ts, other, shapes[k], stamp);
                }
            }
        }
    }

    /// <summary>
    /// Confirms or creates one pair, queueing at most one report per step however many shapes the
    /// colliders have. A failed test leaves Seen alone, so another shape can still confirm the
    /// pair; if none does, the closing loop of ScanTriggers deals with it.
    /// </summary>
    private void TryPair(Collider t, RigidBodyShape ts, Collider other, RigidBodyShape os, int stamp)
    {
        ulong key = PairKey(t.id, other.id);
        triggerPairs.TryGetValue(key, out var pair);
        // An earlier shape has already settled this pair in this step, so the exact test is
        // skipped.
        if (pair is not null && (pair.Seen == stamp || pair.Seen == -stamp)) return;
        if (!Overlaps(ts, os)) return;
        if (pair is null)
        {
            pair = RentPair(t, other, key);
            pair.Seen = -stamp;
            triggerPairs.Add(key, pair);
            triggerList.Add(pair);
            reports.Add(new PendingReport(ReportKind.TriggerEnter, pair));
        }
        else
        {
            pair.Seen = stamp;
            pair.Asleep = false;
            reports.Add(new PendingReport(ReportKind.TriggerStay, pair));
        }
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        // Two boxes take a dedicated test; other combinations go through the library's general one
        // with the poses of their bodies.
        if (BoxOverlap.TryGet(a, out var ba) && BoxOverlap.TryGet(b, out var bb)) return BoxOverlap.Overlaps(in ba, in bb);
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        return NarrowPhase.Overlap(in a, in b, in da.Orientation, in db.Orientation, in da.Position, in db.Position);
    }

    /// <summary>Delivers the reports gathered by the last step, then recycles the pairs that ended.</summary>
    internal void DispatchReports()
    {
        if (reports.Count == 0) return;
        var registry = ctx.Behaviours;
        // Reports raised by callbacks (a collider disabled in OnTriggerEnter) wait for the next step.
        int n = reports.Count;
        // The count was taken beforehand, so reports added by callbacks stay in the list behind
        // it.
        for (int i = 0; i < n; i++)
        {
            var r = reports[i];
            var pair = r.Pair;
            switch (r.Kind)
            {
                case ReportKind.TriggerEnter:
                    SendTrigger(registry, pair, CallbackMask.TriggerEnter);
                    break;
                case ReportKind.TriggerStay:
                    SendTrigger(registry, pair, CallbackMask.TriggerStay);
                    break;
                case ReportKind.TriggerExit:
                    SendTrigger(registry, pair, CallbackMask.TriggerExit);
                    break;
                case ReportKind.CollisionEnter:
                    SendCollision(registry, pair, CallbackMask.CollisionEnter);
                    break;
                case ReportKind.CollisionStay:
                    SendCollision(registry, pair, CallbackMask.CollisionStay);
                    break;
                case ReportKind.CollisionExit:
                    SendCollision(registry, pair, CallbackMask.CollisionExit);
                    break;
            }
        }
        // Recycling waits until the whole batch is delivered, since several reports in it may
        // refer to the same pair. Clearing Exited ensures that a pair is pushed to the pool only
        // once.
        for (int i = 0; i < n; i++)
        {
            var pair = reports[i].Pair;
            if (pair.Exited && (reports[i].Kind == ReportKind.TriggerExit || reports[i].Kind == ReportKind.CollisionExit))
            {
                pair.Exited = false;
                // Pooled pairs let go of their colliders, so the pool does not keep removed
                // objects alive.
                pair.A = null!;
                pair.B = null!;
                if (pair.HasContacts)
                {
                    pair.ForA.Collider = null;
                    pair.ForB.Collider = null;
                }
                pairPool.Push(pair);
            }
        }
        // Removes just the delivered reports; later ones move to the front for the next dispatch.
        reports.RemoveRange(0, n);
    }

    private void SendTrigger(BehaviourRegistry registry, PairState pair, CallbackMask which)
    {
        Deliver(registry, pair.A, pair.B, which, null);
        Deliver(registry, pair.B, pair.A, which, null);
    }

    /// <summary>
    /// Both views are filled before either side is called. An exit report carries the points of the
    /// last step in which the pair touched, because Count is reset only by a new sighting.
    /// </summary>
    private void SendCollision(BehaviourRegistry registry, PairState pair, CallbackMask which)
    {
        Fill(pair.ForA, pair, towardsA: true);
        Fill(pair.ForB, pair, towardsA: false);
        Deliver(registry, pair.A, pair.B, which, pair.ForA);
        Deliver(registry, pair.B, pair.A, which, pair.ForB);
    }

    /// <summary>
    /// Writes the pair as one side sees it: the other collider, its velocity relative to the
    /// receiver, and normals pointing towards the receiver. If A rests and B arrives at (0, -3, 0),
    /// A reads (0, -3, 0) and B reads (0, 3, 0).
    /// </summary>
    private static void Fill(Collision c, PairState pair, bool towardsA)
    {
        c.Collider = towardsA ? pair.B : pair.A;
        c.RelativeVelocity = towardsA ? pair.RelativeVelocity : -pair.RelativeVelocity;
        c.count = pair.Count;
        for (int i = 0; i < pair.Count; i++)
        {
            var p = pair.Points[i];
            c.points[i] = new ContactPoint
            {
                Point = p.Point,
                Normal = towardsA ? -p.Normal : p.Normal,
                ThisCollider = towardsA ? pair.A : pair.B,
                OtherCollider = towardsA ? pair.B : pair.A,
            };
        }
    }

    /// <summary>Sends one report to the behaviours on the collider's object and on its rigid body's object.</summary>
    private void Deliver(BehaviourRegistry registry, Collider self, Collider other, CallbackMask which, Collision? collision)
    {
        // The object may be gone by the time its report is delivered; that side is then skipped
        // while the other still gets its call.
        var go = self.GameObjectOrNull;
        if (go is null) return;
        var rbGo = self.body?.Rigidbody?.GameObjectOrNull;
        CollectReceivers(go, which);
        // A collider on a child object also informs its body's object. When both are the same
        // object it is collected once, so its behaviours are not called twice.
        if (rbGo is not null && !ReferenceEquals(rbGo, go)) CollectReceivers(rbGo, which);
        // Receivers are collected before the first call, so a callback that adds or removes
        // components does not disturb the walk over the component list.
        for (int i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (collision is null) registry.CallTrigger(b, which, other);
            else registry.CallCollision(b, which, collision);
        }
        receivers.Clear();
    }

    private void CollectReceivers(GameObject go, CallbackMask which)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            // The mask says which callbacks a behaviour takes, so those without this one are never
            // called.
            if (comps[i] is Behaviour b && (b.mask & which) != 0) receivers.Add(b);
        }
    }
}
