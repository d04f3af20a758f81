namespace Dentworks.Engine;

/// <summary>What every particle starts with, and how the emitter's clock runs.</summary>
[Serializable]
public sealed class ParticleMainModule
{
    public const int DefaultMaxParticles = 1000;

    /// <summary>Seconds of one emission cycle (bursts and the rate run on this clock).</summary>
    public float Duration = 5f;

    /// <summary>Start the cycle again after <see cref="Duration"/>; otherwise emission ends there.</summary>
    public bool Looping = true;

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange StartLifetime = 5f;

    /// <summary>Metres per second along the shape's emission direction.</summary>
    public FloatRange StartSpeed = 5f;

    /// <summary>Edge length of the particle's billboard in metres.</summary>
    public FloatRange StartSize = 1f;

    /// <summary>Billboard roll in degrees.</summary>
    public FloatRange StartRotation = 0f;

    /// <summary>Billboard roll speed in degrees per second.</summary>
    public FloatRange RotationSpeed = 0f;

    public ColorRange StartColor = Color.White;

    /// <summary>Multiplies the physics gravity (0: particles float).</summary>
    public float GravityModifier;

    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;

    /// <summary>Living particles at most; emission beyond it is dropped. The pool is sized once to this.</summary>
    public int MaxParticles = DefaultMaxParticles;

    /// <summary>Start playing whenever the emitter becomes live (its object activated).</summary>
    public bool PlayOnAwake = true;

    /// <summary>Draw the emitter's random numbers from the host's generator; otherwise from <see cref="RandomSeed"/>.</summary>
    public bool AutoRandomSeed = true;

    public int RandomSeed;
}
