namespace Dentworks.Engine;

/// <summary>Where living particles are kept: following the emitter, or left behind in the world.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the emitter's transform.</summary>
    Local,

    /// <summary>Particles stay where they were emitted while the emitter moves on.</summary>
    World,
}
