/*
 * Loads hinges, welds and configurable joints in a stepped physics scene and compares their
 * angles, forces and positions with hand-worked values. Forces and torques act for one step, so
 * tests add them again in the afterStep callback of Run, which also samples the state reached
 * before that new load acts. Door builds the hinged door for the hinge tests that need one, and
 * Spin gives it a motion that fits the hinge. Breaking and removal are followed through the
 * world's JointBroken event, its joint list and the joint's own flags.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class PhysicsJointTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so changed gravity, bodies and
    /// joints don't carry over; Dispose then frees the scene.
    /// </summary>
    private readonly PhysicsTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>A 1 × 2 × 0.1 m, 20 kg door hinged to the world on its left edge about +Y.</summary>
    private (PhysicsBody Door, PhysicsHingeJoint Hinge) Door()
    {
        // Without gravity the hinge carries just the loads a test applies, which keeps the
        // expected torques simple.
        _scene.World.Gravity = Vector3.Zero;
        PhysicsBody door = _scene.World.CreateBody(PhysicsBodyType.Dynamic, "door");
        door.AddBox(new Vector3(1f, 2f, 0.1f));
        door.Mass = 20f;
        // The door is 1 m wide, so a centre at x = 0.5 puts its left edge on x = 0, where the
        // hinge anchor lies.
        door.Position = new Vector3(0.5f, 1f, 0f);
        // Null as the second body ties the door to the world.
        PhysicsHingeJoint hinge = _scene.World.CreateHingeJoint(door, null, new Vector3(0f, 1f, 0f), Vector3.UnitY, "door hinge")!;
        return (door, hinge);
    }

    /// <summary>Turns the door about its hinge line (the centre moves with it).</summary>
    private static void Spin(PhysicsBody door, float radiansPerSecond)
    {
        // Drag would slow the door and spoil angles worked out from a constant speed.
        door.AngularDrag = 0f;
        door.AngularVelocity = new Vector3(0f, radiansPerSecond, 0f);
        // A point turning about the hinge moves at ω × r. For 2 rad/s and r = (0.5, 0, 0) that is
        // −1 m/s along Z. The r used here holds only for the unrotated door, so call this before
        // stepping. With the spin alone, the hinge would have to correct the centre's motion and
        // change the speed.
        door.LinearVelocity = Vector3.Cross(door.AngularVelocity, new Vector3(0.5f, 0f, 0f));
    }

    /// <summary>
    /// Carries the left edge from the door's own space into the world. While the hinge holds, the
    /// result stays at (0, 1, 0) at any angle.
    /// </summary>
    private static Vector3 HingeEdge(PhysicsBody door) => door.Position + Vector3.Transform(new Vector3(-0.5f, 0f, 0f), door.Rotation);

    [Theory]
    [InlineData(200f, 45f)]
    [InlineData(-200f, -30f)]
    [InlineData(1000f, 45f)]
    public void HingeHoldsItsLimitsUnderATorque(float torque, float limit)
    {
        (PhysicsBody door, PhysicsHingeJoint hinge) = Door();
        // The two stops differ in size, so a swapped or mirrored limit would fail one of the
        // cases.
        hinge.UseLimits = true;
        hinge.MinAngle = -30f;
        hinge.MaxAngle = 45f;
        // Both extremes start at the initial angle of 0, so the side the torque never pushes
        // towards stays near 0 and both range checks fit either sign of torque.
        float min = 0f, max = 0f;

        _scene.Run(3f, afterStep: () =>
        {
            min = MathF.Min(min, hinge.Angle);
            max = MathF.Max(max, hinge.Angle);
            door.AddTorque(new Vector3(0f, torque, 0f));
        });

        // Limits give a little under load (Jitter's constraints are soft): under a degree held, under five
        // when a 1000 N·m torque, acting through every substep, slams the door into them.
        Assert.Equal(limit, hinge.Angle, 1f);
        Assert.InRange(min, -33f, 0.01f);
        Assert.InRange(max, -0.01f, 50f);
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 0f), HingeEdge(door)) < 0.01f);
        // At rest against the stop, the joint must cancel the applied torque. The reading is a
        // magnitude, so −200 also gives 200, here within 2 %.
        Assert.Equal(MathF.Abs(torque), hinge.CurrentTorque, MathF.Abs(torque) * 0.02f);
    }

    [Fact]
    public void HingeAngleFollowsTheRotationAboutItsAxis()
    {
        (PhysicsBody door, PhysicsHingeJoint hinge) = Door();
        // π/4 rad/s for one second is 45 degrees; the hinge reports its angle in degrees and its
        // speed in degrees per second.
        Spin(door, MathF.PI / 4f);

        _scene.Run(1f);

        Assert.Equal(45f, hinge.Angle, 1f);
        Assert.Equal(45f, hinge.AngularSpeed, 1f);
    }

    [Fact]
    public void HingeMotorDrivesAndSpringPullsToTheTarget()
    {
        (PhysicsBody door, PhysicsHingeJoint hinge) = Door();
        hinge.UseMotor = true;
        // The target is in degrees per second. The door's inertia about the hinge is about 6.7
        // kg·m², so 500 N·m can bring it to 90 °/s in roughly 0.02 s, well inside the half second
        // run.
        hinge.MotorTargetVelocity = 90f;
        hinge.MotorMaxTorque = 500f;
        _scene.Run(0.5f);
        Assert.Equal(90f, hinge.AngularSpeed, 2f);

        // The motor has to go off first, or it would keep driving at 90 °/s against the spring.
        // The door is by now near 45 degrees and still opening, so the spring must stop and
        // reverse it to reach −20.
        hinge.UseMotor = false;
        hinge.UseSpring = true;
        hinge.Spring = 300f;
        hinge.Damper = 40f;
        hinge.TargetAngle = -20f;
        _scene.Run(6f);
        Assert.Equal(-20f, hinge.Angle, 0.5f);
        Assert.Equal(0f, hinge.AngularSpeed, 0.5f);
    }

    [Fact]
    public void HingeLimitBounceSendsTheDoorBack()
    {
        (PhysicsBody door, PhysicsHingeJoint hinge) = Door();
        door.AngularDrag = 0f;
        hinge.UseLimits = true;
        hinge.MinAngle = -90f;
        hinge.MaxAngle = 10f;
        // Half the speed comes back: the door arrives at 2 rad/s and leaves at about −1.
        hinge.LimitBounce = 0.5f;
        Spin(door, 2f);

        // The 10 degree stop is reached after about 0.09 s. The rebound then has some 0.4 s at 1
        // rad/s, about 24 degrees, which stays far from the −90 stop.
        _scene.Run(0.5f);

        Assert.InRange(door.AngularVelocity.Y, -1.1f, -0.9f);
        Assert.True(hinge.Angle < 10f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(90f, false)]
    [InlineData(150f, true)]
    [InlineData(600f, true)]
    public void HingeBreaksAboveItsBreakForceAndIsReportedOnce(float pull, bool breaks)
    {
        // The lamp hangs straight below the anchor and is pulled straight down, so it doesn't
        // swing and the hinge load is weight plus pull.
        PhysicsBody lamp = _scene.AddDynamicBox(new Vector3(0f, -1f, 0f), size: 0.2f, mass: 10f, owner: "lamp");
        PhysicsHingeJoint hinge = _scene.World.CreateHingeJoint(lamp, null, Vector3.Zero, Vector3.UnitZ, "lamp hinge")!;
        // The 10 kg lamp weighs 98.1 N. A pull of 90 N makes 188.1 and holds; 150 N makes 248.1
        // and breaks.
        hinge.BreakForce = 200f;
        var broken = new List<(PhysicsJoint Joint, float Force)>();
        _scene.World.JointBroken += (joint, force) => broken.Add((joint, force));

        _scene.Run(2f, afterStep: () => lamp.AddForce(new Vector3(0f, -pull, 0f)));

        if (!breaks)
        {
            Assert.Empty(broken);
            Assert.False(hinge.IsRemoved);
            Assert.Equal(98.1f + pull, hinge.CurrentForce, 1f);
            Assert.Equal(-1f, lamp.Position.Y, 2);
            return;
        }

        (PhysicsJoint joint, float force) = Assert.Single(broken);
        Assert.Same(hinge, joint);
        Assert.True(hinge.IsBroken && hinge.IsRemoved);
        // The reported force is the load that broke the joint, so it lies above the threshold and
        // no higher than weight plus pull, with 5 N of slack.
        Assert.InRange(force, 200f, 98.1f + pull + 5f);
        // A broken joint must leave the body's list as well as the world's.
        Assert.Empty(lamp.Joints);
        Assert.DoesNotContain(hinge, _scene.World.Joints);
        Assert.True(lamp.Position.Y < -5f, "the lamp falls once the hinge is gone");
    }

    [Fact]
    public void BreakTorqueBreaksAWeldThatTwists()
    {
        // Anchor and centre of mass coincide, so the weld sees the applied torque with no lever
        // arm adding force.
        PhysicsBody sign = _scene.AddDynamicBox(Vector3.Zero, mass: 5f);
        PhysicsFixedJoint weld = _scene.World.CreateFixedJoint(sign, null, Vector3.Zero)!;
        weld.BreakTorque = 100f;
        int breaks = 0;
        _scene.World.JointBroken += (_, _) => breaks++;
        _scene.World.Gravity = Vector3.Zero;

        _scene.Run(0.5f, afterStep: () => sign.AddTorque(new Vector3(0f, 80f, 0f)));
        Assert.Equal(0, breaks);
        Assert.Equal(80f, weld.CurrentTorque, 1f);

        // The same weld now gets more than its limit of 100. The torque goes on after the break,
        // yet the count must stay at 1.
        _scene.Run(0.5f, afterStep: () => sign.AddTorque(new Vector3(0f, 120f, 0f)));
        Assert.Equal(1, breaks);
        Assert.True(weld.IsBroken);
    }

    [Fact]
    public void FixedJointHoldsAHangingChainInPlace()
    {
        PhysicsBody top = _scene.AddDynamicBox(new Vector3(0f, 5f, 0f), mass: 10f);
        // The lower box hangs 0.7 m to the side, so the weld must resist bending as well as
        // weight.
        PhysicsBody bottom = _scene.AddDynamicBox(new Vector3(0.7f, 4f, 0f), mass: 10f);
        _scene.World.CreateFixedJoint(top, null, new Vector3(0f, 5.5f, 0f));
        PhysicsFixedJoint weld = _scene.World.CreateFixedJoint(bottom, top, new Vector3(0.35f, 4.5f, 0f))!;
        Quaternion startRotation = bottom.Rotation;

        _scene.Run(3f);

        Assert.True(Vector3.Distance(new Vector3(0.7f, 4f, 0f), bottom.Position) < 0.02f, $"moved to {bottom.Position}");
        // q and −q are the same rotation, hence the absolute value. A dot product of 0.9999 allows
        // about 1.6 degrees of turn.
        Assert.True(MathF.Abs(Quaternion.Dot(startRotation, bottom.Rotation)) > 0.9999f);
        // The weld carries just the lower box, 10 kg × 9.81; the joint to the world holds both.
        Assert.Equal(98.1f, weld.CurrentForce, 2f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2000f)]
    public void ConfigurableLinearLimitKeepsTwoBodiesWithinIt(float spring)
    {
        _scene.World.Gravity = Vector3.Zero;
        PhysicsBody frame = _scene.AddDynamicBox(Vector3.Zero, mass: 50f, owner: "frame");
        PhysicsBody slider = _scene.AddDynamicBox(new Vector3(0f, 0f, 2f), size: 0.5f, mass: 5f, owner: "slider");
        var settings = new PhysicsConfigurableJointSettings
        {
            XMotion = PhysicsJointMotion.Locked,
            YMotion = PhysicsJointMotion.Limited,
            ZMotion = PhysicsJointMotion.Locked,
            LinearLimit = 0.5f,
            LinearLimitSpring = spring,
            LinearLimitDamper = spring > 0f ? 100f : 0f,
            AngularXMotion = PhysicsJointMotion.Locked,
            AngularYMotion = PhysicsJointMotion.Locked,
            AngularZMotion = PhysicsJointMotion.Locked,
        };
        // The anchor is the slider's centre, so the rest offset seen from the frame is (0, 0, 2)
        // and travel along Y is measured from there.
        _scene.World.CreateConfigurableJoint(slider, frame, new Vector3(0f, 0f, 2f), Vector3.UnitX, Vector3.UnitY, settings);
        // A suddenly applied force overshoots a spring by up to twice its static stretch.
        float reach = spring > 0f ? 0.5f + 2f * 100f / spring : 0.53f;
        float maxOffset = 0f, maxSide = 0f;

        for (int i = 0; i < 3; i++)
        {
            // The push goes up, down, then up again, so both ends of the limit are tested.
            float push = i % 2 == 0 ? 100f : -100f;
            _scene.Run(1.5f, afterStep: () =>
            {
                // The conjugate undoes the frame's rotation. The frame is dynamic, and opposite
                // pushes 2 m apart turn the pair, so world axes would mix travel with sideways
                // error.
                Vector3 offset = Vector3.Transform(slider.Position - frame.Position, Quaternion.Conjugate(frame.Rotation));
                maxOffset = MathF.Max(maxOffset, MathF.Abs(offset.Y));
                maxSide = MathF.Max(maxSide, MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Z - 2f)));
                slider.AddForce(new Vector3(0f, push, 0f));
                frame.AddForce(new Vector3(0f, -push, 0f));
            });
        }

        // Reach is 0.53 for the hard stop and 0.5 + 200 / 2000 = 0.6 with the spring. The lower
        // bound proves the slider really got to its limit.
        Assert.InRange(maxOffset, 0.45f, reach);
        Assert.InRange(maxSide, 0f, 0.01f);
    }

    [Fact]
    public void ConfigurableAngularLimitsHoldTwistAndSwing()
    {
        _scene.World.Gravity = Vector3.Zero;
        PhysicsBody arm = _scene.AddDynamicBox(new Vector3(1f, 0f, 0f), mass: 5f);
        var settings = new PhysicsConfigurableJointSettings
        {
            XMotion = PhysicsJointMotion.Locked,
            YMotion = PhysicsJointMotion.Locked,
            ZMotion = PhysicsJointMotion.Locked,
            AngularXMotion = PhysicsJointMotion.Limited,
            LowTwistLimit = -10f,
            HighTwistLimit = 20f,
            AngularYMotion = PhysicsJointMotion.Limited,
            Swing1Limit = 30f,
            AngularZMotion = PhysicsJointMotion.Locked,
        };
        _scene.World.CreateConfigurableJoint(arm, null, Vector3.Zero, Vector3.UnitX, Vector3.UnitY, settings);

        // Equal torque about all three axes loads the twist limit, the swing limit and the locked
        // axis together.
        _scene.Run(2f, afterStep: () => arm.AddTorque(new Vector3(50f, 50f, 50f)));

        Vector3 axis = Vector3.Transform(Vector3.UnitX, arm.Rotation);
        // The angle between the arm's X axis and the world's is the total swing. Rounding can push
        // the cosine past 1, where Acos gives NaN, hence the clamp.
        float tilt = MathF.Acos(Math.Clamp(axis.X, -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(tilt, 25f, 31f);
        // Turning about the locked Z axis would lift the arm's X axis towards Y; 0.03 allows about
        // 1.7 degrees.
        Assert.InRange(MathF.Abs(axis.Y), 0f, 0.03f);
        Vector3 up = Vector3.Transform(Vector3.UnitY, arm.Rotation);
        Vector3 upAboutAxis = up - Vector3.Dot(up, axis) * axis;
        Assert.True(upAboutAxis.Length() > 0.9f);
        Assert.True(Vector3.Distance(Vector3.Zero, arm.Position + Vector3.Transform(new Vector3(-1f, 0f, 0f), arm.Rotation)) < 0.01f);
    }

    [Fact]
    public void ConnectedBodiesDoNotCollideUnlessEnabled()
    {
        _scene.World.Gravity = Vector3.Zero;
        PhysicsBody a = _scene.AddDynamicBox(Vector3.Zero);
        // The boxes are 1 m wide with centres 0.5 m apart, so they overlap deeply and would touch
        // at once if the joint didn't suppress the pair.
        PhysicsBody b = _scene.AddDynamicBox(new Vector3(0.5f, 0f, 0f));
        PhysicsHingeJoint hinge = _scene.World.CreateHingeJoint(b, a, new Vector3(0.25f, 0f, 0f), Vector3.UnitY)!;

        _scene.Run(0.5f);
        Assert.Empty(_scene.World.ContactEvents.ToArray());
        Assert.True(_scene.World.IsCollisionIgnored(a, b));

        // The switch works on a live joint, and the next step reports the contact.
        hinge.EnableCollision = true;
        _scene.Step();
        Assert.NotEmpty(_scene.World.ContactEvents.ToArray());
        Assert.False(_scene.World.IsCollisionIgnored(a, b));
    }

    [Fact]
    public void RemovingABodyRemovesItsJoints()
    {
        PhysicsBody a = _scene.AddDynamicBox(new Vector3(0f, 5f, 0f));
        PhysicsBody b = _scene.AddDynamicBox(new Vector3(0f, 3.5f, 0f));
        PhysicsHingeJoint hinge = _scene.World.CreateHingeJoint(b, a, new Vector3(0f, 4.25f, 0f), Vector3.UnitZ)!;
        _scene.World.CreateFixedJoint(a, null, new Vector3(0f, 5f, 0f));

        // This body is the second one of the hinge and the first of the weld; both joints must go.
        a.Remove();
        _scene.Run(1f);

        Assert.True(hinge.IsRemoved);
        // Removal along with a body is not a break, so the flag stays clear.
        Assert.False(hinge.IsBroken);
        Assert.Empty(b.Joints);
        Assert.Empty(_scene.World.Joints);
        // With no hinge and no ground, the box falls about 4.9 m in one second from 3.5.
        Assert.True(b.Position.Y < 0f);
        Assert.False(_scene.World.IsCollisionIgnored(a, b));
        Assert.Empty(_scene.Errors);
    }
}
