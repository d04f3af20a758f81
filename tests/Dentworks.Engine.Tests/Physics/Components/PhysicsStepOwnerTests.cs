/*
 * Checks the contract between a rigidbody's step owner and the physics system over who steps a
 * wheel. FloatingWheel builds a body with a wheel and an Owner that registers itself on enable;
 * each test then sets the owner's flags before running frames. Those flags decide whether
 * PhysicsStep throws, sets torque, or steps the wheel zero, one or more times. The wheel's rpm
 * shows how often it was stepped.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

/// <summary>
/// A body's step owner steps its own wheel colliders right before the world steps; the physics system steps every
/// wheel nobody else stepped, and each wheel exactly once per physics step.
/// </summary>
public sealed class PhysicsStepOwnerTests
{
    private const float Torque = 120f;
    private const int Frames = 10;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(0)]
    public void A_wheel_is_stepped_once_per_physics_step_whether_its_owner_steps_it_once_twice_or_not_at_all(int ownerSteps)
    {
        var reference = Spin(owner: null);
        var owned = Spin(owner => owner.WheelSteps = ownerSteps);
        // Two wheels that never turned would also compare equal, so the reference must have spun
        // up.
        Assert.True(reference > 0f);
        Assert.Equal(reference, owned);
    }

    [Fact]
    public void What_the_owner_sets_before_stepping_its_wheel_acts_in_that_same_step()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var (owner, wheel) = FloatingWheel();
        owner.SetTorqueInStep = true;
        // The torque now comes only from inside PhysicsStep, so a wheel stepped before its owner
        // ran would still be at rest after this one step.
        wheel.MotorTorque = 0f;
        host.Step();
        Assert.Equal(1, owner.Calls);
        Assert.True(wheel.Rpm > 0f, $"the wheel turned at {wheel.Rpm} rpm after its first step");
    }

    [Fact]
    public void An_owner_that_throws_is_reported_and_its_wheel_and_the_world_still_step()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var (owner, wheel) = FloatingWheel();
        owner.Throw = true;
        var body = owner.GetComponent<Rigidbody>()!;
        // Falling shows that the world stepped: ten steps of 0.02 s under normal gravity give
        // about -2 m/s, well past the -1 limit.
        body.UseGravity = true;
        host.RunFrames(Frames);
        Assert.True(host.Log.Count(LogType.Exception) + host.Log.Count(LogType.Error) > 0);
        // The owner throws before reaching its own wheel loop, so this spin comes from the physics
        // system's step.
        Assert.True(wheel.Rpm > 0f);
        Assert.True(body.Velocity.Y < -1f, $"the body fell at {body.Velocity.Y} m/s");
    }

    /// <summary>Rpm of a wheel in the air after ten steps under <see cref="Torque"/>, with or without a step owner on its body.</summary>
    private static float Spin(Action<Owner>? owner)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var (stepOwner, wheel) = FloatingWheel();
        if (owner is null)
        {
            // Undoes the registration made in OnEnable, leaving the wheel to the physics system.
            stepOwner.GetComponent<Rigidbody>()!.StepOwner = null;
        }
        else
        {
            owner(stepOwner);
        }

        host.RunFrames(Frames);
        return wheel.Rpm;
    }

    private static (Owner Owner, WheelCollider Wheel) FloatingWheel()
    {
        var root = new GameObject("body");
        // High up and without gravity the wheel touches nothing, so its rpm depends on the torque
        // and the number of steps.
        root.Transform.Position = new Vector3(0f, 20f, 0f);
        root.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.5f, 3f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 800f;
        rb.UseGravity = false;
        var child = new GameObject("wheel", root.Transform);
        child.Transform.LocalPosition = new Vector3(0.7f, 0f, 1f);
        var wheel = child.AddComponent<WheelCollider>();
        wheel.MotorTorque = Torque;
        // Added after the Rigidbody, because OnEnable looks the body up and registers on it.
        var owner = root.AddComponent<Owner>();
        owner.Wheel = wheel;
        return (owner, wheel);
    }

    private sealed class Owner : Behaviour, IPhysicsStepOwner
    {
        public WheelCollider? Wheel;
        public int WheelSteps = 1;
        public bool SetTorqueInStep;
        public bool Throw;
        public int Calls;

        public override void OnEnable() => GetComponent<Rigidbody>()!.StepOwner = this;

        public void PhysicsStep(float deltaTime)
        {
            // Counted before the throw, so failed calls are included.
            Calls++;
            if (Throw)
            {
                throw new InvalidOperationException("the owner's step failed");
            }

            if (SetTorqueInStep)
            {
                Wheel!.MotorTorque = Torque;
            }

            // With zero the loop is skipped and the physics system has to step the wheel itself.
            for (var i = 0; i < WheelSteps; i++)
            {
                Wheel!.Step(deltaTime);
            }
        }
    }
}
