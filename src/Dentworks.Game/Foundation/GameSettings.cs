namespace Dentworks.Game;

/// <summary>Game-wide options.</summary>
public sealed class GameSettings : ScriptableAsset
{
    /// <summary>The unit of speeds shown to the player.</summary>
    public MeasurementSystem EnumMeasurementSystem = MeasurementSystem.KM;

    /// <summary>Vehicle templates the game knows; an entry whose path did not resolve is null.</summary>
    public List<VehicleController?> AvailableVehicles = [];
}
