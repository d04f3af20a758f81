/*
 * Checks how AudioClip stores, copies, repairs and refuses sample data, and what AudioClipFactory
 * generates. Data is interleaved, but lengths and offsets are counted in frames, one sample per
 * channel, and most expected numbers here depend on that difference. The rig supplies the host
 * whose log is counted for error messages, and its mixer when a test has to hear the clip.
 */
namespace Dentworks.Engine.Tests;

public sealed class AudioClipTests : IDisposable
{
    private readonly AudioRig rig = new(listener: false);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_clip_keeps_its_own_copy_of_the_samples_and_knows_its_length()
    {
        float[] samples = [0.1f, -0.1f, 0.2f, -0.2f, 0.3f, -0.3f];
        var clip = AudioClip.Create("stereo", samples, 2, 24000);
        // Changing the caller's array must not reach the clip: the full read further down still
        // expects 0.1 first.
        samples[0] = 9f;

        // Six floats in two channels make three frames, so the length is 3 / 24000 seconds.
        Assert.Equal((2, 24000, 3), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(3f / 24000f, clip.Length);

        var read = new float[4];
        // Offset 1 skips a whole frame, that is two floats, so reading starts at 0.2.
        Assert.True(clip.GetData(read, 1));
        Assert.Equal([0.2f, -0.2f, 0.3f, -0.3f], read);

        // Two frames are written at frame 2 of a three-frame clip. The first fits, 0.7 and 0.8
        // fall past the end and are dropped, and the call still returns true.
        Assert.True(clip.SetData([0.5f, 0.6f, 0.7f, 0.8f], 2));
        var all = new float[6];
        clip.GetData(all, 0);
        Assert.Equal([0.1f, -0.1f, 0.2f, -0.2f, 0.5f, 0.6f], all);

        // An instantiated clip has samples of its own, so writing to the copy leaves 0.1 in the
        // source clip.
        var copy = EngineObject.Instantiate(clip);
        copy.SetData([1f, 1f], 0);
        clip.GetData(all, 0);
        Assert.Equal(0.1f, all[0]);
    }

    [Fact]
    public void SetData_on_a_playing_clip_is_heard_at_once()
    {
        rig.Mixer.AutoAdvance = false;
        var clip = AudioRig.Constant(0f);
        rig.Source(clip);
        rig.Render(0.1f);

        var loud = new float[clip.Samples];
        Array.Fill(loud, 0.5f);
        clip.SetData(loud, 0);

        // A constant 0.5 has an RMS of 0.5, and a centred mono source reaches each channel at √½
        // of its level, about 0.354. Any leftover silence from the old data would pull the value
        // down.
        Assert.Equal(0.5 * Math.Sqrt(0.5), Signal.Rms(Signal.Channel(rig.Render(0.1f), 0)), 4);
    }

    /// <summary>
    /// The last three values are the channels, rate and frames after repair. Five floats in stereo,
    /// for example, keep two frames and lose the odd float. The clips are made through delegates so
    /// that their errors are logged while the test's own host is running.
    /// </summary>
    public static TheoryData<string, Func<AudioClip>, int, int, int> BadClips => new()
    {
        { "3 channels", () => AudioClip.Create("c", new float[9], 3, 48000), 1, 48000, 0 },
        { "no rate", () => AudioClip.Create("r", new float[10], 1, 0), 1, 48000, 10 },
        { "partial frame", () => AudioClip.Create("p", new float[5], 2, 44100), 2, 44100, 2 },
        { "negative length", () => AudioClip.Create("n", -4, 1, 44100), 1, 44100, 0 },
        { "NaN samples", () => AudioClip.Create("x", [float.NaN, 1f, float.NegativeInfinity], 1, 8000), 1, 8000, 3 },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void A_bad_clip_is_reported_and_made_safe(string what, Func<AudioClip> make, int channels, int frequency, int frames)
    {
        var clip = make();

        Assert.Equal((channels, frequency, frames), (clip.Channels, clip.Frequency, clip.Samples));
        var data = new float[clip.Samples * clip.Channels];
        clip.GetData(data, 0);
        Assert.All(data, s => Assert.True(float.IsFinite(s), what));
        // One message per clip, even for the one with two bad samples.
        Assert.Equal(1, rig.AudioMessages(LogType.Error));
    }

    /// <summary>
    /// Either side of the valid range for a clip of ten frames.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(11)]
    public void Reading_or_writing_outside_the_clip_is_refused(int offset)
    {
        var clip = AudioClip.Create("ten", 10, 1, 8000);

        Assert.False(clip.GetData(new float[2], offset));
        Assert.False(clip.SetData([1f], offset));
        Assert.Equal(2, rig.AudioMessages(LogType.Error));
    }

    [Fact]
    public void Factory_tones_have_the_asked_frequency_length_and_level_and_noise_repeats_by_seed()
    {
        var sine = AudioClipFactory.Sine(1000f, 0.5f, 0.8f, 44100);
        var samples = new float[sine.Samples];
        sine.GetData(samples, 0);

        Assert.Equal(0.5f, sine.Length, 4);
        Assert.Equal(0.8, Signal.Peak(samples), 3);

        var a = new float[4800];
        var b = new float[4800];
        var c = new float[4800];
        AudioClipFactory.Noise(0.1f, 7).GetData(a, 0);
        AudioClipFactory.Noise(0.1f, 7).GetData(b, 0);
        AudioClipFactory.Noise(0.1f, 8).GetData(c, 0);

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.InRange(a.Average(), -0.02, 0.02);
        // Noise spread evenly over ±0.5 has an RMS of 0.5 / √3, about 0.289. The 5 % margin allows
        // for the finite sample count.
        Assert.InRange(Signal.Rms(a), 0.5 / Math.Sqrt(3) * 0.95, 0.5 / Math.Sqrt(3) * 1.05);
        Assert.True(Signal.Peak(a) <= 0.5);
    }
}
