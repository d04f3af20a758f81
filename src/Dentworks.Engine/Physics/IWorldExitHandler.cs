namespace Dentworks.Engine;

/// <summary>
/// Takes back a body that has left the world (fell far below the lowest ground, flew far off it, or moves absurdly
/// fast) instead of the physics system destroying its object: a pool puts it away, a vehicle is put back on the road.
/// Set as a <see cref="Rigidbody.WorldExitHandler"/>.
/// </summary>
public interface IWorldExitHandler
{
    /// <summary>Deals with <paramref name="body"/>, which has left the world.</summary>
    /// <returns>True when the body was moved back or put away; false lets the physics system destroy its object.</returns>
    bool OnLeftWorld(Rigidbody body);
}
