/*
 * Checks how the audio output drives a sound card and the mixer, using a headless host and a fake
 * device that records what it is given. Each test installs an output over its own fake as the
 * host's backend system, then steps frames and reads the fake's fields, the log and the mixer's
 * AutoAdvance flag. The fake's fields must be set before the first step, because that is when the
 * output opens the device. With a working stream the sound moves on only as buffers are submitted;
 * without one it moves with the frames.
 */
using Dentworks.Engine;

namespace Dentworks.Desktop.Tests;

/// <summary>The audio output against a stand-in sound card, on a headless host.</summary>
public sealed class AudioOutputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no device, source or log entry carries
    /// over.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class FakeDevice : IAudioDevice
    {
        public bool HasDevice = true;
        public int AcceptedBits = 32;
        public int FreeBuffers = 2;
        public int Opens;
        public int Closes;
        public bool Playing;
        public (int Rate, int Bits, int Frames)? Stream;
        public readonly List<float> Floats = [];
        public readonly List<short> Shorts = [];

        /// <summary>
        /// False until a stream has been accepted, and again once the free buffers are used up.
        /// </summary>
        public bool NeedsData => Stream is not null && FreeBuffers > 0;

        public bool Open()
        {
            Opens++;
            return HasDevice;
        }

        public bool OpenStream(int sampleRate, int sampleBits, int bufferFrames)
        {
            // A refusal leaves Stream null; with AcceptedBits at 16, the output gets its stream
            // only by also asking for 16 bits.
            if (sampleBits != AcceptedBits)
            {
                return false;
            }

            Stream = (sampleRate, sampleBits, bufferFrames);
            return true;
        }

        public void Submit(ReadOnlySpan<float> stereo)
        {
            // A buffer taken here is never handed back: a test raises FreeBuffers itself to play
            // the part of a card that has finished one.
            FreeBuffers--;
            Floats.AddRange(stereo.ToArray());
        }

        public void Submit(ReadOnlySpan<short> stereo)
        {
            FreeBuffers--;
            Shorts.AddRange(stereo.ToArray());
        }

        public void Play() => Playing = true;

        public void Close() => Closes++;
    }

    private AudioSource Tone(float value)
    {
        // One second of a constant level, looped, so any rendered stretch has the same known
        // value; the hard left pan tells the two channels apart.
        var data = new float[AudioMixer.DefaultSampleRate];
        Array.Fill(data, value);
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("level", data, 1, AudioMixer.DefaultSampleRate);
        source.Loop = true;
        source.PanStereo = -1f;
        source.Play();
        return source;
    }

    [Fact]
    public void Without_a_device_it_says_so_once_and_the_mixer_keeps_time_with_the_frames()
    {
        var device = new FakeDevice { HasDevice = false };
        var output = new AudioOutput(device);
        host.InstallBackendSystem(BackendSlot.AudioOutput, output);
        var source = Tone(0.5f);

        host.RunFrames(30);

        Assert.Equal(1, host.Log.Entries.Count(e => e.Message == AudioOutput.NoDeviceMessage && e.Type == LogType.Log));
        Assert.Equal(1, device.Opens);
        Assert.Null(device.Stream);
        Assert.False(output.IsPlaying);
        Assert.True(AudioMixer.For(host).AutoAdvance);
        // Thirty frames come to half a second, so the time is that of the frames even with no
        // device.
        Assert.Equal(0.5f, source.Time, 3);
    }

    [Theory]
    [InlineData(32)]
    [InlineData(16)]
    public void With_a_device_every_free_buffer_is_filled_from_the_mixer_which_then_follows_the_device(int bits)
    {
        var device = new FakeDevice { AcceptedBits = bits };
        var output = new AudioOutput(device);
        host.InstallBackendSystem(BackendSlot.AudioOutput, output);
        var source = Tone(0.5f);

        host.Step();

        Assert.Equal((AudioMixer.DefaultSampleRate, bits, AudioOutput.BufferFrames), device.Stream);
        Assert.True(device.Playing);
        Assert.True(output.IsPlaying);
        Assert.Equal(bits, output.SampleBits);
        Assert.False(AudioMixer.For(host).AutoAdvance);
        // The fake starts with two free buffers, and a single step must fill both.
        Assert.Equal(2 * AudioOutput.BufferFrames, output.FramesSubmitted);

        // Nothing is rendered while the device is busy: the sound waits for it, not for the frames.
        host.RunFrames(10);
        Assert.Equal(2 * AudioOutput.BufferFrames, output.FramesSubmitted);
        Assert.Equal(2f * AudioOutput.BufferFrames / AudioMixer.DefaultSampleRate, source.Time, 4);

        device.FreeBuffers = 1;
        host.Step();
        Assert.Equal(3 * AudioOutput.BufferFrames, output.FramesSubmitted);

        // Hard left at 0.5: left carries the level, right is silent.
        var left = bits == 32 ? device.Floats[^2] : device.Shorts[^2] / 32767f;
        // Samples are interleaved left then right, so the last two values are one stereo frame.
        // 16-bit values are divided by 32767 to compare on the same scale.
        var right = bits == 32 ? device.Floats[^1] : device.Shorts[^1] / 32767f;
        Assert.Equal(0.5f, left, 3);
        Assert.Equal(0f, right);
        Assert.Equal(3 * AudioOutput.BufferFrames * 2, bits == 32 ? device.Floats.Count : device.Shorts.Count);
    }

    [Fact]
    public void A_device_that_refuses_both_sample_formats_is_closed_and_the_game_runs_silently()
    {
        // The device itself opens but accepts neither 32 nor 16 bits, so it has to be closed
        // again. Three frames with one error and one close show that the attempt isn't repeated.
        var device = new FakeDevice { AcceptedBits = 24 };
        var output = new AudioOutput(device);
        host.InstallBackendSystem(BackendSlot.AudioOutput, output);

        host.RunFrames(3);

        Assert.False(output.IsPlaying);
        Assert.Equal(1, device.Closes);
        Assert.True(AudioMixer.For(host).AutoAdvance);
        Assert.Equal(1, host.Log.Count(LogType.Error));
    }

    [Fact]
    public void Shutting_the_host_down_closes_the_device_once()
    {
        var device = new FakeDevice();
        host.InstallBackendSystem(BackendSlot.AudioOutput, new AudioOutput(device));
        host.Step();

        // The class's own Dispose calls this yet again after the test, so the host has to accept
        // repeated calls.
        host.Dispose();
        host.Dispose();

        Assert.Equal(1, device.Closes);
    }

    [Fact]
    public void The_output_runs_after_the_mixer_in_the_frame()
    {
        var output = new AudioOutput(new FakeDevice());
        host.InstallBackendSystem(BackendSlot.AudioOutput, output);
        var mixer = AudioMixer.For(host);

        Assert.True(host.Systems.ToList().IndexOf(output) > host.Systems.ToList().IndexOf(mixer));
    }
}
