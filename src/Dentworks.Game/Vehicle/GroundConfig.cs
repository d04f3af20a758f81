namespace Dentworks.Game;

/// <summary>How a surface feels and sounds under a tyre: grip multiplier, sounds and particles.</summary>
/// <remarks>
/// The clip and particle slots are typed as engine objects until the engine's audio clip and particle
/// emitter types exist; the sound and effects components narrow them.
/// </remarks>
[Serializable]
public sealed class GroundConfig
{
    public string Caption = "";

    /// <summary>Rolling sound on this surface.</summary>
    public EngineObject? IdleAudioClip;

    /// <summary>Skid sound on this surface.</summary>
    public EngineObject? SlipAudioClip;

    /// <summary>Rolling dust emitter template.</summary>
    public EngineObject? IdleParticles;

    /// <summary>Skid smoke emitter template.</summary>
    public EngineObject? SlipParticles;

    /// <summary>Effects scale with the tyre temperature.</summary>
    public bool TemperatureDependent;

    /// <summary>Effects scale with the wheel's speed.</summary>
    public bool SpeedDependent;

    /// <summary>Tyre grip multiplier on this surface; 1 is full grip.</summary>
    public float WheelStiffness = 1f;
}
