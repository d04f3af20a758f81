namespace Dentworks.Game;

/// <summary>Game-wide options.</summary>
public sealed class GameSettings : ScriptableAsset
{
    /// <summary>The unit of speeds shown to the player; anything but a named unit is reported and read as KM.</summary>
    public MeasurementSystem EnumMeasurementSystem = MeasurementSystem.KM;

    /// <summary>Vehicle templates the game knows; an entry whose path did not resolve is null. An empty or unreadable
    /// list is the shipped one: repairs and spawns need a template for every car.</summary>
    [DefaultPath("Cars/Sedan", "Cars/Sports", "Cars/Van", "Cars/Trailer")]
    public List<VehicleController?> AvailableVehicles = [];
}
