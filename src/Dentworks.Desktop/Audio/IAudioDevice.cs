namespace Dentworks.Desktop;

/// <summary>The sound card as <see cref="AudioOutput"/> uses it: one pushed stereo stream with two buffers.</summary>
internal interface IAudioDevice
{
    /// <summary>Opens the default playback device; false when there is none.</summary>
    bool Open();

    /// <summary>Creates the stream with buffers of <paramref name="bufferFrames"/> frames of 32-bit float or 16-bit samples.</summary>
    bool OpenStream(int sampleRate, int sampleBits, int bufferFrames);

    /// <summary>A buffer has been played and can be filled again.</summary>
    bool NeedsData { get; }

    void Submit(ReadOnlySpan<float> stereo);

    void Submit(ReadOnlySpan<short> stereo);

    void Play();

    /// <summary>Releases the stream and the device; safe to call when either is not open.</summary>
    void Close();
}
