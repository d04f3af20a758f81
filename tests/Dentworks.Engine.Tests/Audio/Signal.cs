/*
 * Turns rendered stereo buffers into numbers that tests can assert on. Channel cuts one side and a
 * time window out of the interleaved data, and the level and frequency measures work on that mono
 * result. MaxStep and Concat take the interleaved data as it is, and times are converted at
 * AudioRig.Rate throughout.
 */
namespace Dentworks.Engine.Tests;

/// <summary>Measurements on interleaved stereo buffers; channel 0 is left, 1 is right.</summary>
internal static class Signal
{
    public static float[] Channel(float[] stereo, int channel, float fromSeconds = 0f, float toSeconds = float.MaxValue)
    {
        var first = Math.Min(stereo.Length / 2, (int)(fromSeconds * AudioRig.Rate));
        // The default end means up to the last frame and is handled apart, as it is far too large
        // to convert to an int.
        var last = Math.Min(stereo.Length / 2, toSeconds == float.MaxValue ? int.MaxValue : (int)(toSeconds * AudioRig.Rate));
        // A window that starts past its end or past the buffer gives an empty array.
        var result = new float[Math.Max(0, last - first)];
        for (var i = 0; i < result.Length; i++)
        {
            // Frame 3 of the right channel, for example, is at 3 × 2 + 1 = 7.
            result[i] = stereo[(first + i) * 2 + channel];
        }

        return result;
    }

    public static double Rms(float[] samples)
    {
        if (samples.Length == 0)
        {
            return 0;
        }

        var sum = 0.0;
        foreach (var s in samples)
        {
            sum += (double)s * s;
        }

        return Math.Sqrt(sum / samples.Length);
    }

    public static double Peak(float[] samples) => samples.Length == 0 ? 0 : samples.Max(s => Math.Abs(s));

    /// <summary>Frequency from the number of sign changes over the buffer.</summary>
    public static double ZeroCrossingFrequency(float[] samples)
    {
        var crossings = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            // Zero counts as positive, so a run of silence adds no crossings.
            if (samples[i - 1] < 0 != samples[i] < 0)
            {
                crossings++;
            }
        }

        // A cycle crosses zero twice: 880 crossings in one second make 440 Hz.
        return crossings / 2.0 / ((double)samples.Length / AudioRig.Rate);
    }

    /// <summary>Amplitude of the <paramref name="frequency"/> component (Goertzel over the whole buffer).</summary>
    public static double Amplitude(float[] samples, double frequency)
    {
        var w = 2 * Math.PI * frequency / AudioRig.Rate;
        var coefficient = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        foreach (var x in samples)
        {
            var s0 = x + coefficient * s1 - s2;
            s2 = s1;
            s1 = s0;
        }

        var power = s1 * s1 + s2 * s2 - coefficient * s1 * s2;
        // A matching sine of amplitude A over N samples gives a root of about A × N / 2, hence the
        // scaling. Rounding can push the power just below zero, which would make the root NaN.
        return 2 * Math.Sqrt(Math.Max(0, power)) / samples.Length;
    }

    /// <summary>The largest change between neighbouring samples of either channel.</summary>
    public static double MaxStep(float[] stereo, float fromSeconds = 0f)
    {
        var max = 0.0;
        // Begins at the second frame, since each sample is compared with the one two places back,
        // its neighbour in the same channel. Doubling after the cast keeps the start on a left
        // sample.
        for (var i = Math.Max(2, (int)(fromSeconds * AudioRig.Rate) * 2); i < stereo.Length; i++)
        {
            max = Math.Max(max, Math.Abs(stereo[i] - stereo[i - 2]));
        }

        return max;
    }

    public static float[] Concat(params float[][] parts) => parts.SelectMany(p => p).ToArray();
}
