namespace Dentworks.Engine;

/// <summary>What a grounded wheel touches and how hard it works there, as of its last step.</summary>
public struct WheelHit
{
    /// <summary>Contact point on the ground, world space.</summary>
    public Vector3 Point;

    /// <summary>Ground normal at the contact.</summary>
    public Vector3 Normal;

    /// <summary>Rolling direction of the steered wheel, in the contact plane.</summary>
    public Vector3 ForwardDir;

    /// <summary>Direction to the wheel's right, in the contact plane.</summary>
    public Vector3 SidewaysDir;

    /// <summary>Suspension force, newtons (the tyre load).</summary>
    public float Force;

    /// <summary>Slip ratio (ω·r − v)/|v|: positive while the tyre spins faster than the ground passes (driving), negative while braking.</summary>
    public float ForwardSlip;

    /// <summary>Slip angle in radians: positive while the contact patch slides toward <see cref="SidewaysDir"/>.</summary>
    public float SidewaysSlip;

    /// <summary>Owner of the ground that was hit, as reported by the ground query.</summary>
    public object? Collider;
}
