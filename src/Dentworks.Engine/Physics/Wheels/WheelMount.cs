namespace Dentworks.Engine;

/// <summary>Where a wheel's suspension sits on its car this step, world space.</summary>
public readonly struct WheelMount
{
    /// <summary>Top of the suspension travel: the wheel centre when fully compressed.</summary>
    public readonly Vector3 SuspensionTop;

    /// <summary>Direction the wheel travels as the suspension extends (the car's down).</summary>
    public readonly Vector3 Down;

    /// <summary>The car's forward axis; the steer angle turns it about the suspension axis.</summary>
    public readonly Vector3 Forward;

    /// <summary>The car's right axis.</summary>
    public readonly Vector3 Right;

    /// <summary>The car's rotation; the axes above are expected to be this rotation's −Y, +Z and +X.</summary>
    public readonly Quaternion BodyRotation;

    public WheelMount(Vector3 suspensionTop, Vector3 down, Vector3 forward, Vector3 right, Quaternion bodyRotation)
    {
        SuspensionTop = suspensionTop;
        Down = down;
        Forward = forward;
        Right = right;
        BodyRotation = bodyRotation;
    }

    /// <summary>Mount whose axes come from <paramref name="bodyRotation"/>.</summary>
    public static WheelMount FromRotation(Vector3 suspensionTop, Quaternion bodyRotation) => new(
        suspensionTop,
        Vector3.Transform(-Vector3.UnitY, bodyRotation),
        Vector3.Transform(Vector3.UnitZ, bodyRotation),
        Vector3.Transform(Vector3.UnitX, bodyRotation),
        bodyRotation);
}
