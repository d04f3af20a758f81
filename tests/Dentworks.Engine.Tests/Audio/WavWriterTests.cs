/*
 * Checks WavWriter by writing a rendered mix to a temporary folder and reading the bytes back,
 * field by field and sample by sample. The conversion to 16 bits is also tested alone, and failed
 * writes must return false and log an error. The rig supplies both the mix and the host whose log
 * is inspected.
 */
using System.Buffers.Binary;
using System.Text;

namespace Dentworks.Engine.Tests;

public sealed class WavWriterTests : IDisposable
{
    /// <summary>
    /// A new GUID gives each test case its own folder, so parallel runs cannot touch each other's
    /// files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dentworks-wav-" + Guid.NewGuid().ToString("N"));
    private readonly AudioRig rig = new();

    public WavWriterTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        rig.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_rendered_mix_is_written_as_16_bit_stereo_PCM_with_a_correct_header()
    {
        rig.Source(AudioClipFactory.Sine(440f, 1f, 0.5f)).PanStereo = -1f;
        var mix = rig.Render(0.5f);
        var path = Path.Combine(folder, "mix.wav");

        Assert.True(WavWriter.Write(path, mix, 2, AudioRig.Rate));

        var bytes = File.ReadAllBytes(path);
        var header = bytes.AsSpan();
        Assert.Equal(WavWriter.HeaderBytes + mix.Length * 2, bytes.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        Assert.Equal((uint)(bytes.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(header[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(16u, BinaryPrimitives.ReadUInt32LittleEndian(header[16..]));
        // Format 1 is uncompressed PCM, followed by the channel count.
        Assert.Equal((1, 2), (BinaryPrimitives.ReadUInt16LittleEndian(header[20..]), BinaryPrimitives.ReadUInt16LittleEndian(header[22..])));
        Assert.Equal((uint)AudioRig.Rate, BinaryPrimitives.ReadUInt32LittleEndian(header[24..]));
        // Bytes per second: two channels of two bytes make 4 per frame, the same 4 as the block
        // size checked next.
        Assert.Equal((uint)AudioRig.Rate * 4, BinaryPrimitives.ReadUInt32LittleEndian(header[28..]));
        Assert.Equal((4, 16), (BinaryPrimitives.ReadUInt16LittleEndian(header[32..]), BinaryPrimitives.ReadUInt16LittleEndian(header[34..])));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal((uint)mix.Length * 2, BinaryPrimitives.ReadUInt32LittleEndian(header[40..]));

        // Hard left: the left channel carries the tone at 0.5, the right one nothing.
        var peakLeft = 0;
        var peakRight = 0;
        // Steps one frame of 4 bytes at a time, left sample first and right sample 2 bytes later.
        for (var i = WavWriter.HeaderBytes; i < bytes.Length; i += 4)
        {
            // Widened to int first, because Math.Abs on a short throws for -32768.
            peakLeft = Math.Max(peakLeft, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(header[i..])));
            peakRight = Math.Max(peakRight, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(header[(i + 2)..])));
        }

        // Panned hard left, the tone keeps its full 0.5, and 0.5 × 32767 = 16383.5; the range
        // allows for rounding and for peaks that fall between samples.
        Assert.InRange(peakLeft, 16380, 16385);
        Assert.Equal(0, peakRight);
    }

    /// <summary>
    /// Scaling by 32767 both ways makes -1 give -32767, and 0.5 gives 16383.5, rounded to 16384.
    /// Values beyond ±1 clamp and do not wrap around, and NaN becomes silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(2f, 32767)]
    [InlineData(-5f, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(float.NaN, 0)]
    public void Samples_are_rounded_and_clamped_to_16_bits(float sample, short expected)
    {
        Assert.Equal(expected, WavWriter.ToPcm16(sample));
    }

    [Fact]
    public void A_file_that_cannot_be_written_or_a_bad_format_is_reported_not_thrown()
    {
        // The subfolder does not exist, so opening the file fails.
        Assert.False(WavWriter.Write(Path.Combine(folder, "missing", "x.wav"), [0f, 0f], 2, 48000));
        Assert.False(WavWriter.Write(Path.Combine(folder, "y.wav"), [0f], 0, 48000));
        // Zero channels must be refused before a file is created, so none is left behind.
        Assert.False(File.Exists(Path.Combine(folder, "y.wav")));
        Assert.Equal(2, rig.Host.Log.Count(LogType.Error));
    }
}
