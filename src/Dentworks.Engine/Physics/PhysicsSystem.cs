/*
 * Ties scene components to a physics world and runs it. Components register as they come and go,
 * and every collider's shape hangs either on the nearest live rigid body above it or on a static
 * body of its own. FixedStep then drives the simulation, and AfterFixedSteps turns the last two
 * stepped poses into the one to draw. Transform version numbers tell code-made moves from the
 * system's own writes, so each write to a transform or body has to record the version it leaves.
 * Contacts and joint breaks are gathered first and delivered after the world step, because
 * handlers may change the registries.
 */
namespace Dentworks.Engine;

/// <summary>
/// The host's physics: the world and the component registries. Each fixed step: pending joints are built,
/// poses moved by code are pushed into bodies, each body's step owner (a vehicle) steps itself and its wheels,
/// the wheels nobody stepped apply their forces, the world steps, moving bodies write their poses back to their
/// transforms, bodies that left the world are taken out of it, and contact, trigger and joint-break callbacks go out.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem
{
    /// <summary>
    /// Each entry's RegistryIndex is its slot here, and its Body is set for as long as it is
    /// listed; the step loops rely on that when they use Body without a null test.
    /// </summary>
    private readonly List<Rigidbody> rigidbodies = new(64);
    /// <summary>
    /// Holds just the colliders that own a StaticBody; StaticIndex is the slot, kept right by
    /// SwapRemove.
    /// </summary>
    private readonly List<Collider> staticColliders = new(256);
    private readonly List<WheelCollider> wheels = new(32);
    /// <summary>
    /// Joints wait here until TryBuild succeeds, with one try per fixed step.
    /// </summary>
    private readonly List<Joint> pendingJoints = new(8);
    private readonly List<(Joint Joint, float Force)> brokenJoints = new(4);
    private readonly List<ContactRecord> contacts = new(64);
    /// <summary>
    /// One instance is refilled for every collision callback, so a handler that keeps the reference
    /// will later read another contact's data.
    /// </summary>
    private readonly Collision collision = new();
    /// <summary>
    /// Fixed time of the last world step; InterpolationFactor measures the frame against it.
    /// </summary>
    private double lastStepTime;
    private long stepCount;

    internal PhysicsSystem()
    {
        World = new PhysicsWorld();
        World.Error += message => Host.Log.Error(message);
        World.JointBroken += (joint, force) =>
        {
            // The break is only noted here. DispatchJointBreaks calls the handlers and destroys
            // the joint once the world step is over.
            if (joint.Owner is Joint j)
            {
                brokenJoints.Add((j, force));
            }
        };
        ApplyDefaultLayerMatrix();
    }

    internal PhysicsWorld World { get; }

    /// <summary>Number of the current (or last) fixed step; wheels use it to be stepped once per step.</summary>
    internal long StepCount => stepCount;

    /// <summary>The host's physics system (every host installs one when it is created).</summary>
    public static PhysicsSystem For(GameHost host) => host.GetSystem<PhysicsSystem>()!;

    /// <summary>The current host's physics, for the <see cref="Physics"/> facade that game code calls.</summary>
    internal static PhysicsSystem Current => For(GameHost.Current);

    private void ApplyDefaultLayerMatrix()
    {
        // Triggers (AI zones, hitch connectors, wake volumes) only overlap: they report but never push anything.
        // Nothing else is filtered by default; scenes change the matrix through Physics.IgnoreLayerCollision.
    }

    // ---- registration ----

    internal void AddRigidbody(Rigidbody rb)
    {
        // A second call for a registered body does nothing, so it can't get two bodies or two
        // slots.
        if (rb.Body is not null)
        {
            return;
        }

        var t = rb.Transform;
        var body = World.CreateBody(rb.IsKinematic ? PhysicsBodyType.Kinematic : PhysicsBodyType.Dynamic, rb);
        body.Position = t.Position;
        body.Rotation = t.Rotation;
        // Must be set before the collider search below: NearestLiveRigidbody passes over a rigid
        // body without a Body, so none of the colliders would be found to belong here.
        rb.Body = body;
        if (rb.CrushZones is { } zones)
        {
            body.Crush = new PhysicsCrushState(zones);
        }

        // The body already has this pose; recording the version keeps the next PushMovedPoses from
        // pushing it again as a teleport.
        rb.SyncedVersion = t.Version;
        rb.PreviousPosition = t.Position;
        rb.PreviousRotation = t.Rotation;
        // Read before the Add, so the count is the new slot: with three bodies listed, this one
        // gets index 3.
        rb.RegistryIndex = rigidbodies.Count;
        rigidbodies.Add(rb);
        t.PoseBody = rb;

        // Colliders below that were static (or on a rigid body further up) now belong to this body.
        var below = rb.GetComponentsInChildren<Collider>();
        foreach (var c in below)
        {
            // A collider below another live rigid body stays with that one, as the nearest body
            // wins.
            if (c.IsLive && NearestLiveRigidbody(c) == rb)
            {
                // Detaching first drops the old static body, or the entry in the outer body's
                // list; otherwise the collider would exist in the world twice.
                DetachShape(c);
                AttachShape(c);
            }
        }

        // Runs after the shapes are attached, because mass and centre of mass depend on them, and
        // it also covers a body that has no collider at all.
        rb.ApplySettings();
        foreach (var j in rb.GetComponents<Joint>())
        {
            QueueJoint(j);
        }
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.Body is null)
        {
            return;
        }

        // A copy, because DetachShape takes each collider out of AttachedColliders while this loop
        // runs.
        var colliders = rb.AttachedColliders.ToArray();
        foreach (var c in colliders)
        {
            DetachShape(c);
        }

        var body = rb.Body;
        // Cleared after the detaching, which still re-applies mass to the body, and before the
        // re-attaching below, so that NearestLiveRigidbody no longer finds this one.
        rb.Body = null;
        if (rb.Transform.PoseBody == rb)
        {
            rb.Transform.PoseBody = null;
        }

        SwapRemove(rigidbodies, rb.RegistryIndex, static (r, i) => r.RegistryIndex = i);
        rb.RegistryIndex = -1;
        if (!body.IsRemoved)
        {
            body.Remove();
        }

        // What stays live falls back to the next body up, or becomes static.
        foreach (var c in colliders)
        {
            if (c.IsLive && !c.IsDestroyed)
            {
                AttachShape(c);
            }
        }
    }

    internal void AddCollider(Collider c)
    {
        // A collider may already have been attached by AddRigidbody when its body came first;
        // attaching it again would leave the first shape without an owner.
        if (c.Shape is null && c.StaticBody is null)
        {
            AttachShape(c);
        }
    }

    internal void RemoveCollider(Collider c) => DetachShape(c);

    internal void RebuildCollider(Collider c)
    {
        // A body's collider is rebuilt in place: the new shape first, so a refused one (a dent that flattened a
        // hull) leaves the old shape standing instead of a car without a collider.
        if (c.IsLive && c.Attached is { Body: { } body } rb && c.Shape is { } old)
        {
            var rt = rb.Transform;
            var ct = c.Transform;
            var inverse = Quaternion.Inverse(rt.Rotation);
            // The collider's centre in the body's frame: the world offset from the body, turned
            // back by the body's rotation. With the body at (10, 0, 0) turned 90 degrees about Y
            // and the centre at (12, 0, 0), the offset (2, 0, 0) becomes (0, 0, 2).
            var localPosition = Vector3.Transform(ct.TransformPoint(c.LocalCenter) - rt.Position, inverse);
            var localRotation = Quaternion.Normalize(inverse * ct.Rotation);
            var shape = c.CreateShape(body, localPosition, localRotation, ct.LossyScale);
            if (shape is null)
            {
                return;
            }

            if (!old.IsRemoved)
            {
                old.Remove();
            }

            c.Shape = shape;
            c.ApplyMaterial();
            // Comes after the old shape is removed, so the body is not weighed with both shapes on
            // it.
            rb.ApplyMass();

            // The rebuilt hull comes from the dented mesh: it shows the crush so far, and contacts measure from it.
            body.Crush?.ShownInColliders();
            return;
        }

        // Static colliders and those without a shape are built from scratch. Here a refused shape
        // leaves the collider with none, and a collider that is no longer live is only detached.
        DetachShape(c);
        if (c.IsLive)
        {
            AttachShape(c);
        }
    }

    internal void AddWheel(WheelCollider w)
    {
        // RemoveWheel takes out a single entry, so a wheel listed twice would still be stepped
        // after its removal.
        if (!wheels.Contains(w))
        {
            wheels.Add(w);
        }
    }

    internal void RemoveWheel(WheelCollider w) => wheels.Remove(w);

    internal void QueueJoint(Joint j)
    {
        if (!pendingJoints.Contains(j))
        {
            pendingJoints.Add(j);
        }
    }

    internal void DequeueJoint(Joint j) => pendingJoints.Remove(j);

    private static Rigidbody? NearestLiveRigidbody(Collider c)
    {
        // Starts at the collider's own object and walks up. A rigid body that has no Body, such as
        // a disabled one, is passed over, so its colliders go to the next one above; null means
        // the collider is static.
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.Body is not null)
            {
                return rb;
            }
        }

        return null;
    }

    private void AttachShape(Collider c)
    {
        // Expects a detached collider: nothing here removes an earlier shape or static body, so
        // callers detach first or check that there is none.
        var rb = NearestLiveRigidbody(c);
        var ct = c.Transform;
        PhysicsShape? shape;
        if (rb is not null)
        {
            var rt = rb.Transform;
            var inverse = Quaternion.Inverse(rt.Rotation);
            var localPosition = Vector3.Transform(ct.TransformPoint(c.LocalCenter) - rt.Position, inverse);
            var localRotation = Quaternion.Normalize(inverse * ct.Rotation);
            shape = c.CreateShape(rb.Body!, localPosition, localRotation, ct.LossyScale);
            // A refused shape leaves the collider out of the body's list and Attached unset.
            if (shape is not null)
            {
                c.Attached = rb;
                rb.AttachedColliders.Add(c);
                rb.ApplyMass();
            }
        }
        else
        {
            var body = World.CreateBody(PhysicsBodyType.Static, c);
            body.Position = ct.Position;
            body.Rotation = ct.Rotation;
            // The static body carries position and rotation but no scale, so the centre is scaled
            // here: (0, 1, 0) under a scale of 2 sits at (0, 2, 0). Rotation is identity because
            // the body already has it.
            shape = c.CreateShape(body, c.LocalCenter * ct.LossyScale, Quaternion.Identity, ct.LossyScale);
            if (shape is null)
            {
                // Without a shape the body would stay in the world empty, with nothing pointing to
                // it.
                body.Remove();
            }
            else
            {
                c.StaticBody = body;
                c.SyncedVersion = ct.Version;
                c.StaticIndex = staticColliders.Count;
                staticColliders.Add(c);
                groundChanged = true;
            }
        }

        c.Shape = shape;
        c.ApplyMaterial();
    }

    private void DetachShape(Collider c)
    {
        // Each part below is tested on its own, so a collider that was never attached, or is
        // detached twice, passes through unchanged.
        if (c.Shape is not null && !c.Shape.IsRemoved)
        {
            c.Shape.Remove();
        }

        c.Shape = null;
        if (c.Attached is not null)
        {
            c.Attached.AttachedColliders.Remove(c);
            // ApplyMass needs a body, so it is skipped when the rigid body has lost its own.
            if (c.Attached.Body is not null && !c.Attached.Body.IsRemoved)
            {
                c.Attached.ApplyMass();
            }

            c.Attached = null;
        }

        if (c.StaticBody is not null)
        {
            if (!c.StaticBody.IsRemoved)
            {
                c.StaticBody.Remove();
            }

            c.StaticBody = null;
            SwapRemove(staticColliders, c.StaticIndex, static (s, i) => s.StaticIndex = i);
            c.StaticIndex = -1;
            groundChanged = true;
        }
    }

    private static void SwapRemove<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        // An index of -1, the mark of an unregistered item, is ignored.
        if (index < 0 || index >= list.Count)
        {
            return;
        }

        var last = list.Count - 1;
        if (index != last)
        {
            // Removal without shifting: taking slot 1 out of five items moves item 4 into slot 1,
            // tells it its new index, then drops the last slot. List order is not kept.
            list[index] = list[last];
            setIndex(list[index], index);
        }

        list.RemoveAt(last);
    }

    // ---- the step ----

    protected internal override void FixedStep(float deltaTime)
    {
        var timings = Host.Timings;
        World.Timings = timings;
        var outer = timings.Enter(FramePhase.PhysicsForces);
        // Joints are built before poses are pushed and forces applied, so one that succeeds takes
        // part in this step.
        BuildPendingJoints();
        PushMovedPoses();
        // Counted up before any wheel runs, because SteppedIn compares against this number to tell
        // whether a vehicle has already stepped the wheel.
        stepCount++;
        StepOwners(deltaTime);
        for (var i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            if (!wheel.SteppedIn(stepCount))
            {
                wheel.Step(deltaTime);
            }
        }

        for (var i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            // Taken after PushMovedPoses and before the world moves anything, so a teleport made
            // since the last step is the start of the interpolation and is not smeared across the
            // jump.
            rb.PreviousPosition = rb.Body!.Position;
            rb.PreviousRotation = rb.Body.Rotation;
        }

        timings.Begin(FramePhase.PhysicsSolver);
        World.Step(deltaTime);
        lastStepTime = Host.Time.FixedTimeAsDouble;
        timings.Begin(FramePhase.Contacts);
        // Comes before the callbacks, so handlers read transforms that already show this step.
        WriteBackPoses();
        RemoveBodiesOutOfWorld();
        CopyContacts();
        DispatchContacts();
        DispatchJointBreaks();
        timings.Exit(outer);
    }

    // Vehicles step their own wheels: what drives a wheel acts on it in the same step, in the vehicle's order.
    private void StepOwners(float deltaTime)
    {
        var timings = Host.Timings;
        var outer = timings.Enter(FramePhase.Vehicles);
        try
        {
            StepEachOwner(deltaTime);
        }
        finally
        {
            timings.Exit(outer);
        }
    }

    private void StepEachOwner(float deltaTime)
    {
        // Indexed, because an owner that adds or removes a rigid body changes this list, and a
        // foreach would throw on its next turn.
        for (var i = 0; i < rigidbodies.Count; i++)
        {
            if (rigidbodies[i].StepOwner is not { } owner)
            {
                continue;
            }

            // Caught per owner: one failing vehicle is reported and the others still step.
            try
            {
                owner.PhysicsStep(deltaTime);
            }
            catch (Exception e)
            {
                Host.ReportException(e, owner as EngineObject, nameof(IPhysicsStepOwner.PhysicsStep));
            }
        }
    }

    private void BuildPendingJoints()
    {
        // Runs backwards so that RemoveAt shifts only entries already visited. A joint that can't
        // be built yet stays for the next step.
        for (var i = pendingJoints.Count - 1; i >= 0; i--)
        {
            var j = pendingJoints[i];
            if (j.IsDestroyed || j.TryBuild())
            {
                pendingJoints.RemoveAt(i);
            }
        }
    }

    private void PushMovedPoses()
    {
        for (var i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            var t = rb.Transform;
            // An equal version means nothing has moved the transform since the last sync.
            if (t.Version == rb.SyncedVersion)
            {
                continue;
            }

            if (rb.IsKinematic)
            {
                rb.Body!.MovePosition(t.Position);
                rb.Body.MoveRotation(t.Rotation);
            }
            else
            {
                rb.Body!.Position = t.Position;
                rb.Body.Rotation = t.Rotation;
                // A body that was asleep must be simulated again at its new place.
                rb.Body.WakeUp();
            }

            rb.SyncedVersion = t.Version;
        }

        for (var i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            var t = c.Transform;
            if (t.Version == c.SyncedVersion)
            {
                continue;
            }

            // Only the pose is pushed; scale and centre go into the shape when it is created.
            c.StaticBody!.Position = t.Position;
            c.StaticBody.Rotation = t.Rotation;
            c.SyncedVersion = t.Version;
            groundChanged = true;
        }
    }

    private void WriteBackPoses()
    {
        for (var i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            var body = rb.Body!;
            if (rb.IsKinematic || body.IsSleeping)
            {
                continue;
            }

            var t = rb.Transform;
            t.SetPositionAndRotation(body.Position, body.Rotation);
            // SetPositionAndRotation changes the version. Unless the new one is recorded, the next
            // step would take this write for a teleport, and SettleDrawnPose would refuse to
            // interpolate.
            rb.SyncedVersion = t.Version;
        }
    }

    // ---- the drawn pose ----

    /// <summary>
    /// Once per frame after the fixed steps: every moving body settles the pose it is drawn at, so the renderer,
    /// the cameras, the audio and the effects all read the same one.
    /// </summary>
    protected internal override void AfterFixedSteps()
    {
        var alpha = InterpolationFactor();
        for (var i = 0; i < rigidbodies.Count; i++)
        {
            rigidbodies[i].SettleDrawnPose(alpha);
        }
    }

    // How far the frame is past the last step, in steps: the drawn pose runs up to one step behind the stepped one,
    // which keeps it moving evenly when frames and steps do not line up.
    private float InterpolationFactor()
    {
        var time = Host.Time;
        // With steps of 0.02 s, the last one at 1.000 and the frame at 1.005, the factor is 0.25:
        // bodies are drawn a quarter of the way from the previous pose to the stepped one. At 1,
        // SettleDrawnPose uses the stepped pose as it is.
        var ahead = time.FrameTimeAsDouble - lastStepTime;
        return (float)Math.Clamp(ahead / time.FixedDeltaTime, 0.0, 1.0);
    }

    // ---- callbacks ----

    private struct ContactRecord
    {
        public PhysicsContactPhase Phase;
        public bool IsTrigger;
        public Collider A;
        public Collider B;
        /// <summary>
        /// As it applies to A; SendCollision negates it for B.
        /// </summary>
        public Vector3 Impulse;
        public Vector3 RelativeVelocity;
        /// <summary>
        /// From 0 to 4; only that many of P0 to P3 are filled.
        /// </summary>
        public int PointCount;
        public PhysicsContactPoint P0;
        public PhysicsContactPoint P1;
        public PhysicsContactPoint P2;
        public PhysicsContactPoint P3;
        /// <summary>
        /// A negative side means this collider was not crushed in the contact.
        /// </summary>
        public int CrushSideA;
        public int CrushSideB;
        public float CrushA;
        public float CrushB;
        public Vector3 CrushPlaneA;
        public Vector3 CrushPlaneB;
        public Vector3 CrushPushA;

        /// <summary>
        /// Any index above 2 gives P3, so callers must stay below PointCount.
        /// </summary>
        public readonly PhysicsContactPoint Point(int i) => i switch { 0 => P0, 1 => P1, 2 => P2, _ => P3 };
    }

    // Callbacks may add or remove bodies: copy the step's events first.
    private void CopyContacts()
    {
        contacts.Clear();
        foreach (var e in World.ContactEvents)
        {
            // Contacts with a shape that no Collider owns have nobody to call and are dropped.
            if (e.ShapeA.Owner is not Collider a || e.ShapeB.Owner is not Collider b)
            {
                continue;
            }

            var record = new ContactRecord
            {
                Phase = e.Phase,
                IsTrigger = e.IsTrigger,
                A = a,
                B = b,
                Impulse = e.Impulse,
                RelativeVelocity = e.RelativeVelocity,
                PointCount = Math.Min(4, e.PointCount),
                CrushSideA = e.CrushedSideA,
                CrushSideB = e.CrushedSideB,
                CrushA = e.CrushAddedA,
                CrushB = e.CrushAddedB,
                CrushPlaneA = e.CrushPlaneA,
                CrushPlaneB = e.CrushPlaneB,
                CrushPushA = e.CrushPushA,
            };
            var points = e.Points;
            // A contact with six points keeps its first four, in step with the PointCount cap
            // above.
            if (points.Length > 0) record.P0 = points[0];
            if (points.Length > 1) record.P1 = points[1];
            if (points.Length > 2) record.P2 = points[2];
            if (points.Length > 3) record.P3 = points[3];
            contacts.Add(record);
        }
    }

    private void DispatchContacts()
    {
        for (var i = 0; i < contacts.Count; i++)
        {
            var r = contacts[i];
            if (r.IsTrigger)
            {
                var flag = r.Phase switch
                {
                    PhysicsContactPhase.Begin => Lifecycle.OnTriggerEnter,
                    PhysicsContactPhase.Stay => Lifecycle.OnTriggerStay,
                    _ => Lifecycle.OnTriggerExit,
                };
                SendTrigger(r.A, r.B, flag);
                SendTrigger(r.B, r.A, flag);
                continue;
            }

            var collisionFlag = r.Phase switch
            {
                PhysicsContactPhase.Begin => Lifecycle.OnCollisionEnter,
                PhysicsContactPhase.Stay => Lifecycle.OnCollisionStay,
                _ => Lifecycle.OnCollisionExit,
            };
            SendCollision(r, forA: true, collisionFlag);
            SendCollision(r, forA: false, collisionFlag);
        }
    }

    private void SendTrigger(Collider self, Collider other, Lifecycle flag)
    {
        // Tested on each send, since the handler called for one side may have destroyed either
        // collider before the other side's turn.
        if (self.IsDestroyed || other.IsDestroyed)
        {
            return;
        }

        // Read before the first delivery, so the body's object is still told if a handler detaches
        // the collider.
        var rbObject = self.Attached?.GameObject;
        Deliver(self.GameObject, flag, other, null);
        // A collider on the rigid body's own object has been served already; a static one has no
        // body object.
        if (rbObject is not null && rbObject != self.GameObject)
        {
            Deliver(rbObject, flag, other, null);
        }
    }

    private void SendCollision(in ContactRecord r, bool forA, Lifecycle flag)
    {
        var self = forA ? r.A : r.B;
        var other = forA ? r.B : r.A;
        if (self.IsDestroyed || other.IsDestroyed)
        {
            return;
        }

        // The world reports A's velocity minus B's; a collision says how the other moves relative to this one.
        var sign = forA ? 1f : -1f;
        // If A moves at 5 along X and B stands still, the world reports 5: A is told that the
        // other comes at -5, and B that it comes at 5. An impulse of 100 goes to A as 100 and to B
        // as -100.
        collision.Set(self, other, r.Impulse * sign, r.RelativeVelocity * -sign);
        // If either side was crushed, both are told; the uncrushed one then sees its own negative
        // side.
        if (r.CrushSideA >= 0 || r.CrushSideB >= 0)
        {
            collision.SetCrush(true, forA ? r.CrushSideA : r.CrushSideB, forA ? r.CrushA : r.CrushB, forA ? r.CrushPlaneA : r.CrushPlaneB, r.CrushPushA * sign);
        }

        for (var p = 0; p < r.PointCount; p++)
        {
            var point = r.Point(p);
            // The normal is flipped for B, like the impulse, so each receiver reads it from its
            // own side.
            collision.AddContact(new ContactPoint(point.Point, point.Normal * sign, point.Separation, self, other));
        }

        var rbObject = self.Attached?.GameObject;
        Deliver(self.GameObject, flag, null, collision);
        if (rbObject is not null && rbObject != self.GameObject)
        {
            Deliver(rbObject, flag, null, collision);
        }
    }

    private void Deliver(GameObject target, Lifecycle flag, Collider? other, Collision? c)
    {
        var components = target.ComponentList;
        // The count and IsLive are read on each turn, so components added by a handler are reached
        // and ones it disabled are skipped.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsLive || !b.lifecycle.Has(flag))
            {
                continue;
            }

            // Caught per component: an exception is reported and the remaining handlers still get
            // the event.
            try
            {
                switch (flag)
                {
                    case Lifecycle.OnTriggerEnter: b.OnTriggerEnter(other!); break;
                    case Lifecycle.OnTriggerStay: b.OnTriggerStay(other!); break;
                    case Lifecycle.OnTriggerExit: b.OnTriggerExit(other!); break;
                    case Lifecycle.OnCollisionEnter: b.OnCollisionEnter(c!); break;
                    case Lifecycle.OnCollisionStay: b.OnCollisionStay(c!); break;
                    case Lifecycle.OnCollisionExit: b.OnCollisionExit(c!); break;
                }
            }
            catch (Exception e)
            {
                Host.ReportException(e, b, flag.ToString());
            }
        }
    }

    private void DispatchJointBreaks()
    {
        if (brokenJoints.Count == 0)
        {
            return;
        }

        // The count is read again on each turn, so a break noted during a handler is served in
        // this pass and not lost to the Clear below.
        for (var i = 0; i < brokenJoints.Count; i++)
        {
            var (joint, force) = brokenJoints[i];
            joint.OnBroken();
            var components = joint.GameObject.ComponentList;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is Behaviour b && b.IsLive && b.lifecycle.Has(Lifecycle.OnJointBreak))
                {
                    try
                    {
                        b.OnJointBreak(force);
                    }
                    catch (Exception e)
                    {
                        Host.ReportException(e, b, "OnJointBreak");
                    }
                }
            }

            // Destroyed last, so every handler runs before the joint goes.
            EngineObject.Destroy(joint);
        }

        brokenJoints.Clear();
    }

    protected internal override void Shutdown() => World.Dispose();
}
