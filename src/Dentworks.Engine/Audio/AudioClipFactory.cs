namespace Dentworks.Engine;

/// <summary>
/// Plain test tones for tests, tools and placeholders; the game's own sounds are made by the content project.
/// A sine loops without a click when <c>frequency × seconds</c> is a whole number of cycles.
/// </summary>
public static class AudioClipFactory
{
    /// <summary>A mono sine wave starting at phase 0.</summary>
    public static AudioClip Sine(float frequency, float seconds, float amplitude = 0.5f, int sampleRate = AudioMixer.DefaultSampleRate)
    {
        var data = new float[FrameCount("sine", seconds, ref sampleRate)];
        if (!float.IsFinite(frequency) || !float.IsFinite(amplitude))
        {
            AssetLog.Error($"Sine clip: frequency {frequency} Hz and amplitude {amplitude} must be finite; the clip is silent.");
            return AudioClip.Create($"sine {frequency} Hz", data, 1, sampleRate);
        }

        var step = 2.0 * Math.PI * frequency / sampleRate;
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = amplitude * (float)Math.Sin(step * i);
        }

        return AudioClip.Create($"sine {frequency} Hz", data, 1, sampleRate);
    }

    /// <summary>Mono white noise, uniform in ±<paramref name="amplitude"/>; the same seed gives the same samples.</summary>
    public static AudioClip Noise(float seconds, int seed, float amplitude = 0.5f, int sampleRate = AudioMixer.DefaultSampleRate)
    {
        var data = new float[FrameCount("noise", seconds, ref sampleRate)];
        if (!float.IsFinite(amplitude))
        {
            amplitude = 0f;
        }

        var state = (uint)seed * 2654435761u + 0x9E3779B9u;
        if (state == 0)
        {
            state = 1;
        }

        for (var i = 0; i < data.Length; i++)
        {
            // xorshift32: fixed across runtimes and platforms, unlike System.Random's algorithm choice.
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            data[i] = amplitude * ((state >> 8) * (2f / (1 << 24)) - 1f);
        }

        return AudioClip.Create($"noise {seed}", data, 1, sampleRate);
    }

    private static int FrameCount(string what, float seconds, ref int sampleRate)
    {
        if (sampleRate is < AudioClip.MinFrequency or > AudioClip.MaxFrequency)
        {
            AssetLog.Error($"{what} clip: sample rate {sampleRate} Hz refused; using {AudioMixer.DefaultSampleRate} Hz.");
            sampleRate = AudioMixer.DefaultSampleRate;
        }

        if (!float.IsFinite(seconds) || seconds < 0f || seconds > AudioMixer.MaxRenderSeconds)
        {
            AssetLog.Error($"{what} clip: length {seconds} s refused; use 0 to {AudioMixer.MaxRenderSeconds} s. The clip is empty.");
            return 0;
        }

        return (int)Math.Round(seconds * (double)sampleRate);
    }
}
