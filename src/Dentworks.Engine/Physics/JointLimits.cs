namespace Dentworks.Engine;

/// <summary>Hinge angle limits in degrees, with the bounce at the stops (0..1).</summary>
public struct JointLimits
{
    public float Min;
    public float Max;
    public float Bounciness;
}
