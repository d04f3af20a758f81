namespace Dentworks.Game;

/// <summary>
/// What a car reads from its driver every physics step: the player's input or an AI driver.
/// The car never asks which kind it has.
/// </summary>
public interface ICarControl
{
    /// <summary>Accelerator pedal, 0..1.</summary>
    float Acceleration { get; }

    /// <summary>Brake pedal, 0..1; with an automatic gearbox also the reverse pedal.</summary>
    float BrakeReverse { get; }

    /// <summary>Steering, −1..1, positive to the right.</summary>
    float Horizontal { get; }

    /// <summary>Lean forward or back, −1..1; only two-wheelers read it.</summary>
    float Pitch { get; }

    bool HandBrake { get; }

    /// <summary>Boost (nitrous) requested.</summary>
    bool Boost { get; }
}
