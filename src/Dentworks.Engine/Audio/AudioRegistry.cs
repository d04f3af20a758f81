namespace Dentworks.Engine;

/// <summary>The host's mixer, found through <see cref="GameHost.Statics{T}"/>.</summary>
internal sealed class AudioRegistry
{
    public AudioMixer? Mixer { get; set; }
}
