namespace Dentworks.Game;

/// <summary>Unit conversion factors from metres per second.</summary>
public static class C
{
    // The float nearest the exact 3600 / 1609.344.
    public const float MPHMult = 2.2369363f;

    public const float KPHMult = 3.6f;
}
