namespace Dentworks.Engine;

/// <summary>A hinge spring toward <see cref="TargetPosition"/> degrees.</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;
}
