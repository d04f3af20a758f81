namespace Dentworks.Engine;

/// <summary>A hinge motor: target speed in degrees per second, the most torque it may use.</summary>
public struct JointMotor
{
    public float TargetVelocity;
    public float Force;
}
