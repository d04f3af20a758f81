namespace Dentworks.Content;

/// <summary>How a building's upper floors are glazed.</summary>
public enum BuildingStyle
{
    /// <summary>Separate windows between piers and floor bands (brick and stone blocks).</summary>
    Punched,

    /// <summary>Continuous window bands between solid floor bands (offices).</summary>
    Ribbon,

    /// <summary>Floor-to-floor glass with thin mullions (towers).</summary>
    Curtain,
}
