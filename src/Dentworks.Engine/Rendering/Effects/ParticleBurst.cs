namespace Dentworks.Engine;

/// <summary>A number of particles emitted at once when the emitter's clock passes <see cref="Time"/>, once per loop.</summary>
[Serializable]
public struct ParticleBurst : IEquatable<ParticleBurst>
{
    /// <summary>Seconds after the start of each loop.</summary>
    public float Time;

    public int Count;

    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
    }

    public readonly bool Equals(ParticleBurst other) => Time.Equals(other.Time) && Count == other.Count;

    public override readonly bool Equals(object? obj) => obj is ParticleBurst other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Time, Count);

    public static bool operator ==(ParticleBurst left, ParticleBurst right) => left.Equals(right);

    public static bool operator !=(ParticleBurst left, ParticleBurst right) => !left.Equals(right);
}
