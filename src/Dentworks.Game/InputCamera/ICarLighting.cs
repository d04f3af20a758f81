namespace Dentworks.Game;

/// <summary>
/// What the player's input asks of a car's lamps. The car's lighting component implements it; <see cref="UserInput"/>
/// looks it up on the car, so a car without lamps simply has none.
/// </summary>
public interface ICarLighting
{
    /// <summary>Toggles the headlights, when the car has any.</summary>
    void SwitchMainLights();

    /// <summary>Starts blinking <paramref name="state"/>'s lamps; the state already blinking switches them off again.</summary>
    void TurnsEnable(TurnsStates state);
}
