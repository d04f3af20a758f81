namespace Dentworks.Game;

/// <summary>
/// Base of everything that belongs to the player of a car (input, chase camera, dashboard): it must be told
/// which vehicle it serves. A component placed in a scene with <see cref="TargetVehicle"/> set binds itself
/// before the first frame.
/// </summary>
public class InitializePlayer : Behaviour
{
    [Authored]
    protected VehicleController? TargetVehicle;

    public VehicleController? Vehicle { get; private set; }

    /// <summary>The bound vehicle when it is a car, else null (a trailer).</summary>
    public CarController? Car { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>Binds this component to <paramref name="vehicle"/>. Overrides call the base first and return <see cref="IsInitialized"/>.</summary>
    public virtual bool Initialize(VehicleController? vehicle)
    {
        var alive = vehicle.IsAlive() ? vehicle : null;
        Vehicle = alive;
        Car = alive as CarController;
        IsInitialized = alive is not null;
        if (!IsInitialized)
        {
            Debug.LogError("Error initialize player: Car is null", this);
        }

        return IsInitialized;
    }

    public override void Start()
    {
        if (TargetVehicle is not null)
        {
            Initialize(TargetVehicle);
        }
    }
}
