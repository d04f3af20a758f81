namespace Dentworks.Game;

/// <summary>A surface with one configuration everywhere (a road, a grass patch, a metal ramp).</summary>
public class ObjectGroundEntity : IGroundEntity
{
    /// <summary>Left empty, the surface uses the scene's default configuration.</summary>
    public GroundConfig? GroundConfig;

    public override GroundConfig? GetGroundConfig(Vector3 position) => GroundConfig;
}
