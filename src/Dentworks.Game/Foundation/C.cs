namespace Dentworks.Game;

/// <summary>Unit conversion factors from metres per second.</summary>
public static class C
{
    // The float nearest the exact 3600 / 1609.344.
    public const float MPHMult = 2.2369363f;

    public const float KPHMult = 3.6f;

    /// <summary>Metres per second to the unit of <paramref name="system"/>. The factor and <see cref="UnitLabel"/>
    /// decide alike (miles only for <see cref="MeasurementSystem.Mile"/>), so a value is never shown under the wrong unit.</summary>
    public static float HourMult(MeasurementSystem system) => system == MeasurementSystem.Mile ? MPHMult : KPHMult;

    /// <summary>The label of the unit <see cref="HourMult"/> converts to.</summary>
    public static string UnitLabel(MeasurementSystem system) => system == MeasurementSystem.Mile ? "mph" : "kmh";
}
