namespace Dentworks.Engine;

/// <summary>Tints each particle from <see cref="Start"/> at birth to <see cref="End"/> at death (alpha included), times its start colour.</summary>
[Serializable]
public sealed class ParticleColorOverLifetimeModule
{
    public bool Enabled;

    public Color Start = Color.White;

    public Color End = Color.White;
}
