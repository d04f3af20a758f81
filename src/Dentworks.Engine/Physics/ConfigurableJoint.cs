/*
 * Gathers the motion and limit of each axis and hands them to the physics world in one settings
 * object. Each setter stores its value and calls the base's Rebuild, which on a live joint removes
 * the built one and queues it again. TryBuild later calls Create, which reads all the fields, so
 * several changes made in a row end up in the same new joint. Before the joint is live the setters
 * only store.
 */
namespace Dentworks.Engine;

/// <summary>
/// A joint whose three linear and three angular axes are each locked, limited or free. Axes are
/// <see cref="Joint.Axis"/> (X) and <see cref="SecondaryAxis"/> (Y) in local space. Changing a setting rebuilds it.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    [Authored] private Vector3 secondaryAxis = Vector3.UnitY;
    [Authored] private ConfigurableJointMotion xMotion = ConfigurableJointMotion.Free;
    [Authored] private ConfigurableJointMotion yMotion = ConfigurableJointMotion.Free;
    [Authored] private ConfigurableJointMotion zMotion = ConfigurableJointMotion.Free;
    [Authored] private ConfigurableJointMotion angularXMotion = ConfigurableJointMotion.Free;
    [Authored] private ConfigurableJointMotion angularYMotion = ConfigurableJointMotion.Free;
    [Authored] private ConfigurableJointMotion angularZMotion = ConfigurableJointMotion.Free;
    [Authored] private SoftJointLimit linearLimit;
    [Authored] private SoftJointLimitSpring linearLimitSpring;
    /// <summary>
    /// The low and high limits form one range about the X axis, -30 to 30 at first; Create passes
    /// the pair on as given, without sorting it.
    /// </summary>
    [Authored] private SoftJointLimit lowAngularXLimit = new() { Limit = -30f };
    [Authored] private SoftJointLimit highAngularXLimit = new() { Limit = 30f };
    [Authored] private SoftJointLimit angularYLimit = new() { Limit = 30f };
    [Authored] private SoftJointLimit angularZLimit = new() { Limit = 30f };

    public Vector3 SecondaryAxis { get => secondaryAxis; set { secondaryAxis = value; Rebuild(); } }

    public ConfigurableJointMotion XMotion { get => xMotion; set { xMotion = value; Rebuild(); } }

    public ConfigurableJointMotion YMotion { get => yMotion; set { yMotion = value; Rebuild(); } }

    public ConfigurableJointMotion ZMotion { get => zMotion; set { zMotion = value; Rebuild(); } }

    public ConfigurableJointMotion AngularXMotion { get => angularXMotion; set { angularXMotion = value; Rebuild(); } }

    public ConfigurableJointMotion AngularYMotion { get => angularYMotion; set { angularYMotion = value; Rebuild(); } }

    public ConfigurableJointMotion AngularZMotion { get => angularZMotion; set { angularZMotion = value; Rebuild(); } }

    public SoftJointLimit LinearLimit { get => linearLimit; set { linearLimit = value; Rebuild(); } }

    public SoftJointLimitSpring LinearLimitSpring { get => linearLimitSpring; set { linearLimitSpring = value; Rebuild(); } }

    public SoftJointLimit LowAngularXLimit { get => lowAngularXLimit; set { lowAngularXLimit = value; Rebuild(); } }

    public SoftJointLimit HighAngularXLimit { get => highAngularXLimit; set { highAngularXLimit = value; Rebuild(); } }

    public SoftJointLimit AngularYLimit { get => angularYLimit; set { angularYLimit = value; Rebuild(); } }

    public SoftJointLimit AngularZLimit { get => angularZLimit; set { angularZLimit = value; Rebuild(); } }

    /// <summary>
    /// TryBuild calls this once this body exists and any connected body does too; a null connected
    /// body means the joint holds to the world. Break force, break torque and collision are set by
    /// TryBuild on the returned joint, so they have no place in the settings here.
    /// </summary>
    private protected override PhysicsJoint? Create(PhysicsWorld world, PhysicsBody body, PhysicsBody? connected, Vector3 worldAnchor, Vector3 worldAxis)
    {
        // The motions are cast by number, so ConfigurableJointMotion and PhysicsJointMotion must
        // keep matching values. Linear limit, spring and damper are raised to at least 0 (-2
        // becomes 0), while the angular limits go through unchanged, since the low one is normally
        // negative. Angular X feeds the twist, Y the first swing and Z the second.
        var settings = new PhysicsConfigurableJointSettings
        {
            XMotion = (PhysicsJointMotion)xMotion,
            YMotion = (PhysicsJointMotion)yMotion,
            ZMotion = (PhysicsJointMotion)zMotion,
            LinearLimit = Math.Max(0f, linearLimit.Limit),
            LinearLimitSpring = Math.Max(0f, linearLimitSpring.Spring),
            LinearLimitDamper = Math.Max(0f, linearLimitSpring.Damper),
            AngularXMotion = (PhysicsJointMotion)angularXMotion,
            AngularYMotion = (PhysicsJointMotion)angularYMotion,
            AngularZMotion = (PhysicsJointMotion)angularZMotion,
            LowTwistLimit = lowAngularXLimit.Limit,
            HighTwistLimit = highAngularXLimit.Limit,
            Swing1Limit = angularYLimit.Limit,
            Swing2Limit = angularZLimit.Limit,
        };
        // The world wants both axes in world space. TryBuild has already converted the main axis,
        // so only the secondary one is turned here.
        var secondary = Transform.TransformDirection(secondaryAxis);
        return world.CreateConfigurableJoint(body, connected, worldAnchor, worldAxis, secondary, settings, this);
    }
}
