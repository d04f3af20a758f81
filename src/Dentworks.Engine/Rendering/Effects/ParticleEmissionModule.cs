namespace Dentworks.Engine;

/// <summary>How many particles the emitter makes on its own while playing.</summary>
[Serializable]
public sealed class ParticleEmissionModule
{
    public bool Enabled = true;

    /// <summary>Particles per second of the emitter's clock.</summary>
    public float RateOverTime = 10f;

    /// <summary>Particles per metre the emitter moves in the world (exhausts, dust behind a moving car).</summary>
    public float RateOverDistance;

    public List<ParticleBurst> Bursts = [];
}
