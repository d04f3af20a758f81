namespace Dentworks.Game;

/// <summary>
/// What a vehicle's driver asks for in one physics step: read once from the <see cref="ICarControl"/> at the start
/// of the step, so every section of the step acts on the same values. Pedals are 0..1, axes −1..1.
/// </summary>
public readonly record struct VehicleCommand(float Throttle, float Brake, bool HandBrake, float Steer, bool Boost, float Pitch)
{
    /// <summary>The driver's values, made safe; nothing asked for without a driver.</summary>
    public static VehicleCommand Read(ICarControl? control) => control is null
        ? default
        : new VehicleCommand(
            Pedal(control.Acceleration),
            Pedal(control.BrakeReverse),
            control.HandBrake,
            Axis(control.Horizontal),
            control.Boost,
            Axis(control.Pitch));

    // A misbehaving input source must not put NaN or out-of-range pedals into the drivetrain.
    private static float Pedal(float value) => float.IsFinite(value) ? value.Clamp() : 0f;

    private static float Axis(float value) => float.IsFinite(value) ? value.Clamp(-1f, 1f) : 0f;
}
