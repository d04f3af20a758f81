using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>
/// How the lot's own surfaces feel under a tyre: the car park's worn, dusty asphalt and the fuel station's smooth
/// concrete with its spills. Both are solid objects of their own, so the ground detector finds their entity.
/// </summary>
public static class LotSurfaces
{
    public const string CarParkCaption = "Car park";
    public const string ForecourtCaption = "Forecourt";

    public static GroundConfig CarPark() => new()
    {
        Caption = CarParkCaption,
        TemperatureDependent = true,
        WheelStiffness = 0.92f,
    };

    public static GroundConfig Forecourt() => new()
    {
        Caption = ForecourtCaption,
        TemperatureDependent = true,
        WheelStiffness = 0.85f,
    };

    /// <summary>Gives <paramref name="surface"/> (the object with the collider the wheels touch) one configuration everywhere.</summary>
    public static ObjectGroundEntity Mark(GameObject surface, GroundConfig config)
    {
        var entity = surface.AddComponent<ObjectGroundEntity>();
        entity.GroundConfig = config;
        return entity;
    }
}
