namespace Dentworks.Engine;

/// <summary>Finds the ground under a wheel. Implementations must ignore the wheel's own car.</summary>
public interface IWheelGroundQuery
{
    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along the unit
    /// <paramref name="direction"/> for up to <paramref name="maxDistance"/>. A sphere that starts
    /// overlapping the ground reports distance 0.
    /// </summary>
    bool Cast(Vector3 origin, Vector3 direction, float maxDistance, float radius, out WheelGroundContact contact);
}
