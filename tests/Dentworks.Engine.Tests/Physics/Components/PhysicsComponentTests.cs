/*
 * Runs the physics components inside a HeadlessHost and checks what game code would see: poses,
 * contact and trigger callbacks, raycast hits and broken joints. A typical test builds objects
 * with Ground and Box, adds a ContactLog to record callbacks, advances the host by steps, frames
 * or seconds, and then asserts. The objects are not handed a host when they are created, so a host
 * has to exist first; the host field provides it.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class PhysicsComponentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so no scene carries over. At
    /// 0.02 seconds a frame, one second is 50 frames.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameTime = 0.02f };

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Writes each callback as its kind plus the other object's name, so one list comparison checks
    /// order, number and partner at once.
    /// </summary>
    private sealed class ContactLog : Behaviour
    {
        public List<string> Events = [];
        public Vector3 FirstNormal;
        public float FirstImpulse;

        public override void OnCollisionEnter(Collision collision)
        {
            Events.Add("enter " + collision.GameObject.Name);
            // A zero FirstNormal doubles as the mark for nothing recorded yet, so later contacts
            // do not replace the first normal and impulse.
            if (collision.ContactCount > 0 && FirstNormal == Vector3.Zero)
            {
                FirstNormal = collision.GetContact(0).Normal;
                FirstImpulse = collision.Impulse.Length();
            }
        }

        public override void OnCollisionExit(Collision collision) => Events.Add("exit " + collision.GameObject.Name);

        public override void OnTriggerEnter(Collider other) => Events.Add("trigger enter " + other.GameObject.Name);

        public override void OnTriggerExit(Collider other) => Events.Add("trigger exit " + other.GameObject.Name);

        public override void OnJointBreak(float breakForce) => Events.Add("break");
    }

    private static GameObject Ground(float y = 0f)
    {
        var ground = new GameObject("ground");
        // The box is one unit high, so lowering its centre by half a unit puts the top surface
        // exactly at y.
        ground.Transform.Position = new Vector3(0, y - 0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return ground;
    }

    private static (GameObject Go, Rigidbody Rb) Box(string name, Vector3 position, float mass = 10f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return (go, rb);
    }

    /// <summary>
    /// NaN means that the limit is not assigned and the default applies. Otherwise the expected
    /// spin is the smaller of the two numbers: a limit of 20 cuts 30 to 20 but leaves 10 alone.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 500f, PhysicsBody.DefaultMaxAngularVelocity)]
    [InlineData(float.PositiveInfinity, 500f, 500f)]
    [InlineData(20f, 30f, 20f)]
    [InlineData(20f, 10f, 10f)]
    public void A_spin_above_the_limit_is_slowed_back_to_it(float limit, float spin, float expected)
    {
        var (_, rb) = Box("spinner", new Vector3(0, 10f, 0));
        // Without gravity and drag, the limit is the only thing set up here that can slow the
        // spin.
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        if (!float.IsNaN(limit))
        {
            rb.MaxAngularVelocity = limit;
        }

        rb.AngularVelocity = new Vector3(0f, spin, 0f);
        host.Step();

        Assert.Equal(expected, rb.AngularVelocity.Length(), expected * 1e-3f);
    }

    [Fact]
    public void AFallingBoxLandsRestsAndReportsTheContactOnce()
    {
        Ground();
        var (box, rb) = Box("box", new Vector3(0, 2.5f, 0));
        var log = box.AddComponent<ContactLog>();
        host.RunSeconds(3f);

        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.52f);
        // A second entry would mean that the contact was lost or reported again while the box
        // settled.
        Assert.Equal(["enter ground"], log.Events);
        // The normal is read from the box's side, so it must point away from the ground and not
        // into it.
        Assert.True(log.FirstNormal.Y > 0.9f, $"normal {log.FirstNormal} should push the box up");
        Assert.True(log.FirstImpulse > 10f, $"impulse {log.FirstImpulse}");
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void ChildCollidersJoinTheNearestBodyAndFallBackToStaticWithoutIt()
    {
        var root = new GameObject("car");
        var rb = root.AddComponent<Rigidbody>();
        var a = new GameObject("a", root.Transform);
        a.AddComponent<BoxCollider>();
        var b = new GameObject("b", root.Transform);
        b.Transform.LocalPosition = new Vector3(0, 0, 2);
        var sphere = b.AddComponent<SphereCollider>();
        Assert.Equal(2, rb.AttachedColliders.Count);
        Assert.Same(rb, sphere.AttachedRigidbody);

        // The colliders must change over during this call, as the assertions run before the next
        // frame. The frames after it show that the child stays where it was.
        EngineObject.DestroyImmediate(rb);
        Assert.Null(sphere.AttachedRigidbody);
        Assert.NotNull(sphere.StaticBody);
        host.RunFrames(5);
        Assert.Equal(new Vector3(0, 0, 2), b.Transform.Position);
    }

    [Fact]
    public void TriggersReportEnterAndExitAndNeverPush()
    {
        var zone = new GameObject("zone");
        zone.Transform.Position = new Vector3(0, 5, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(4, 1, 4);
        var zoneLog = zone.AddComponent<ContactLog>();

        // The box drops from 8 through a zone reaching from 4.5 to 5.5, with no ground below. Only
        // the box has a Rigidbody, yet both objects must receive the trigger callbacks.
        var (ball, _) = Box("ball", new Vector3(0, 8, 0));
        var log = ball.AddComponent<ContactLog>();
        host.RunSeconds(2f);

        Assert.Equal(["trigger enter zone", "trigger exit zone"], log.Events);
        Assert.Equal(["trigger enter ball", "trigger exit ball"], zoneLog.Events);
        Assert.True(ball.Transform.Position.Y < 0f, "the trigger must not stop the box");
    }

    [Fact]
    public void RaycastsSeeCollidersHonourMasksAndAStaticMovedByCode()
    {
        var wall = new GameObject("wall") { Layer = 15 };
        wall.Transform.Position = new Vector3(0, 0, 10);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider);
        // The wall is 0.2 thick and centred at 10, so its near face is at 9.9.
        Assert.Equal(9.9f, hit.Distance, 2);
        // The mask has every bit set except 15, the wall's own layer, so the same ray must pass
        // through.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, ~(1 << 15)));

        wall.Transform.Position = new Vector3(0, 0, 20);
        // The wall has no Rigidbody and was moved through its Transform; the step lets the physics
        // side take up the new position before the next ray.
        host.Step();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f));
        Assert.Equal(19.9f, hit.Distance, 2);

        // Layer 2 is skipped by a raycast that names no mask. No step follows, so the change of
        // layer must count at once.
        wall.Layer = 2;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f));
    }

    [Fact]
    public void ABrokenHingeCallsOnJointBreakAndIsDestroyed()
    {
        var (door, rb) = Box("door", new Vector3(0, 5, 0), mass: 50f);
        var log = door.AddComponent<ContactLog>();
        var hinge = door.AddComponent<HingeJoint>();
        // The anchor is half a unit above the centre and the axis runs along Z, so the door hangs
        // from its top and can swing in the XY plane.
        hinge.Anchor = new Vector3(0, 0.5f, 0);
        hinge.Axis = Vector3.UnitZ;
        hinge.BreakForce = 2000f;
        host.RunFrames(20);
        // The joint has to exist before it is overloaded, or the break below would prove nothing.
        Assert.True(hinge.IsBuilt);
        Assert.True(door.Transform.Position.Y > 4f, "hanging on the hinge");

        // This force is 250 times the break force, so the result does not hinge on solver details.
        rb.AddForce(new Vector3(0, -500000f, 0));
        host.RunFrames(5);
        Assert.Equal(["break"], log.Events);
        Assert.False(hinge.IsAlive());
        host.RunSeconds(1f);
        Assert.True(door.Transform.Position.Y < 3f, "falls once the hinge is gone");
    }

    [Fact]
    public void ARefusedRebuildKeepsTheOldShape()
    {
        var car = new GameObject("car");
        var rb = car.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var mesh = new Mesh("hull");
        // The eight corners of a cube from -1 to 1, which the ray along Z from -10 must cross.
        mesh.SetVertices([new(-1, -1, -1), new(1, -1, -1), new(-1, 1, -1), new(1, 1, -1), new(-1, -1, 1), new(1, -1, 1), new(-1, 1, 1), new(1, 1, 1)]);
        var hull = car.AddComponent<MeshCollider>();
        hull.Convex = true;
        hull.SharedMesh = mesh;
        host.Step();
        Assert.True(Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, 20f));

        // Crushed flat: every point on one plane, which no hull can be built from.
        var flat = mesh.Vertices;
        for (var i = 0; i < flat.Length; i++)
        {
            flat[i].Z = 0f;
        }

        // Writing to array elements calls nothing on the mesh, so the change must be announced
        // before the collider is refreshed.
        mesh.MarkModified();
        hull.Refresh();
        // Clearing the mesh is a second change that offers no usable shape; the ray must still hit
        // the hull built from the cube.
        hull.SharedMesh = null;
        host.Step();
        Assert.True(Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, 20f), "the old shape stays");
        Assert.True(host.Log.Count(LogType.Error) >= 1);
    }

    [Fact]
    public void TheSameSceneGivesBitIdenticalPoses()
    {
        // Being static, this function cannot reach the host field, so each run lives in a host of
        // its own that is disposed on return.
        static long Run()
        {
            using var h = new HeadlessHost { FrameTime = 0.02f };
            Ground();
            var bodies = new List<Rigidbody>();
            for (var i = 0; i < 20; i++)
            {
                // The columns are 0.7 and 0.6 apart, closer than a box is wide, so the boxes land
                // on one another and make many contacts. Box 7 starts at (1.4, 7.3, 0.6); i / 5 is
                // an integer division that picks the row.
                var (_, rb) = Box("b" + i, new Vector3((i % 5) * 0.7f, 1 + i * 0.9f, (i / 5) * 0.6f));
                bodies.Add(rb);
            }

            h.RunSeconds(10f);
            // HashCode uses a seed chosen per process, so the two runs can be compared with each
            // other but the value cannot be stored as an expected number. It also depends on
            // order, which the list keeps fixed.
            var hash = new HashCode();
            foreach (var rb in bodies)
            {
                hash.Add(rb.Transform.Position);
                hash.Add(rb.Transform.Rotation);
            }

            return hash.ToHashCode();
        }

        var first = Run();
        var second = Run();
        // Both runs created hosts of their own, so the field's host is made current again before
        // Dispose takes it down.
        host.MakeCurrent();
        Assert.Equal(first, second);
    }
}
