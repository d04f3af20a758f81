namespace Dentworks.Engine;

/// <summary>Makes a limit soft: 0 spring means a hard stop.</summary>
public struct SoftJointLimitSpring
{
    public float Spring;
    public float Damper;
}
