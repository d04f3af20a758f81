using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dentworks.Engine;

internal sealed partial class PhysicsWorld
{
    // A pair counts as touching when it took an impulse or a point is this close.
    private const float TouchTolerance = 0.001f;

    /// <summary>
    /// Keyed by PairKey of the two shape ids. Holds touching pairs and also near ones that have not
    /// touched yet, whose approach speed may be needed next step.
    /// </summary>
    private readonly Dictionary<long, PhysicsContactEvent> _pairs = [];
    private readonly List<PhysicsContactEvent> _events = [];
    /// <summary>
    /// Event objects are reused to keep stepping from allocating; an object may enter here once no
    /// reader of ContactEvents can still hold it for the current step.
    /// </summary>
    private readonly Stack<PhysicsContactEvent> _eventPool = [];

    // The library keeps its contacts in the order their pairs were found, which follows a hash seeded per process:
    // everything read from them (impulse sums, first points, pair and event order) goes through this key order
    // instead, so a run repeats across processes.
    private ContactOrder[] _contactOrder = new ContactOrder[64];
    private EventOrder[] _eventOrder = new EventOrder[16];

    /// <summary>
    /// Begin/Stay/End of every shape pair in the last step (collisions and trigger overlaps), valid until the next
    /// step. Pairs whose bodies are all asleep or static send nothing until one wakes.
    /// </summary>
    public ReadOnlySpan<PhysicsContactEvent> ContactEvents => CollectionsMarshal.AsSpan(_events);

    /// <summary>
    /// The stamp is what makes EndContactStep treat a trigger pair as touching. An overlap that is
    /// not stamped again in a later step ends there, unless both bodies are at rest.
    /// </summary>
    internal void RecordTriggerOverlap(PhysicsShape x, PhysicsShape y)
    {
        if (!x.IsRemoved && !y.IsRemoved)
        {
            GetOrCreatePair(x, y, trigger: true).SeenStep = StepCount;
        }
    }

    /// <summary>Marks the pairs of a shape (optionally only those with one body) to end at the next step.</summary>
    private void EndPairs(PhysicsShape shape, PhysicsBody? with)
    {
        foreach (PhysicsContactEvent pair in _pairs.Values)
        {
            // Null when the shape is on neither side of the pair, so unrelated pairs are skipped.
            PhysicsShape? other = pair.ShapeA == shape ? pair.ShapeB : pair.ShapeB == shape ? pair.ShapeA : null;
            if (other is not null && (with is null || other.Body == with))
            {
                // The pair is flagged and not removed here, so that EndContactStep can still
                // publish its End event.
                pair.ForceEnd = true;
            }
        }
    }

    /// <summary>
    /// Finds or adds the pair with one dictionary lookup. An existing pair keeps the trigger flag
    /// it was created with; the argument counts for new pairs.
    /// </summary>
    private PhysicsContactEvent GetOrCreatePair(PhysicsShape x, PhysicsShape y, bool trigger)
    {
        // The ref points into the dictionary's storage, so nothing may be added to _pairs before
        // the slot is filled.
        ref PhysicsContactEvent? slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, PairKey(x.Id, y.Id), out bool exists);
        if (exists)
        {
            return slot!;
        }

        PhysicsContactEvent pair = _eventPool.Count > 0 ? _eventPool.Pop() : new PhysicsContactEvent();
        // ShapeA is the shape with the lower id: ids 7 and 3 give A = 3 and B = 7 in either
        // argument order. Jitter's own order can differ, which is why callers work out a sign.
        if (x.Id < y.Id)
        {
            pair.Reset(PairKey(x.Id, y.Id), x, y, trigger);
        }
        else
        {
            pair.Reset(PairKey(x.Id, y.Id), y, x, trigger);
        }

        slot = pair;
        return pair;
    }

    private void BeginContactStep()
    {
        foreach (PhysicsContactEvent e in _events)
        {
            if (e.Recycle)
            {
                e.Recycle = false;
                e.Release();
                _eventPool.Push(e);
            }
        }

        _events.Clear();
    }

    /// <summary>First sub-step, after collision detection: pair friction and the speeds of new contacts.</summary>
    private void ContactsBeforeSolve()
    {
        Span<ContactData> active = Jitter.RawData.ActiveContacts;
        foreach (ContactOrder entry in OrderContacts(active))
        {
            ref ContactData data = ref active[entry.Index];
            if (!TryResolve(in data, out PhysicsShape s1, out PhysicsShape s2))
            {
                continue;
            }

            data.Friction = 0.5f * (s1.Friction + s2.Friction);
            PhysicsContactEvent pair = GetOrCreatePair(s1, s2, trigger: false);
            if (pair.HasStepRelativeVelocity || pair.IsTrigger || (data.UsageMask & ContactData.MaskContactAll) == 0)
            {
                continue;
            }

            Vector3 point = FirstPoint(ref data, s1);
            pair.StepRelativeVelocity = pair.ShapeA.Body.GetStepStartPointVelocity(point) - pair.ShapeB.Body.GetStepStartPointVelocity(point);
            pair.HasStepRelativeVelocity = true;
        }
    }

    private void ContactsAfterSubstep()
    {
        Span<ContactData> active = Jitter.RawData.ActiveContacts;
        foreach (ContactOrder entry in OrderContacts(active))
        {
            ref ContactData data = ref active[entry.Index];
            if (!TryResolve(in data, out PhysicsShape s1, out PhysicsShape s2))
            {
                continue;
            }

            PhysicsContactEvent pair = GetOrCreatePair(s1, s2, trigger: false);
            if (pair.IsTrigger)
            {
                continue;
            }

            float sign = pair.ShapeA == s1 ? -1f : 1f;
            bool pushed = false;
            for (int k = 0; k < 4; k++)
            {
                if ((data.UsageMask & (1u << k)) == 0)
                {
                    continue;
                }

                ref ContactData.Contact contact = ref Slot(ref data, k);
                float impulse = contact.Impulse;
                if (impulse != 0f)
                {
                    pair.StepImpulse += (Vector3)contact.Normal * (sign * impulse);
                    pushed = true;
                }
            }

            // A bounce can begin and end inside one step: keep its points in case the contact is gone after it.
            if (pushed && pair.StepPointCount == 0)
            {
                CapturePoints(pair, ref data, s1, s2, sign);
            }
        }
    }

    private void EndContactStep()
    {
        Span<ContactData> active = Jitter.RawData.ActiveContacts;
        foreach (ContactOrder entry in OrderContacts(active))
        {
            ref ContactData data = ref active[entry.Index];
            if (!TryResolve(in data, out PhysicsShape s1, out PhysicsShape s2))
            {
                continue;
            }

            PhysicsContactEvent pair = GetOrCreatePair(s1, s2, trigger: false);
            if (pair.IsTrigger)
            {
                continue;
            }

            if (pair.StepPointsFrom != StepCount)
            {
                // End-of-step points replace those caught during the step; a mesh pair gathers several arbiters.
                pair.StepPointsFrom = StepCount;
                pair.StepPointCount = 0;
            }

            pair.SeenStep = StepCount;
            CapturePoints(pair, ref data, s1, s2, pair.ShapeA == s1 ? -1f : 1f);
        }

        if (_crushPairs.Count > 0)
        {
            EndCrushStep();
        }

        foreach (KeyValuePair<long, PhysicsContactEvent> entry in _pairs)
        {
            PhysicsContactEvent pair = entry.Value;
            bool seen = pair.SeenStep == StepCount;
            bool touching = !pair.ForceEnd && (pair.IsTrigger
                ? seen
                : pair.StepImpulse != Vector3.Zero || (seen && pair.MinimumStepSeparation() <= TouchTolerance));

            if (!touching && pair.WasTouching && !pair.ForceEnd && !seen && IsResting(pair.BodyA) && IsResting(pair.BodyB))
            {
                pair.ClearStep();
                continue;
            }

            if (touching)
            {
                var stepVelocity = pair.HasStepRelativeVelocity
                    ? pair.StepRelativeVelocity
                    : (Vector3)pair.BodyA.Jitter.Velocity - pair.BodyB.Jitter.Velocity;

                // A predicted (continuous) contact may already have slowed the bodies in the step before they
                // touch: a new contact reports the faster of that step's approach and this step's.
                pair.RelativeVelocity = !pair.WasTouching && pair.HasApproachVelocity &&
                    pair.ApproachVelocity.LengthSquared() > stepVelocity.LengthSquared()
                    ? pair.ApproachVelocity
                    : stepVelocity;
                pair.HasApproachVelocity = false;

                pair.Publish(pair.WasTouching ? PhysicsContactPhase.Stay : PhysicsContactPhase.Begin);
                pair.WasTouching = true;
                _events.Add(pair);
            }
            else if (pair.WasTouching)
            {
                pair.Publish(PhysicsContactPhase.End);
                pair.Recycle = true;
                _events.Add(pair);
                _pairs.Remove(entry.Key);
            }
            else if (!seen || pair.ForceEnd)
            {
                _pairs.Remove(entry.Key);
                pair.Release();
                _eventPool.Push(pair);
            }
            else if (pair.HasStepRelativeVelocity)
            {
                pair.ApproachVelocity = pair.StepRelativeVelocity;
                pair.HasApproachVelocity = true;
            }

            pair.ClearStep();
        }

        SortEvents();
    }

    /// <summary>Trigger pairs are first seen in the library's pair order; callbacks go out in shape-pair order.</summary>
    private void SortEvents()
    {
        Span<PhysicsContactEvent> events = CollectionsMarshal.AsSpan(_events);
        if (_eventOrder.Length < events.Length)
        {
            _eventOrder = new EventOrder[Math.Max(events.Length, _eventOrder.Length * 2)];
        }

        Span<EventOrder> order = _eventOrder.AsSpan(0, events.Length);
        for (int i = 0; i < events.Length; i++)
        {
            order[i] = new EventOrder(events[i].Key, events[i]);
        }

        // A span of comparable structs sorts without allocating (a comparer object would cost a delegate per sort).
        order.Sort();
        for (int i = 0; i < events.Length; i++)
        {
            events[i] = order[i].Event;
            order[i] = default;
        }
    }

    /// <summary>The active contacts' indices sorted by their shape pair (the library's stable shape ids).</summary>
    private ReadOnlySpan<ContactOrder> OrderContacts(Span<ContactData> active)
    {
        if (_contactOrder.Length < active.Length)
        {
            _contactOrder = new ContactOrder[Math.Max(active.Length, _contactOrder.Length * 2)];
        }

        Span<ContactOrder> order = _contactOrder.AsSpan(0, active.Length);
        for (int i = 0; i < active.Length; i++)
        {
            order[i] = new ContactOrder(active[i].Key.Key1, active[i].Key.Key2, i);
        }

        order.Sort();
        return order;
    }

    /// <summary>
    /// A removed body never rests, so its pairs get their End.
    /// </summary>
    private static bool IsResting(PhysicsBody body) => !body.IsRemoved && (body.BodyType == PhysicsBodyType.Static || body.IsSleeping);

    private bool TryResolve(in ContactData data, out PhysicsShape s1, out PhysicsShape s2)
    {
        // Assigned first because the second lookup is skipped when the first fails. Both results
        // are usable only when the method returns true.
        s2 = null!;
        return TryGetShape(data.Key.Key1, out s1) && TryGetShape(data.Key.Key2, out s2) &&
               (s1.Body.BodyType == PhysicsBodyType.Dynamic || s2.Body.BodyType == PhysicsBodyType.Dynamic);
    }

    private static Vector3 FirstPoint(ref ContactData data, PhysicsShape s1)
    {
        for (int k = 0; k < 4; k++)
        {
            if ((data.UsageMask & (1u << k)) != 0)
            {
                return (Vector3)s1.Body.Jitter.Position + Slot(ref data, k).RelativePosition1;
            }
        }

        return s1.Body.Jitter.Position;
    }

    /// <summary>
    /// Jitter's normal pushes body 2 (shape Key2) along it; both points lie on skin-inflated surfaces.
    /// <paramref name="sign"/> turns the normal to point from B to A.
    /// </summary>
    private void CapturePoints(PhysicsContactEvent pair, ref ContactData data, PhysicsShape s1, PhysicsShape s2, float sign)
    {
        JVector x1 = s1.Body.Jitter.Position;
        JVector x2 = s2.Body.Jitter.Position;
        for (int k = 0; k < 4; k++)
        {
            if ((data.UsageMask & (1u << k)) == 0)
            {
                continue;
            }

            ref ContactData.Contact contact = ref Slot(ref data, k);
            Vector3 normal = contact.Normal;
            Vector3 p1 = (Vector3)x1 + contact.RelativePosition1;
            Vector3 p2 = (Vector3)x2 + contact.RelativePosition2;
            // With a skin of 0.005, inflated surfaces that overlap by 0.008 give -0.008 + 0.01 =
            // 0.002, a real gap between the bare shapes.
            float separation = Vector3.Dot(p2 - p1, normal) + 2f * ContactSkin;
            pair.AddStepPoint(new PhysicsContactPoint((p1 + p2) * 0.5f, normal * sign, separation));
        }
    }

    /// <summary>
    /// Returns a reference into the contact data, not a copy. Callers pass 0 to 3; any other value
    /// would land on the last slot.
    /// </summary>
    private static ref ContactData.Contact Slot(ref ContactData data, int k)
    {
        switch (k)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    private readonly record struct ContactOrder(ulong Key1, ulong Key2, int Index) : IComparable<ContactOrder>
    {
        public int CompareTo(ContactOrder other)
        {
            int c = Key1.CompareTo(other.Key1);
            return c != 0 ? c : Key2.CompareTo(other.Key2);
        }
    }

    private readonly record struct EventOrder(long Key, PhysicsContactEvent Event) : IComparable<EventOrder>
    {
        public int CompareTo(EventOrder other) => Key.CompareTo(other.Key);
    }
}
