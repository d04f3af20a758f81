namespace Dentworks.Content;

/// <summary>
/// The physical side of one vehicle class: mass and its centre, suspension, brakes, which wheels steer and drive,
/// plus the body style it wears. Springs are worked out from the static load so every class rests at
/// <see cref="RestCompression"/> of its travel, level on both axles.
/// </summary>
public sealed class CarClass
{
    public required string Name { get; init; }

    public required CarShape Shape { get; init; }

    public required float Mass { get; init; }

    /// <summary>The centre-of-mass marker's position in the car's frame.</summary>
    public required Vector3 CenterOfMass { get; init; }

    /// <summary>
    /// Where the class's usual load puts the centre of mass, in the car's frame; set on the body by a
    /// <see cref="Dentworks.Game.SetCOMRB"/> over the marker's value. None for a class that runs empty.
    /// </summary>
    public Vector3? LoadedCenterOfMass { get; init; }

    /// <summary>Index into <see cref="Palette.CarPaints"/>.</summary>
    public int Paint { get; init; }

    public float SuspensionTravel { get; init; } = 0.2f;

    /// <summary>Share of the travel taken up with the car standing still.</summary>
    public float RestCompression { get; init; } = 0.5f;

    /// <summary>Damping as a share of critical damping for one corner's sprung mass.</summary>
    public float DampingRatio { get; init; } = 0.5f;

    public float WheelMass { get; init; } = 20f;

    public float SteerFront { get; init; } = 1f;

    public bool DriveFront { get; init; }

    public bool DriveRear { get; init; }

    public float FrontBrakeTorque { get; init; } = 2400f;

    public float RearBrakeTorque { get; init; } = 1400f;

    /// <summary>Whether the hand brake works on the front wheels too (a parked trailer).</summary>
    public bool HandBrakeFront { get; init; }

    public float AntiRoll { get; init; } = 0.3f;

    /// <summary>A towed vehicle: a trailer controller with a coupling instead of a drivetrain.</summary>
    public bool IsTrailer { get; init; }

    /// <summary>Lean of a wheel at the ends of its travel, degrees (only seen).</summary>
    public float SuspensionWheelAngle { get; init; } = 2f;

    public static CarClass Sedan => new()
    {
        Name = "Sedan",
        Shape = CarShape.Sedan,
        Mass = 1350f,
        CenterOfMass = new Vector3(0f, 0.5f, 0.2f),
        Paint = 1,
        SuspensionTravel = 0.2f,
        DampingRatio = 0.5f,
        DriveFront = true,
    };

    public static CarClass Sports => new()
    {
        Name = "Sports",
        Shape = CarShape.Sports,
        Mass = 1300f,
        CenterOfMass = new Vector3(0f, 0.42f, -0.05f),
        Paint = 0,
        SuspensionTravel = 0.15f,
        RestCompression = 0.45f,
        DampingRatio = 0.6f,
        WheelMass = 22f,
        DriveRear = true,
        FrontBrakeTorque = 3000f,
        RearBrakeTorque = 1800f,
        AntiRoll = 0.5f,
        SuspensionWheelAngle = 1.5f,
    };

    public static CarClass Van => new()
    {
        Name = "Van",
        Shape = CarShape.Van,
        Mass = 2100f,
        CenterOfMass = new Vector3(0f, 0.75f, 0.25f),

        // Laden with tools and stock strapped to the floor: the mass sits lower than the empty body's, over the
        // same point of the wheelbase, so the springs worked out for the marker still hold it level.
        LoadedCenterOfMass = new Vector3(0f, 0.6f, 0.25f),
        Paint = 3,
        SuspensionTravel = 0.24f,
        RestCompression = 0.5f,
        DampingRatio = 0.45f,
        WheelMass = 30f,
        DriveRear = true,
        FrontBrakeTorque = 3600f,
        RearBrakeTorque = 2400f,
        AntiRoll = 0.35f,
        SuspensionWheelAngle = 2.5f,
    };

    public static CarClass Trailer => new()
    {
        Name = "Trailer",
        Shape = CarShape.Trailer,
        IsTrailer = true,
        Mass = 600f,
        CenterOfMass = new Vector3(0f, 0.9f, 0.05f),
        Paint = 2,
        SuspensionTravel = 0.15f,
        RestCompression = 0.45f,
        DampingRatio = 0.45f,
        WheelMass = 15f,
        SteerFront = 0f,
        FrontBrakeTorque = 800f,
        RearBrakeTorque = 800f,
        HandBrakeFront = true,
        AntiRoll = 0.2f,
        SuspensionWheelAngle = 0f,
    };
}
