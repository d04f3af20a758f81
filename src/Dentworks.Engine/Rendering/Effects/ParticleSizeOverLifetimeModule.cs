namespace Dentworks.Engine;

/// <summary>Multiplies each particle's start size by <see cref="Curve"/> at its age as a fraction of its lifetime (0..1).</summary>
[Serializable]
public sealed class ParticleSizeOverLifetimeModule
{
    public bool Enabled;

    /// <summary>Size factor over the normalised age; none keeps the start size.</summary>
    public AnimationCurve? Curve;
}
