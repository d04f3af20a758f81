namespace Dentworks.Engine;

/// <summary>Slows particles down like air drag: speed falls by a factor e^(−Drag·t).</summary>
[Serializable]
public sealed class ParticleDampingModule
{
    public bool Enabled;

    /// <summary>Per second; 0 keeps the speed.</summary>
    public float Drag;
}
