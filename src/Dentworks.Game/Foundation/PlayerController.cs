namespace Dentworks.Game;

// Becomes the player rig that binds input, the chase camera and the dashboard to a car.
public class PlayerController : Behaviour
{
}
