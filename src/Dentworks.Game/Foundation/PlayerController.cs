namespace Dentworks.Game;

/// <summary>
/// The root of the player rig, cloned for each car the player takes over: initialising it initialises, in list
/// order, every component of <see cref="InitializeObjects"/> (normally the rig's input, camera and dashboard).
/// </summary>
public class PlayerController : InitializePlayer
{
    public List<InitializePlayer> InitializeObjects = [];

    public override bool Initialize(VehicleController? vehicle)
    {
        if (!base.Initialize(vehicle))
        {
            Destroy(GameObject);
            return false;
        }

        foreach (var component in InitializeObjects)
        {
            if (component.IsAlive() && component != this)
            {
                component.Initialize(Vehicle);
            }
        }

        return IsInitialized;
    }
}
