using System.Buffers.Binary;

namespace Dentworks.Engine;

/// <summary>Writes float samples as a 16-bit PCM WAV file, to listen to or measure rendered sound.</summary>
public static class WavWriter
{
    public const int HeaderBytes = 44;

    /// <summary>
    /// Writes <paramref name="samples"/> (interleaved when <paramref name="channels"/> &gt; 1), clamped to -1..1, to
    /// <paramref name="path"/>, replacing the file. False, with a logged error, when the file can't be written.
    /// </summary>
    public static bool Write(string path, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        if (!CheckFormat(channels, sampleRate))
        {
            return false;
        }

        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            return Write(file, samples, channels, sampleRate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Report($"WAV file {path} couldn't be written: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Writes the WAV header and samples to <paramref name="stream"/>; a trailing partial frame is dropped.
    /// False, with a logged error, for a channel count or rate a WAV reader would choke on.
    /// </summary>
    public static bool Write(Stream stream, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!CheckFormat(channels, sampleRate))
        {
            return false;
        }

        samples = samples[..(samples.Length - samples.Length % channels)];
        var dataBytes = (long)samples.Length * 2;
        if (dataBytes > uint.MaxValue - HeaderBytes)
        {
            Report($"{samples.Length} samples are too many for one WAV file; only the first 4 GB are written.");
            samples = samples[..(int)((uint.MaxValue - HeaderBytes) / 2 / channels * channels)];
            dataBytes = (long)samples.Length * 2;
        }

        Span<byte> header = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)dataBytes);
        stream.Write(header);

        Span<byte> chunk = stackalloc byte[4096];
        while (samples.Length > 0)
        {
            var count = Math.Min(samples.Length, chunk.Length / 2);
            for (var i = 0; i < count; i++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(chunk[(i * 2)..], ToPcm16(samples[i]));
            }

            stream.Write(chunk[..(count * 2)]);
            samples = samples[count..];
        }

        return true;
    }

    internal static short ToPcm16(float sample)
    {
        if (float.IsNaN(sample))
        {
            return 0;
        }

        return (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * 32767f);
    }

    private static bool CheckFormat(int channels, int sampleRate)
    {
        if (channels is >= 1 and <= 8 && sampleRate is >= 1000 and <= 384_000)
        {
            return true;
        }

        Report($"a WAV file of {channels} channels at {sampleRate} Hz isn't written; use 1 to 8 channels at 1000 to 384000 Hz.");
        return false;
    }

    private static void Report(string message) => AssetLog.Error(message);
}
