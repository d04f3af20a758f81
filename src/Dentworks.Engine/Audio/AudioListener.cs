namespace Dentworks.Engine;

/// <summary>
/// The ears: 3D sources are faded by their distance to this object and panned by where they lie along its right
/// axis. With several live listeners the one live the longest is used; with none, 3D sources are heard flat (2D).
/// The static members reach the current host's <see cref="AudioMixer"/>.
/// </summary>
public sealed class AudioListener : Behaviour, ILiveListMember
{
    private AudioMixer? mixer;

    int ILiveListMember.LiveIndex { get; set; } = -1;

    /// <summary>Orders listeners by how long they have been live.</summary>
    internal long LiveSerial { get; set; }

    /// <summary>Master volume of the current host's mixer, 0..1.</summary>
    public static float Volume
    {
        get => AudioMixer.Current.MasterVolume;
        set => AudioMixer.Current.MasterVolume = value;
    }

    /// <summary>Pauses every sound of the current host (a pause menu); sources keep their state.</summary>
    public static bool Pause
    {
        get => AudioMixer.Current.Paused;
        set => AudioMixer.Current.Paused = value;
    }

    internal override void EngineEnabledChanged(bool enabled)
    {
        if (enabled)
        {
            var host = Host;
            mixer = AudioMixer.For(host);
            mixer.Register(this);
            return;
        }

        mixer?.Unregister(this);
    }
}
