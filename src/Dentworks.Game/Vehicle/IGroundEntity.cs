namespace Dentworks.Game;

/// <summary>A surface that tells wheels which ground configuration applies at a contact point.</summary>
public abstract class IGroundEntity : Behaviour
{
    /// <summary>The configuration at <paramref name="position"/> (world); null defers to the scene's default.</summary>
    public abstract GroundConfig? GetGroundConfig(Vector3 position);
}
