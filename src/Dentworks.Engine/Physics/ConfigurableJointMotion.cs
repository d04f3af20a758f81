/*
 * Locked, Limited and Free are cast by number in ConfigurableJoint, so their order matters.
 */
namespace Dentworks.Engine;

public enum ConfigurableJointMotion
{
    Locked,
    Limited,
    Free,
}
