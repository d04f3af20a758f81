namespace Dentworks.Engine.Tests;

/// <summary>Ground query that never finds anything: the wheel is in the air.</summary>
public sealed class TestNoGround : IWheelGroundQuery
{
    public bool Cast(Vector3 origin, Vector3 direction, float maxDistance, float radius, out WheelGroundContact contact)
    {
        contact = default;
        return false;
    }
}
