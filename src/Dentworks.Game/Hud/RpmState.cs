namespace Dentworks.Game;

/// <summary>Revolution band of the dashboard's tint.</summary>
public enum RpmState
{
    Low = 0,
    Medium = 1,
    High = 2,
}
