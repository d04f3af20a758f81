namespace Dentworks.Game;

/// <summary>How a trailer's hitch joint may move: axes in the trailer's frame, angles in degrees.</summary>
[Serializable]
public class ConfigurableJointConfig
{
    public const float DefaultBreakValue = 5000000f;

    /// <summary>Primary joint axis; twist (<see cref="LowAngularXLimit"/>..<see cref="HighAngularXLimit"/>) turns about it.</summary>
    public Vector3 Axis = Vector3.UnitY;

    public ConfigurableJointMotion XMotion = ConfigurableJointMotion.Locked;

    public ConfigurableJointMotion YMotion = ConfigurableJointMotion.Limited;

    public ConfigurableJointMotion ZMotion = ConfigurableJointMotion.Locked;

    public ConfigurableJointMotion AngularXMotion = ConfigurableJointMotion.Limited;

    public ConfigurableJointMotion AngularYMotion = ConfigurableJointMotion.Limited;

    public ConfigurableJointMotion AngularZMotion = ConfigurableJointMotion.Limited;

    public float HighAngularXLimit = 100f;

    public float LowAngularXLimit = -100f;

    public float AngularYLimit = 20f;

    public float AngularZLimit = 13f;

    /// <summary>Force at which the hitch breaks, newtons.</summary>
    public float BrakeForce = DefaultBreakValue;

    /// <summary>Torque at which the hitch breaks, newton-metres.</summary>
    public float BreakTorque = DefaultBreakValue;

    /// <summary>
    /// The joint's secondary axis: up, as joints default to, unless the primary axis is (nearly) up itself;
    /// then forward. A secondary axis parallel to the primary one leaves the joint frame undefined.
    /// </summary>
    public Vector3 SecondaryAxis => MathF.Abs(Vector3.Dot(Vector3.Normalize(Axis), Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;

    /// <summary>Replaces values the joint cannot be built with by the defaults, one logged error each.</summary>
    internal void Validate(string owner, EngineObject context)
    {
        if (!float.IsFinite(Axis.X) || !float.IsFinite(Axis.Y) || !float.IsFinite(Axis.Z) || Axis.LengthSquared() < 1e-8f)
        {
            Debug.LogError(FormattableString.Invariant($"[TrailerController] {owner}: JointConfig.Axis cannot be {Axis}; using (0, 1, 0)."), context);
            Axis = Vector3.UnitY;
        }

        XMotion = Motion(owner, context, nameof(XMotion), XMotion, ConfigurableJointMotion.Locked);
        YMotion = Motion(owner, context, nameof(YMotion), YMotion, ConfigurableJointMotion.Limited);
        ZMotion = Motion(owner, context, nameof(ZMotion), ZMotion, ConfigurableJointMotion.Locked);
        AngularXMotion = Motion(owner, context, nameof(AngularXMotion), AngularXMotion, ConfigurableJointMotion.Limited);
        AngularYMotion = Motion(owner, context, nameof(AngularYMotion), AngularYMotion, ConfigurableJointMotion.Limited);
        AngularZMotion = Motion(owner, context, nameof(AngularZMotion), AngularZMotion, ConfigurableJointMotion.Limited);
        HighAngularXLimit = Finite(owner, context, nameof(HighAngularXLimit), HighAngularXLimit, 100f);
        LowAngularXLimit = Finite(owner, context, nameof(LowAngularXLimit), LowAngularXLimit, -100f);
        AngularYLimit = Finite(owner, context, nameof(AngularYLimit), AngularYLimit, 20f);
        AngularZLimit = Finite(owner, context, nameof(AngularZLimit), AngularZLimit, 13f);

        // Infinity is a valid break value (an unbreakable hitch); NaN and negatives are not.
        if (!(BrakeForce >= 0f))
        {
            Report(owner, context, nameof(BrakeForce), BrakeForce, DefaultBreakValue);
            BrakeForce = DefaultBreakValue;
        }

        if (!(BreakTorque >= 0f))
        {
            Report(owner, context, nameof(BreakTorque), BreakTorque, DefaultBreakValue);
            BreakTorque = DefaultBreakValue;
        }
    }

    private static ConfigurableJointMotion Motion(string owner, EngineObject context, string field, ConfigurableJointMotion value, ConfigurableJointMotion fallback)
    {
        if (Enum.IsDefined(value))
        {
            return value;
        }

        Debug.LogError(FormattableString.Invariant($"[TrailerController] {owner}: JointConfig.{field} cannot be {(int)value}; using {fallback}."), context);
        return fallback;
    }

    private static float Finite(string owner, EngineObject context, string field, float value, float fallback)
    {
        if (float.IsFinite(value))
        {
            return value;
        }

        Report(owner, context, field, value, fallback);
        return fallback;
    }

    private static void Report(string owner, EngineObject context, string field, float value, float used)
        => Debug.LogError(FormattableString.Invariant($"[TrailerController] {owner}: JointConfig.{field} cannot be {value}; using {used}."), context);
}
