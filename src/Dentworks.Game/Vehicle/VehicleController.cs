namespace Dentworks.Game;

// Becomes the vehicle body: speed, ground contact, collision and reset events.
public class VehicleController : Behaviour
{
    public string VehicleName = "";
}
