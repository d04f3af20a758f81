namespace Dentworks.Game.Tests;

/// <summary>The three settings records of a car in one asset, as the car templates' tuning files hold them.</summary>
[Serializable]
internal sealed class CarTuning
{
    public EngineConfig Engine = new();

    public GearboxConfig Gearbox = new();

    public SteerConfig Steer = new();
}
