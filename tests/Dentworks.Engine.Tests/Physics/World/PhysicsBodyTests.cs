/*
 * Checks how a body moves in answer to forces, torques, drag, frozen axes, kinematic targets,
 * teleports and changes of type, mostly against values worked out by hand. The usual pattern is to
 * create a body, queue a push or set a property, step the world, then read the pose and velocities
 * back. Pushes and kinematic moves show their effect after a step, while pose setters can be read
 * at once. Gravity is switched off for the shared scene, so a test that needs it turns it on
 * again.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class PhysicsBodyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this scene and its gravity
    /// setting are not shared between cases.
    /// </summary>
    private readonly PhysicsTestScene _scene = new();

    public PhysicsBodyTests() => _scene.World.Gravity = Vector3.Zero;

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The expected speeds are for 2 kg and a step of 0.02 s: a force gives 10 × 0.02 / 2 = 0.1, an
    /// acceleration 5 × 0.02 = 0.1, an impulse 1 / 2 = 0.5, and a velocity change is taken as it
    /// stands.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 0.1f)]
    [InlineData(ForceMode.Acceleration, 5f, 0.1f)]
    [InlineData(ForceMode.Impulse, 1f, 0.5f)]
    [InlineData(ForceMode.VelocityChange, 0.5f, 0.5f)]
    public void ForceModesChangeVelocityInTheNextStep(ForceMode mode, float amount, float expectedSpeed)
    {
        PhysicsBody body = _scene.AddDynamicBox(Vector3.Zero, mass: 2f);
        body.AngularDrag = 0f;

        // The cast carries the numeric value from one enum to the other, so both must number their
        // modes alike for the expected speeds to hold.
        body.AddForce(new Vector3(amount, 0f, 0f), (PhysicsForceMode)mode);
        body.AddForce(new Vector3(0f, 0f, amount), (PhysicsForceMode)mode);
        _scene.Step();

        Assert.Equal(expectedSpeed, body.LinearVelocity.X, 4);
        Assert.Equal(expectedSpeed, body.LinearVelocity.Z, 4);
        // A second step with no new push must leave the speed alone. A force that was not cleared
        // by the first step would double it, for example from 0.1 to 0.2.
        _scene.Step();
        Assert.Equal(expectedSpeed, body.LinearVelocity.X, 4);
    }

    /// <summary>
    /// With an inertia of 0.5, a torque of 3 over one step of 0.02 s gives 0.12 rad/s and an
    /// impulse of 1 gives 2 rad/s. The last two modes ignore inertia: 2 is used directly and 10 ×
    /// 0.02 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 3f, 0.02f * 3f / 0.5f)]
    [InlineData(ForceMode.Impulse, 1f, 1f / 0.5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]
    public void TorqueModesTurnTheBodyAboutItsCentreOfMass(ForceMode mode, float amount, float expectedSpin)
    {
        // A 1 m cube of 3 kg has I = 3 · 2 / 12 = 0.5 about each axis.
        PhysicsBody body = _scene.AddDynamicBox(new Vector3(1f, 2f, 3f), mass: 3f);
        body.AngularDrag = 0f;
        // Checked before the torque, since the expected spins are all derived from this inertia.
        Assert.True(Vector3.Distance(new Vector3(0.5f), body.InertiaDiagonal) < 1e-5f);

        body.AddTorque(new Vector3(0f, amount, 0f), (PhysicsForceMode)mode);
        _scene.Step();

        Assert.Equal(expectedSpin, body.AngularVelocity.Y, 3);
        // The body sits away from the world origin, so a turn about any point but its centre of
        // mass would show up as linear velocity.
        Assert.Equal(0f, body.LinearVelocity.Length(), 5);
    }

    [Fact]
    public void ForceAtAPositionPushesAndTurns()
    {
        PhysicsBody body = _scene.AddDynamicBox(Vector3.Zero, mass: 3f);
        body.AngularDrag = 0f;

        body.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(0.5f, 0f, 0f), PhysicsForceMode.Impulse);
        _scene.Step();

        Assert.Equal(1f / 3f, body.LinearVelocity.Z, 4);
        // r × J = (0.5, 0, 0) × (0, 0, 1) = (0, -0.5, 0); ω = I⁻¹ L = -1.
        Assert.Equal(-1f, body.AngularVelocity.Y, 3);
        // Taken from the centre of mass after the step, because the body has moved by then. Here v
        // + ω × r is 1/3 + 0.5 along Z, about 0.83 m/s, so a point velocity that left out either
        // part would fail.
        Vector3 rim = body.WorldCenterOfMass + new Vector3(0.5f, 0f, 0f);
        Vector3 expected = body.LinearVelocity + Vector3.Cross(body.AngularVelocity, rim - body.WorldCenterOfMass);
        Assert.True(Vector3.Distance(expected, body.GetPointVelocity(rim)) < 1e-5f);
    }

    [Fact]
    public void ForcesAccumulateUntilTheStepAndOnlyMoveDynamicBodies()
    {
        PhysicsBody body = _scene.AddDynamicBox(Vector3.Zero);
        PhysicsBody platform = _scene.World.CreateBody(PhysicsBodyType.Kinematic, "platform");
        platform.AddBox(Vector3.One);
        platform.Position = new Vector3(5f, 0f, 0f);

        body.AddForce(new Vector3(1f, 0f, 0f), PhysicsForceMode.VelocityChange);
        body.AddForce(new Vector3(2f, 0f, 0f), PhysicsForceMode.VelocityChange);
        platform.AddForce(new Vector3(100f, 0f, 0f), PhysicsForceMode.VelocityChange);
        // Pushes are queued and not applied on the call, so the velocity is still exactly zero
        // here; the step then adds 1 and 2 to give 3 m/s.
        Assert.Equal(Vector3.Zero, body.LinearVelocity);
        _scene.Step();

        Assert.Equal(3f, body.LinearVelocity.X, 4);
        Assert.Equal(Vector3.Zero, platform.LinearVelocity);
    }

    [Fact]
    public void DragIsPerSecondWhateverTheStepLength()
    {
        foreach (float dt in new[] { 0.02f, 0.005f })
        {
            using var scene = new PhysicsTestScene(new PhysicsWorldSettings { Gravity = Vector3.Zero });
            PhysicsBody body = scene.AddDynamicBox(Vector3.Zero);
            body.LinearDrag = 0.5f;
            body.AngularDrag = 2f;
            body.LinearVelocity = new Vector3(10f, 0f, 0f);
            body.AngularVelocity = new Vector3(0f, 1f, 0f);

            // Adding dt repeatedly gathers rounding error. Stopping half a step early makes the
            // count exactly 50 or 200, where a plain t < 1 could run one step too many.
            for (float t = 0f; t < 1f - dt / 2f; t += dt)
            {
                scene.World.Step(dt);
            }

            // Exponential decay over one second: 10 · e^-0.5 is about 6.07 m/s and e^-2 about
            // 0.135 rad/s. Both step lengths must come close to the same figures.
            Assert.Equal(10f * MathF.Exp(-0.5f), body.LinearVelocity.X, 0.05f);
            Assert.Equal(MathF.Exp(-2f), body.AngularVelocity.Y, 0.01f);
        }
    }

    [Fact]
    public void FrozenAxesDoNotMove()
    {
        // Without gravity a frozen Y axis would have nothing to resist and the test would pass for
        // any body.
        _scene.World.Gravity = new Vector3(0f, -9.81f, 0f);
        PhysicsBody body = _scene.AddDynamicBox(new Vector3(0f, 5f, 0f));
        body.Freeze = PhysicsFreeze.PositionY | PhysicsFreeze.RotationX | PhysicsFreeze.RotationZ;

        // X and the turn about Y are left free on purpose, so the test also fails if freezing some
        // axes holds back the others.
        body.AddForce(new Vector3(1f, 0f, 0f), PhysicsForceMode.VelocityChange);
        body.AddTorque(new Vector3(3f, 3f, 3f), PhysicsForceMode.VelocityChange);
        _scene.Run(1f);

        Assert.Equal(5f, body.Position.Y, 4);
        Assert.True(body.Position.X > 0.9f);
        Assert.Equal(0f, body.AngularVelocity.X, 4);
        Assert.Equal(0f, body.AngularVelocity.Z, 4);
        Assert.True(body.AngularVelocity.Y > 2f);
        // The spin reading zero at the end does not prove that the body stayed upright on the way,
        // so the orientation is checked as well.
        Vector3 up = Vector3.Transform(Vector3.UnitY, body.Rotation);
        Assert.True(up.Y > 0.9999f);
    }

    [Fact]
    public void KinematicMovesArriveInOneStepAndPushDynamicBodies()
    {
        PhysicsBody pusher = _scene.World.CreateBody(PhysicsBodyType.Kinematic, "pusher");
        pusher.AddBox(new Vector3(1f, 1f, 1f));
        PhysicsBody crate = _scene.AddDynamicBox(new Vector3(1.2f, 0f, 0f));
        // Turned by 0.2 rad at x = 0.1, the pusher's corner reaches about 0.69, just short of the
        // crate's face at 0.7, so this first move does not touch the crate.
        Quaternion target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);

        pusher.MovePosition(new Vector3(0.1f, 0f, 0f));
        pusher.MoveRotation(target);
        _scene.Step();

        Assert.True(Vector3.Distance(new Vector3(0.1f, 0f, 0f), pusher.Position) < 1e-4f);
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(target, pusher.Rotation)) > 0.99999f);
        // A step with no new target must bring the pusher to rest; the velocity that carried it to
        // the last target may not linger.
        _scene.Step();
        Assert.Equal(Vector3.Zero, pusher.LinearVelocity);
        Assert.Equal(Vector3.Zero, pusher.AngularVelocity);

        pusher.Rotation = Quaternion.Identity;
        for (int i = 1; i <= 50; i++)
        {
            // Targets advance 4 cm per 0.02 s step, which is 2 m/s, and end at 0.1 + 50 × 0.04 =
            // 2.1. Two touching 1 m boxes have centres 1 m apart, so the 0.95 below allows 5 cm of
            // overlap.
            pusher.MovePosition(new Vector3(0.1f + i * 0.04f, 0f, 0f));
            _scene.Step();
        }

        Assert.Equal(2.1f, pusher.Position.X, 3);
        Assert.True(crate.Position.X > 2.1f + 0.95f, $"crate at {crate.Position.X}");
        Assert.True(crate.LinearVelocity.X > 1f);
    }

    [Fact]
    public void CentreOfMassFollowsTheShapesOrCanBeSet()
    {
        PhysicsBody body = _scene.World.CreateBody(PhysicsBodyType.Dynamic, "dumbbell");
        body.AddBox(Vector3.One, new Vector3(-1f, 0f, 0f));
        body.AddBox(new Vector3(2f, 1f, 1f), new Vector3(2f, 0f, 0f));
        body.Mass = 3f;
        body.Position = new Vector3(10f, 0f, 0f);

        // Unit densities 1 and 2: centre at (-1 + 4) / 3 = 1.
        Assert.Equal(1f, body.CenterOfMass.X, 4);
        Assert.Equal(11f, body.WorldCenterOfMass.X, 4);
        Assert.Equal(10f, body.Position.X, 4);

        // Setting the centre of mass changes where the body balances but not where its origin is,
        // so Position must still read 10.
        body.CenterOfMass = new Vector3(0f, -0.5f, 0f);
        Assert.True(body.HasExplicitCenterOfMass);
        Assert.Equal(new Vector3(10f, -0.5f, 0f), body.WorldCenterOfMass);
        Assert.Equal(10f, body.Position.X, 4);

        // A plain force acts through the centre of mass, wherever that has been set, so it may
        // cause no spin at all.
        body.AddForce(new Vector3(0f, 0f, 5f), PhysicsForceMode.Impulse);
        _scene.Step();
        Assert.Equal(Vector3.Zero, body.AngularVelocity);

        body.ResetCenterOfMass();
        Assert.Equal(1f, body.CenterOfMass.X, 4);
    }

    [Fact]
    public void PoseSettersTeleportAboutTheBodyOrigin()
    {
        PhysicsBody body = _scene.World.CreateBody(PhysicsBodyType.Dynamic, "offset");
        body.AddSphere(0.5f, new Vector3(2f, 0f, 0f));
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        // No step is run, so the setters must take effect at once. The sphere at local (2, 0, 0)
        // turns to (0, 0, -2), which puts it at (1, 2, 1); pivoting about the centre of mass would
        // have moved Position instead.
        body.Position = new Vector3(1f, 2f, 3f);
        body.Rotation = turn;

        Assert.Equal(new Vector3(1f, 2f, 3f), body.Position);
        // +90° about +Y turns +X into -Z.
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 1f), body.WorldCenterOfMass) < 1e-5f);
        body.Shapes[0].GetWorldBounds(out Vector3 min, out Vector3 max);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 1.5f, 0.5f), min) < 1e-4f, $"min {min}");
        Assert.True(Vector3.Distance(new Vector3(1.5f, 2.5f, 1.5f), max) < 1e-4f, $"max {max}");
    }

    [Fact]
    public void ChangingBodyTypeKeepsThePoseAndStopsStaticBodies()
    {
        PhysicsBody body = _scene.World.CreateBody(PhysicsBodyType.Static, "barrier");
        body.AddBox(Vector3.One, new Vector3(0f, 1f, 0f));
        body.Position = new Vector3(3f, 0f, 0f);

        body.BodyType = PhysicsBodyType.Dynamic;
        Assert.Equal(new Vector3(3f, 0f, 0f), body.Position);
        // The box is 1 m above the body origin, so the centre of mass must be right as soon as the
        // body becomes dynamic, before any step.
        Assert.Equal(new Vector3(3f, 1f, 0f), body.WorldCenterOfMass);
        body.LinearVelocity = Vector3.UnitX;
        _scene.Step();
        Assert.True(body.Position.X > 3f);

        body.BodyType = PhysicsBodyType.Static;
        Vector3 parked = body.Position;
        // The body was still moving at about 1 m/s when it became static. Exact equality after
        // five steps shows that none of that speed survived.
        _scene.Step(5);
        Assert.Equal(parked, body.Position);
        Assert.Equal(Vector3.Zero, body.LinearVelocity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_static_body_made_movable_takes_forces_and_moves_and_removing_others_leaves_it_stepped(bool kinematic)
    {
        var type = kinematic ? PhysicsBodyType.Kinematic : PhysicsBodyType.Dynamic;
        // The order of creation is the point: the gate is made static between two dynamic bodies,
        // becomes movable after both exist, and then the first is removed. Whatever list the world
        // steps through changes twice, and neither the gate nor the last body may drop out of it.
        PhysicsBody first = _scene.AddDynamicBox(new Vector3(-5f, 0f, 0f));
        PhysicsBody body = _scene.World.CreateBody(PhysicsBodyType.Static, "gate");
        body.AddBox(Vector3.One);
        PhysicsBody last = _scene.AddDynamicBox(new Vector3(5f, 0f, 0f));
        body.BodyType = type;
        first.Remove();

        if (type == PhysicsBodyType.Dynamic)
        {
            body.AddForce(new Vector3(0f, 0f, 50f), PhysicsForceMode.Impulse);
        }
        else
        {
            body.MovePosition(new Vector3(0f, 0f, 0.5f));
        }

        last.AddForce(new Vector3(0f, 0f, 100f));
        _scene.Step();

        Assert.True(body.Position.Z > 0.1f, $"the {type} body moved to {body.Position}");
        Assert.True(last.LinearVelocity.Z > 1f, "the body stepped after it still takes its force");
    }
}
