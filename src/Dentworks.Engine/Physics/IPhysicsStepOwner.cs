namespace Dentworks.Engine;

/// <summary>
/// Something that owns its body's part of every physics step, such as a vehicle: set as a
/// <see cref="Rigidbody.StepOwner"/>, it is called each fixed step after joints are built and moved poses are
/// pushed, right before the world steps, and steps the wheel colliders it owns itself (in its own order).
/// Wheel colliders nobody stepped are stepped by the physics system after all owners.
/// </summary>
public interface IPhysicsStepOwner
{
    void PhysicsStep(float deltaTime);
}
