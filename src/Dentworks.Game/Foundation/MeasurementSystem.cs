namespace Dentworks.Game;

/// <summary>The unit speeds are shown in; the values are stored in settings assets, so they never move.</summary>
public enum MeasurementSystem
{
    KM = 0,
    Mile = 1,
}
