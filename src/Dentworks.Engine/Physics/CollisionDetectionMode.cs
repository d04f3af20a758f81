/*
 * Numbers four detection modes 0 to 3, with Discrete as the default value.
 */
namespace Dentworks.Engine;

public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}
