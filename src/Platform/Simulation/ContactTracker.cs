/*
 * Turns the physics world's contact and overlap data into enter, stay and exit messages for game
 * objects. One pass per step runs CollectContacts, then CollectTriggers, then DeliverEvents: the
 * first advances the stamp and empties the event list, the first two mark touching pairs through
 * Touch, and the last ends the pairs whose stamp is old, sorts the events and sends them.
 * OnBeginCollide works apart from this pass and only sets the surface of a fresh contact. Pair
 * states live in a dictionary and a list while their colliders touch, and go back to a pool after
 * their exit is told.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Core;

namespace Platform.Simulation;

/// <summary>
/// Which colliders touch: after each step it reads the simulation's contacts and the triggers' overlaps, keeps
/// a state per pair, and tells collision and trigger enter/stay/exit in the order the pairs' colliders were
/// made. It also gives new contacts the surface of the two colliders' materials.
/// </summary>
internal sealed class ContactTracker
{
    /// <summary>
    /// Sorts by the lower collider id, then by the higher one. A key occurs at most once among the
    /// events, so the unstable List.Sort still gives one fixed order.
    /// </summary>
    private static readonly Comparison<PairState> PairOrder = static (a, b) => a.Key.CompareTo(b.Key);

    private readonly Dictionary<long, PairState> pairs = [];
    /// <summary>
    /// Holds the same pairs as the dictionary, in no fixed order, so that DeliverEvents can remove
    /// by index while it walks; both must change together.
    /// </summary>
    private readonly List<PairState> pairList = [];
    private readonly List<PairState> events = [];
    private readonly Stack<PairState> pairPool = new();
    private readonly List<IDynamicTreeProxy> candidates;

    // Each body's colliders' boxes in one, with a margin far beyond the narrow phase's own tolerance; room for more
    // bodies than a race holds (its trap balls are bodies).
    private const float BodyBoxMargin = 0.05f;
    private readonly List<JBoundingBox> bodyBoxes = new(128);
    private readonly World world;
    private readonly Dictionary<ulong, Collider> shapeOwners;
    private readonly CollisionLayers layers;
    private int stamp;

    public ContactTracker(World world, Dictionary<ulong, Collider> shapeOwners, CollisionLayers layers, List<IDynamicTreeProxy> candidates)
    {
        this.candidates = candidates;
        this.world = world;
        this.shapeOwners = shapeOwners;
        this.layers = layers;
        BeginCollide = OnBeginCollide;
        MakePairsAhead();
    }

    /// <summary>What every body of the simulation calls when a new contact begins.</summary>
    public Action<Arbiter> BeginCollide { get; }

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    // Pairs in touch at once in a busy race, with room: made up front so a race never grows them. A racer
    // among the trap balls with the other close behind touches nearly 300 at once.
    private const int PairsMadeAhead = 384;

    private void MakePairsAhead()
    {
        // The collections get twice the pool's size, 768 places, while 384 states are built. When
        // the pool runs dry, Touch allocates more states, which join the pool after their exit.
        pairs.EnsureCapacity(PairsMadeAhead * 2);
        pairList.Capacity = PairsMadeAhead * 2;
        events.Capacity = PairsMadeAhead * 2;
        for (int i = 0; i < PairsMadeAhead; i++)
        {
            pairPool.Push(new PairState());
        }
    }

    /// <summary>
    /// The key is the same whichever way round the colliders come: ids 7 and 3 give 3 in the upper
    /// 32 bits and 7 in the lower. The uint cast keeps a sign from spreading into the upper half.
    /// </summary>
    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    public void CollectContacts()
    {
        // Raising the stamp makes each known pair count as untouched until Touch renews it, so a
        // pair that is not marked again ends in DeliverEvents.
        stamp++;
        events.Clear();
        var contacts = world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // A record without a live contact point is no touch, so a pair left with only such
            // records will exit.
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0)
            {
                continue;
            }

            if (!shapeOwners.TryGetValue(cd.Key.Key1, out var ca) || !shapeOwners.TryGetValue(cd.Key.Key2, out var cb))
            {
                continue;
            }

            // The surface of each pair is ours: combine the two colliders' materials.
            var ma = ca.EffectiveMaterial;
            var mb = cb.EffectiveMaterial;
            cd.Friction = PhysicsMaterial.Combine(ma.Friction, ma.FrictionCombine, mb.Friction, mb.FrictionCombine);
            cd.Restitution = PhysicsMaterial.Combine(ma.Bounciness, ma.BounceCombine, mb.Bounciness, mb.BounceCombine);

            // Should a second record of the same two colliders turn up in a step, it still gets
            // the surface values above, but only the first one fills the collision data and raises
            // an event.
            var pair = Touch(ca, cb, false);
            if (pair is null)
            {
                continue;
            }

            FillCollision(pair, ref cd, ca);
        }
    }

    /// <summary>
    /// A new contact takes the larger friction and bounciness of the two bodies; ours come from the two colliders'
    /// materials. Jitter has already scaled the bounce of the new contact points by its value, so rescale them.
    /// </summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        if (!shapeOwners.TryGetValue(cd.Key.Key1, out var ca) || !shapeOwners.TryGetValue(cd.Key.Key2, out var cb))
        {
            return;
        }

        var ma = ca.EffectiveMaterial;
        var mb = cb.EffectiveMaterial;
        float restitution = PhysicsMaterial.Combine(ma.Bounciness, ma.BounceCombine, mb.Bounciness, mb.BounceCombine);
        // If the engine put in 0.6 and the materials combine to 0.3, the scale is 0.5 and each
        // bias is halved. With an engine value near zero the scale is 0, which avoids the division
        // and clears the bias.
        float scale = cd.Restitution > 1e-6f ? restitution / cd.Restitution : 0f;
        cd.Friction = PhysicsMaterial.Combine(ma.Friction, ma.FrictionCombine, mb.Friction, mb.FrictionCombine);
        cd.Restitution = restitution;
        cd.Contact0.Bias *= scale;
        cd.Contact1.Bias *= scale;
        cd.Contact2.Bias *= scale;
        cd.Contact3.Bias *= scale;
    }

    /// <summary>Marks a pair as touching in this step; null when it was already seen in this step.</summary>
    private PairState? Touch(Collider a, Collider b, bool trigger)
    {
        long key = PairKey(a, b);
        if (pairs.TryGetValue(key, out var pair))
        {
            if (pair.Stamp == stamp)
            {
                return null;
            }

            pair.Stamp = stamp;
            pair.Phase = Phase.Stay;
            // The bodies are stored while the pair touches; an exit does not refresh them, so it
            // is told to those of the last touching step.
            pair.BodyA = pair.A.Attached;
            pair.BodyB = pair.B.Attached;
        }
        else
        {
            // A pooled state still carries its old key, trigger flag, stamp and phase, so all of
            // them must be set here. A and B keep the order of this first touch; for a trigger
            // pair, A is the trigger.
            pair = pairPool.Count > 0 ? pairPool.Pop() : new PairState();
            pair.Key = key;
            pair.A = a;
            pair.B = b;
            pair.Trigger = trigger;
            pair.Stamp = stamp;
            pair.Phase = Phase.Enter;
            pair.BodyA = a.Attached;
            pair.BodyB = b.Attached;
            pairs.Add(key, pair);
            pairList.Add(pair);
        }

        events.Add(pair);
        return pair;
    }

    /// <summary>
    /// Writes both sides' records from one engine contact. The pair's A and B order dates from its
    /// first touch, so the sides are picked by comparing references instead of relying on the
    /// engine's order being the same.
    /// </summary>
    private void FillCollision(PairState pair, ref ContactData cd, Collider first)
    {
        // Jitter's normal points from the first body of the arbiter to the second.
        bool aIsFirst = ReferenceEquals(first, pair.A);
        var r1 = cd.Body1.Data;
        var r2 = cd.Body2.Data;
        var forA = pair.ForA;
        var forB = pair.ForB;
        int count = 0;
        Vector3 normalSum = Vector3.Zero;
        float impulse = 0f;
        Vector3 firstPoint1 = default;
        Vector3 firstPoint2 = default;
        for (int k = 0; k < Collision.MaxContacts; k++)
        {
            // Used slots may have gaps, so count, not k, indexes the record: with bits 0 and 2
            // set, the points land at 0 and 1.
            if ((cd.UsageMask & (1u << k)) == 0)
            {
                continue;
            }

            var c = k switch
            {
                0 => cd.Contact0,
                1 => cd.Contact1,
                2 => cd.Contact2,
                _ => cd.Contact3,
            };
            Vector3 n = c.Normal;
            Vector3 p1 = (Vector3)r1.Position + (Vector3)c.RelativePosition1;
            Vector3 p2 = (Vector3)r2.Position + (Vector3)c.RelativePosition2;
            // With n pointing up, p1 at height 1.00 and p2 at 0.98, this gives -0.02: the surfaces
            // overlap by 0.02.
            float separation = Vector3.Dot(p2 - p1, n);
            if (count == 0)
            {
                firstPoint1 = p1;
                firstPoint2 = p2;
            }

            // Seen from the first side the other is the second, which pushes it against n.
            var pointForFirst = new ContactPoint(p2, -n, separation);
            var pointForSecond = new ContactPoint(p1, n, separation);
            (aIsFirst ? forA : forB).SetContact(count, pointForFirst);
            (aIsFirst ? forB : forA).SetContact(count, pointForSecond);
            normalSum += n;
            impulse += c.Impulse;
            count++;
        }

        // Opposite normals can cancel to a zero sum, which Normalize would turn into NaN; the mean
        // is then zero, and with it both impulses below.
        var mean = normalSum.LengthSquared() > 0f ? Vector3.Normalize(normalSum) : Vector3.Zero;
        // The velocity at a contact is the body's linear velocity plus its spin crossed with the
        // arm from its position to its own surface point.
        var v1 = (Vector3)r1.Velocity + Vector3.Cross(r1.AngularVelocity, firstPoint1 - (Vector3)r1.Position);
        var v2 = (Vector3)r2.Velocity + Vector3.Cross(r2.AngularVelocity, firstPoint2 - (Vector3)r2.Position);
        var firstSide = aIsFirst ? forA : forB;
        var secondSide = aIsFirst ? forB : forA;
        firstSide.ContactCount = count;
        firstSide.Normal = -mean;
        firstSide.RelativeVelocity = v1 - v2;
        // The points' impulses are summed as plain numbers and laid along the mean normal: 3 and 2
        // give each side 5, in opposite directions.
        firstSide.Impulse = -mean * impulse;
        secondSide.ContactCount = count;
        secondSide.Normal = mean;
        secondSide.RelativeVelocity = v2 - v1;
        secondSide.Impulse = mean * impulse;
    }

    public void CollectTriggers(List<Collider> colliders, List<Body> bodies)
    {
        GatherBodyBoxes(bodies);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsTrigger || c.Shape is not { } s || c.Host is not { } host)
            {
                continue;
            }

            var box = s.WorldBoundingBox;

            // A trigger of the course itself is touched only by the colliders of bodies: most of them, far from
            // every racer, skip the search of the tree.
            if (c.Attached is null && !NearABody(box))
            {
                continue;
            }

            candidates.Clear();
            var sink = new ProxySink(candidates);
            world.DynamicTree.Query(ref sink, box);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not ColliderShape os || os.Owner is not { IsTrigger: false } other || os.RigidBody is not { } otherHost)
                {
                    continue;
                }

                // Shapes of one rigid body, or two colliders without a Body, do not count as
                // touching. The layers decide here too, but the body pairs that joints hold apart
                // are not consulted.
                if (ReferenceEquals(otherHost, host) || (c.Attached is null && other.Attached is null) || !layers.Collide(c, other))
                {
                    continue;
                }

                // The tree query compares boxes only, so the shape test has the last word; it
                // comes after the cheaper checks.
                if (!NarrowPhase.Overlap(s, os, host.Orientation, otherHost.Orientation, host.Position, otherHost.Position))
                {
                    continue;
                }

                Touch(c, other, true);
            }
        }
    }

    private void GatherBodyBoxes(List<Body> bodies)
    {
        bodyBoxes.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var attached = bodies[i].Attachments;
            bool any = false;
            // A default box is a point at the origin, and merging with it would stretch the union
            // there, so the first box found replaces it.
            var union = default(JBoundingBox);
            for (int j = 0; j < attached.Count; j++)
            {
                if (attached[j].Shape is not { RigidBody: not null } shape)
                {
                    continue;
                }

                var box = shape.WorldBoundingBox;
                union = any ? JBoundingBox.CreateMerged(union, box) : box;
                any = true;
            }

            // A body with no shape in the simulation adds no box. For others, a span of 1.00 to
            // 2.00 on an axis becomes 0.95 to 2.05.
            if (any)
            {
                union.Min -= new JVector(BodyBoxMargin);
                union.Max += new JVector(BodyBoxMargin);
                bodyBoxes.Add(union);
            }
        }
    }

    private bool NearABody(in JBoundingBox box)
    {
        for (int i = 0; i < bodyBoxes.Count; i++)
        {
            if (!JBoundingBox.Disjoint(box, bodyBoxes[i]))
            {
                return true;
            }
        }

        return false;
    }

    public void DeliverEvents()
    {
        // Pairs not touched in this step have ended.
        for (int i = pairList.Count - 1; i >= 0; i--)
        {
            var pair = pairList[i];
            if (pair.Stamp == stamp)
            {
                continue;
            }

            pair.Phase = Phase.Exit;
            // A zero count hides the old contact points from exit handlers; RelativeVelocity is
            // left at its last value.
            pair.ForA.ContactCount = 0;
            pair.ForB.ContactCount = 0;
            pair.ForA.Normal = Vector3.Zero;
            pair.ForB.Normal = Vector3.Zero;
            pair.ForA.Impulse = Vector3.Zero;
            pair.ForB.Impulse = Vector3.Zero;
            pairs.Remove(pair.Key);
            // The last entry fills the gap, which spares shifting the list. This relies on walking
            // from the end: the moved entry has already been checked.
            pairList[i] = pairList[^1];
            pairList.RemoveAt(pairList.Count - 1);
            events.Add(pair);
        }

        events.Sort(PairOrder);
        for (int i = 0; i < events.Count; i++)
        {
            var pair = events[i];
            if (pair.Trigger)
            {
                TellTrigger(pair.A, pair.BodyA, pair.B, pair.Phase);
                TellTrigger(pair.B, pair.BodyB, pair.A, pair.Phase);
            }
            else
            {
                pair.ForA.ThisCollider = pair.A;
                pair.ForA.Collider = pair.B;
                pair.ForA.Body = pair.BodyB;
                pair.ForB.ThisCollider = pair.B;
                pair.ForB.Collider = pair.A;
                pair.ForB.Body = pair.BodyA;
                TellCollision(pair.A, pair.BodyA, pair.ForA, pair.Phase);
                TellCollision(pair.B, pair.BodyB, pair.ForB, pair.Phase);
            }
        }

        // Ended states go back only after all messages are sent, because Release nulls the
        // colliders that handlers read from the records.
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].Phase == Phase.Exit)
            {
                events[i].Release();
                pairPool.Push(events[i]);
            }
        }

        events.Clear();
    }

    private static void TellCollision(Collider self, Body? body, Collision record, Phase phase)
    {
        var message = new CollisionMessage(record, phase);
        ObjectMessages.Send(self.GameObject, message);
        // A collider on its body's own object is told once, not twice. The check runs after the
        // first send, so a body that a handler destroyed there gets no message.
        if (body is not null && !body.IsDestroyed && !ReferenceEquals(body.GameObject, self.GameObject))
        {
            ObjectMessages.Send(body.GameObject, message);
        }
    }

    /// <summary>
    /// Takes the same two steps as TellCollision, but hands over just the other collider, as an
    /// overlap has no contact data.
    /// </summary>
    private static void TellTrigger(Collider self, Body? body, Collider other, Phase phase)
    {
        var message = new TriggerMessage(other, phase);
        ObjectMessages.Send(self.GameObject, message);
        if (body is not null && !body.IsDestroyed && !ReferenceEquals(body.GameObject, self.GameObject))
        {
            ObjectMessages.Send(body.GameObject, message);
        }
    }

    private readonly struct CollisionMessage(Collision record, Phase phase) : IObjectMessage
    {
        public string Name => phase switch
        {
            Phase.Enter => nameof(ICollisionEnterHandler.OnCollisionEnter),
            Phase.Stay => nameof(ICollisionStayHandler.OnCollisionStay),
            _ => nameof(ICollisionExitHandler.OnCollisionExit),
        };

        /// <summary>
        /// A behaviour that lacks the handler of this phase matches no case and is passed over.
        /// </summary>
        public void Deliver(Behaviour behaviour)
        {
            switch (phase)
            {
                case Phase.Enter when behaviour is ICollisionEnterHandler h:
                    h.OnCollisionEnter(record);
                    break;
                case Phase.Stay when behaviour is ICollisionStayHandler h:
                    h.OnCollisionStay(record);
                    break;
                case Phase.Exit when behaviour is ICollisionExitHandler h:
                    h.OnCollisionExit(record);
                    break;
            }
        }
    }

    private readonly struct TriggerMessage(Collider other, Phase phase) : IObjectMessage
    {
        public string Name => phase switch
        {
            Phase.Enter => nameof(ITriggerEnterHandler.OnTriggerEnter),
            Phase.Stay => nameof(ITriggerStayHandler.OnTriggerStay),
            _ => nameof(ITriggerExitHandler.OnTriggerExit),
        };

        public void Deliver(Behaviour behaviour)
        {
            switch (phase)
            {
                case Phase.Enter when behaviour is ITriggerEnterHandler h:
                    h.OnTriggerEnter(other);
                    break;
                case Phase.Stay when behaviour is ITriggerStayHandler h:
                    h.OnTriggerStay(other);
                    break;
                case Phase.Exit when behaviour is ITriggerExitHandler h:
                    h.OnTriggerExit(other);
                    break;
            }
        }
    }

    private sealed class PairState
    {
        public long Key;
        public Collider A = null!;
        public Collider B = null!;
        public Body? BodyA;
        public Body? BodyB;
        public bool Trigger;
        public int Stamp;
        public Phase Phase;
        public readonly Collision ForA = new();
        public readonly Collision ForB = new();

        // A pooled pair holds nothing: its colliders and bodies kept a whole unloaded scene alive until reuse.
        public void Release()
        {
            A = null!;
            B = null!;
            BodyA = null;
            BodyB = null;
            ForA.Release();
            ForB.Release();
        }
    }
}
