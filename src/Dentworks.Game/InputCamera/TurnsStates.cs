namespace Dentworks.Game;

/// <summary>Which turn lamps blink: none, the left ones, the right ones, or all of them (hazard lights).</summary>
public enum TurnsStates
{
    Off = 0,
    Left = 1,
    Right = 2,
    Alarm = 3,
}
