namespace Dentworks.Game.Tests;

/// <summary>A driver whose six values the test sets directly.</summary>
internal sealed class ScriptedCarControl : ICarControl
{
    public float Acceleration { get; set; }

    public float BrakeReverse { get; set; }

    public float Horizontal { get; set; }

    public float Pitch { get; set; }

    public bool HandBrake { get; set; }

    public bool Boost { get; set; }
}
