namespace Dentworks.Engine;

/// <summary>
/// A sound asset: 32-bit float samples, mono or stereo interleaved (left, right), at its own sample rate.
/// Clips are made in code (<see cref="Create(string, float[], int, int)"/>, <see cref="AudioClipFactory"/>);
/// a source plays it resampled to the mixer's rate. Samples are kept finite: NaN and infinities become 0.
/// </summary>
public sealed class AudioClip : EngineObject, IAssetCopy
{
    public const int MinFrequency = 1000;
    public const int MaxFrequency = 384_000;

    private float[] data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        this.data = data;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>1 (mono) or 2 (stereo, interleaved left/right).</summary>
    public int Channels { get; }

    /// <summary>Sample rate in samples per second per channel.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames (one value per channel each).</summary>
    public int Samples => data.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The interleaved samples the mixer reads; never null, a multiple of <see cref="Channels"/> long.</summary>
    internal float[] Data => data;

    /// <summary>A clip holding a copy of <paramref name="samples"/> (interleaved when stereo).</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        return Create(name, (ReadOnlySpan<float>)samples, channels, frequency);
    }

    /// <summary>
    /// A clip holding a copy of <paramref name="samples"/>. A channel count other than 1 or 2 gives an empty mono
    /// clip, a sample rate outside <see cref="MinFrequency"/>..<see cref="MaxFrequency"/> is replaced by 48000 Hz and a
    /// trailing partial frame is dropped; each is logged.
    /// </summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        name ??= "";
        if (channels is not (1 or 2))
        {
            Report(name, $"has {channels} channels; only mono (1) and stereo (2) are supported, so it is left silent.");
            return new AudioClip(name, [], 1, AudioMixer.DefaultSampleRate);
        }

        frequency = CheckedFrequency(name, frequency);
        var usable = samples.Length - samples.Length % channels;
        if (usable != samples.Length)
        {
            Report(name, $"has {samples.Length} samples, not a whole number of {channels}-channel frames; the last {samples.Length - usable} are dropped.");
        }

        var copy = samples[..usable].ToArray();
        Sanitize(name, copy);
        return new AudioClip(name, copy, channels, frequency);
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        name ??= "";
        if (channels is not (1 or 2))
        {
            Report(name, $"has {channels} channels; only mono (1) and stereo (2) are supported, so it is left silent.");
            return new AudioClip(name, [], 1, AudioMixer.DefaultSampleRate);
        }

        if (lengthSamples < 0)
        {
            Report(name, $"length {lengthSamples} refused; the clip is empty.");
            lengthSamples = 0;
        }

        return new AudioClip(name, new float[(long)lengthSamples * channels], channels, CheckedFrequency(name, frequency));
    }

    /// <summary>
    /// Copies interleaved samples starting at frame <paramref name="offsetSamples"/> into <paramref name="destination"/>,
    /// as many as fit; the rest of <paramref name="destination"/> is left alone. False when the offset is outside the clip.
    /// </summary>
    public bool GetData(Span<float> destination, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > Samples)
        {
            Report(Name, $"GetData offset {offsetSamples} is outside the clip's {Samples} frames.");
            return false;
        }

        var start = offsetSamples * Channels;
        var count = Math.Min(destination.Length, data.Length - start);
        data.AsSpan(start, count).CopyTo(destination);
        return true;
    }

    /// <summary>
    /// Overwrites interleaved samples from frame <paramref name="offsetSamples"/>; what runs past the end is dropped.
    /// Playing voices hear the change at once. False when the offset is outside the clip.
    /// </summary>
    public bool SetData(ReadOnlySpan<float> source, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > Samples)
        {
            Report(Name, $"SetData offset {offsetSamples} is outside the clip's {Samples} frames.");
            return false;
        }

        var start = offsetSamples * Channels;
        var count = Math.Min(source.Length, data.Length - start);
        var target = data.AsSpan(start, count);
        source[..count].CopyTo(target);
        Sanitize(Name, target);
        return true;
    }

    EngineObject IAssetCopy.CopyAsset() => new AudioClip(Name, (float[])data.Clone(), Channels, Frequency);

    private static int CheckedFrequency(string name, int frequency)
    {
        if (frequency is >= MinFrequency and <= MaxFrequency)
        {
            return frequency;
        }

        Report(name, $"sample rate {frequency} Hz refused; using {AudioMixer.DefaultSampleRate} Hz.");
        return AudioMixer.DefaultSampleRate;
    }

    private static void Sanitize(string name, Span<float> samples)
    {
        var replaced = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            if (!float.IsFinite(samples[i]))
            {
                samples[i] = 0f;
                replaced++;
            }
        }

        if (replaced > 0)
        {
            Report(name, $"{replaced} samples were NaN or infinite and are silenced.");
        }
    }

    private static void Report(string name, string message) =>
        AssetLog.Error($"Audio clip '{name}' {message}", name);
}
