/*
 * Plays generated clips through the rig's mixer, renders stretches of stereo output and measures
 * them with the Signal helpers for level, frequency, silence and sample-to-sample jumps. Most
 * tests set up a source, render, change something, render again and compare, so each Render call
 * moves playback on and their order matters. Measurements taken after a change usually skip the
 * first 10 to 50 ms, where the mixer is still fading. Unless a test pans a source, the expected
 * level in one channel is the clip's amplitude times Centre.
 */
namespace Dentworks.Engine.Tests;

/// <summary>What the mixer puts out, measured on rendered buffers.</summary>
public sealed class MixerSignalTests : IDisposable
{
    /// <summary>
    /// A centred tone reaches 0.5 × 0.7071 = 0.354 in each channel, well inside the range the soft
    /// clip leaves unchanged, so levels can be compared directly.
    /// </summary>
    private const float Amplitude = 0.5f;

    // Equal-power pan puts a centred mono source at cos(45°) in each channel.
    private static readonly double Centre = Math.Sqrt(0.5);

    /// <summary>
    /// xUnit builds a new instance for each test case, so voices, master volume and listener pose
    /// do not carry over between cases.
    /// </summary>
    private readonly AudioRig rig = new();

    public void Dispose() => rig.Dispose();

    // ---- pitch and resampling ----

    [Theory]
    [InlineData(48000, 1f, 440.0)]
    [InlineData(48000, 2f, 880.0)]
    [InlineData(48000, 0.5f, 220.0)]
    [InlineData(22050, 1f, 440.0)]
    [InlineData(44100, 1.5f, 660.0)]
    public void A_sine_comes_out_at_its_frequency_times_the_pitch_whatever_the_clip_rate(int clipRate, float pitch, double expected)
    {
        // Started by hand so that the pitch is in place before the first sample; set later, it
        // would glide and blur the measured frequency.
        var source = rig.Source(AudioClipFactory.Sine(440f, 1f, Amplitude, clipRate), play: false);
        source.Pitch = pitch;
        source.Play();

        var left = Signal.Channel(rig.Render(1f), 0);

        Assert.InRange(Signal.ZeroCrossingFrequency(left), expected * 0.99, expected * 1.01);
        // Resampling must not change loudness either: the level has to stay within 3% of 0.354,
        // measured at the shifted frequency.
        Assert.InRange(Signal.Amplitude(left, expected), Amplitude * Centre * 0.97, Amplitude * Centre * 1.03);
    }

    [Fact]
    public void A_pitch_change_while_playing_glides_to_the_new_frequency()
    {
        var source = rig.Source(AudioClipFactory.Sine(440f, 1f, Amplitude));
        rig.Render(0.2f);
        source.Pitch = 2f;

        // Leaves out the first 0.05 s, where the pitch is still gliding and the crossings would
        // pull the average below 880 Hz.
        var left = Signal.Channel(rig.Render(1f), 0, 0.05f);

        Assert.InRange(Signal.ZeroCrossingFrequency(left), 880 * 0.99, 880 * 1.01);
    }

    // ---- volume ----

    [Theory]
    [InlineData(0.5f, 0.5)]
    [InlineData(0.25f, 0.25)]
    [InlineData(0f, 0.0)]
    [InlineData(3f, 1.0)]
    public void Volume_scales_the_level(float volume, double expectedRatio)
    {
        var source = rig.Source(AudioClipFactory.Sine(440f, 1f, Amplitude));
        // The level at the source's starting volume is the reference, so the check below is on a
        // ratio and not on absolute loudness.
        var full = Signal.Rms(Signal.Channel(rig.Render(0.5f), 0));
        source.Stop();
        // Lets the fade-out of the stopped voice finish, so its tail does not leak into the second
        // measurement.
        rig.Render(0.05f);
        source.Volume = volume;
        source.Play();

        var scaled = Signal.Rms(Signal.Channel(rig.Render(0.5f), 0));

        // A sine's RMS is its peak over √2, here 0.354 / 1.414 = 0.25.
        Assert.Equal(Amplitude * Centre / Math.Sqrt(2), full, 3);
        // The row with volume 3 expects a ratio of 1, which pins down that volume is capped at 1.
        Assert.Equal(expectedRatio, scaled / full, 2);
    }

    [Fact]
    public void Mute_and_master_volume_silence_without_stopping()
    {
        var source = rig.Source(AudioClipFactory.Sine(440f, 1f, Amplitude));
        rig.Render(0.1f);
        source.Mute = true;
        var muted = rig.Render(0.2f);
        source.Mute = false;
        rig.Mixer.MasterVolume = 0.5f;
        // The unmute and the master change both take effect here, and the 0.05 s skip passes over
        // their fades.
        var half = Signal.Channel(rig.Render(0.3f), 0, 0.05f);

        // Past the 10 ms left for the fade, muted output must be exactly zero, not just quiet.
        Assert.Equal(0.0, Signal.Peak(Signal.Channel(muted, 0, 0.01f)));
        Assert.True(source.IsPlaying);
        Assert.Equal(Amplitude * Centre * 0.5, Signal.Amplitude(half, 440), 2);
    }

    // ---- end of clip ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_looped_clip_plays_on_past_its_length_and_a_single_one_stops_and_leaves_silence(bool loop)
    {
        var source = rig.Source(AudioClipFactory.Sine(440f, 0.25f, Amplitude), loop: loop);

        var output = rig.Render(1f);
        // Starts 10 ms after the 0.25 s clip has run out, so only a loop can still give sound
        // here.
        var after = Signal.Channel(output, 0, 0.26f);

        Assert.Equal(loop, source.IsPlaying);
        // A finished single clip must also give its voice back, while a looping one keeps it.
        Assert.Equal(loop ? 1 : 0, rig.Mixer.ActiveVoiceCount);
        if (loop)
        {
            Assert.InRange(Signal.Amplitude(after, 440), Amplitude * Centre * 0.97, Amplitude * Centre * 1.03);
            // A looping source reports its place within the clip, not the total time played.
            Assert.InRange(source.Time, 0f, 0.25f);
        }
        else
        {
            Assert.Equal(0.0, Signal.Peak(after));
            // Running out rewinds the source, so it reads 0 and not 0.25.
            Assert.Equal(0f, source.Time);
        }
    }

    // ---- placement ----

    [Theory]
    [InlineData(0f, 5f, 0f, 0.0, 1.0)]
    [InlineData(0f, -5f, 0f, 1.0, 0.0)]
    [InlineData(0f, 0f, 5f, 0.7071, 0.7071)]
    [InlineData(0f, 0f, -5f, 0.7071, 0.7071)]
    [InlineData(0f, 5f, 5f, 0.2284, 0.9736)]
    [InlineData(180f, 5f, 0f, 1.0, 0.0)]
    [InlineData(90f, 0f, 5f, 1.0, 0.0)]
    public void A_3D_source_is_panned_by_where_it_lies_along_the_listeners_right_axis(float listenerYaw, float x, float z, double left, double right)
    {
        // A yaw of 90° turns the listener's right axis to -z, so a source at +z lies fully to the
        // left.
        rig.Listener!.Transform.Rotation = Quaternion.Euler(0f, listenerYaw, 0f);
        var source = rig.Source(AudioClipFactory.Sine(440f, 1f, Amplitude), new Vector3(x, 0f, z), spatialBlend: 1f, play: false);
        // The farthest source is about 7.07 away, inside this distance, so rolloff stays at 1 and
        // only panning shapes the levels.
        source.MinDistance = 10f;
        source.Play();

        var output = rig.Render(0.5f);

        // The table holds the pan gains themselves, so Centre is not applied. For x = 5, z = 5 the
        // share along the right axis is 0.7071, the pan angle (0.7071 + 1) × 45° = 76.8°, and its
        // cosine and sine give about 0.228 left and 0.974 right.
        Assert.Equal(Amplitude * left, Signal.Amplitude(Signal.Channel(output, 0), 440), 2);
        Assert.Equal(Amplitude * right, Signal.Amplitude(Signal.Channel(output, 1), 440), 2);
    }

    /// <summary>
    /// Logarithmic gain is 1 / distance, held at 1 below distance 1 and at 0.002 beyond 500. Linear
    /// falls from 1 at distance 1 to 0 at 500, so 250.5 gives 249.5 / 499 = 0.5. The blend mixes
    /// with an unfaded part: at 0.5 and distance 10 it is 0.5 × 1 + 0.5 × 0.1 = 0.55.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 0.5f, 1.0)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 1f, 1.0)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 10f, 0.1)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 0.002)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 2000f, 0.002)]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 10f, 0.55)]
    [InlineData(AudioRolloffMode.Logarithmic, 0f, 500f, 1.0)]
    [InlineData(AudioRolloffMode.Linear, 1f, 250.5f, 0.5)]
    [InlineData(AudioRolloffMode.Linear, 1f, 500f, 0.0)]
    public void Distance_fades_the_3D_part_of_a_source_only(AudioRolloffMode rolloff, float spatialBlend, float distance, double expectedGain)
    {
        var source = rig.Source(AudioClipFactory.Sine(440f, 1f, Amplitude), new Vector3(0f, 0f, distance), spatialBlend: spatialBlend, play: false);
        source.RolloffMode = rolloff;
        source.Play();

        var left = Signal.Channel(rig.Render(0.5f), 0);

        // Four decimals are needed because the faintest case is only 0.354 × 0.002 = 0.0007, which
        // two or three would not tell from silence. The source lies straight ahead, so Centre
        // applies.
        Assert.Equal(Amplitude * Centre * expectedGain, Signal.Amplitude(left, 440), 4);
    }

    [Fact]
    public void A_source_that_moves_away_fades_as_it_goes()
    {
        var source = rig.Source(AudioClipFactory.Sine(440f, 1f, Amplitude), new Vector3(0f, 0f, 1f), spatialBlend: 1f);
        var near = Signal.Amplitude(Signal.Channel(rig.Render(0.2f), 0), 440);
        source.Transform.Position = new Vector3(0f, 0f, 500f);
        var far = Signal.Amplitude(Signal.Channel(rig.Render(0.2f), 0, 0.05f), 440);

        // Going from distance 1 to 500 cuts the gain about 500 times, so a factor of 100 leaves
        // ample room.
        Assert.True(far < near / 100, $"near {near}, far {far}");
    }

    // ---- overlapping voices ----

    [Fact]
    public void One_shots_overlap_the_main_clip_and_each_other()
    {
        // Low amplitudes keep the sum of the three voices, at most 0.625 × 0.7071 = 0.44 per
        // channel, out of the soft clip's bend.
        var source = rig.Source(AudioClipFactory.Sine(440f, 1f, 0.25f));
        var hit = AudioClipFactory.Sine(1000f, 0.3f, 0.25f);
        source.PlayOneShot(hit);
        source.PlayOneShot(hit, 0.5f);

        var output = rig.Render(0.6f);
        // In 0.3 s both tones complete whole cycles, 132 and 300, so neither leaks into the
        // other's measurement.
        var during = Signal.Channel(output, 0, 0f, 0.3f);
        var after = Signal.Channel(output, 0, 0.31f);

        Assert.Equal(0.25 * Centre, Signal.Amplitude(during, 440), 2);
        // Both hits start together and in phase, so their levels add up: 1 + 0.5 = 1.5 times one
        // hit.
        Assert.Equal(1.5 * 0.25 * Centre, Signal.Amplitude(during, 1000), 2);
        Assert.Equal(0.25 * Centre, Signal.Amplitude(after, 440), 2);
        Assert.Equal(0, Signal.Amplitude(after, 1000), 2);
        Assert.True(source.IsPlaying);
        // The two finished one-shots no longer count; only the main clip does.
        Assert.Equal(1, rig.Mixer.ActiveVoiceCount);
    }

    [Fact]
    public void A_source_keeps_at_most_its_share_of_one_shots_and_drops_the_oldest()
    {
        // With no main clip playing, the voices counted below can only be one-shots.
        var source = rig.Source(null, play: false);
        var hit = AudioClipFactory.Sine(1000f, 1f, 0.05f);
        for (var i = 0; i < AudioMixer.MaxOneShotsPerSource + 4; i++)
        {
            source.PlayOneShot(hit);
        }

        // The 1 s hits are still sounding after this short render, so a lower count could not come
        // from clips running out.
        rig.Render(0.05f);

        Assert.Equal(AudioMixer.MaxOneShotsPerSource, rig.Mixer.ActiveVoiceCount);
    }

    // ---- silencing ----

    public static TheoryData<string, Action<AudioSource>> Silencers => new()
    {
        { "Stop", s => s.Stop() },
        { "Enabled = false", s => s.Enabled = false },
        { "SetActive(false)", s => s.GameObject.SetActive(false) },
        { "Destroy(source)", s => EngineObject.Destroy(s) },
        { "Destroy(object)", s => EngineObject.Destroy(s.GameObject) },
    };

    /// <summary>
    /// Each silencer must reach both the main voice and the one-shot. Stereo peaks are checked
    /// instead of one frequency, so anything left of either tone would show.
    /// </summary>
    [Theory]
    [MemberData(nameof(Silencers))]
    public void Stopping_disabling_or_destroying_silences_the_clip_and_its_one_shots(string how, Action<AudioSource> silence)
    {
        var source = rig.Source(AudioClipFactory.Sine(440f, 1f, Amplitude));
        source.PlayOneShot(AudioClipFactory.Sine(1000f, 1f, Amplitude));
        rig.Render(0.1f);

        silence(source);
        // Gives the engine a frame to carry out whatever a silencer leaves for the frame's end
        // before the output is measured.
        rig.Host.Step();
        var output = rig.Render(0.5f);

        Assert.False(source.IsPlaying, how);
        Assert.Equal(0.0, Signal.Peak(Signal.Channel(output, 0, 0.01f)));
        Assert.Equal(0.0, Signal.Peak(Signal.Channel(output, 1, 0.01f)));
        Assert.Equal(0, rig.Mixer.ActiveVoiceCount);
    }

    // ---- clicks ----

    public static TheoryData<string, Action<AudioSource>> Changes => new()
    {
        { "volume step", s => s.Volume = 0.1f },
        { "pan flip", s => s.PanStereo = 1f },
        { "mute", s => s.Mute = true },
        { "stop", s => s.Stop() },
        { "pause", s => s.Pause() },
        { "disable", s => s.Enabled = false },
        { "clip switch", s => { s.Clip = AudioRig.Constant(-0.8f); s.Play(); } },
        { "restart", s => s.Play() },
        { "seek", s => s.Time = 0.5f },
        { "move away", s => { s.SpatialBlend = 1f; s.Transform.Position = new Vector3(400f, 0f, 0f); } },
        { "stop and play", s => { s.Stop(); s.Play(); } },
        { "master volume", s => s.Mixer!.MasterVolume = 0.2f },
        { "global pause", s => s.Mixer!.Paused = true },
    };

    /// <summary>
    /// Each change happens between two renders of a steadily rising signal, and the largest jump
    /// between neighbouring samples decides whether it was smoothed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_sudden_change_fades_instead_of_clicking(string what, Action<AudioSource> change)
    {
        // A ramp clip makes a restart or seek a jump in value too.
        var ramp = new float[AudioRig.Rate];
        // The ramp runs from 0.3 to 0.8 over one second and never nears zero, so cutting it off
        // cannot go unnoticed, while its own slope is tiny beside the 0.01 limit.
        for (var i = 0; i < ramp.Length; i++)
        {
            ramp[i] = 0.3f + 0.5f * i / ramp.Length;
        }

        var source = rig.Source(AudioClip.Create("ramp", ramp, 1, AudioRig.Rate));
        // Kept and joined to the later buffer, because a click would sit right on the seam between
        // the two.
        var before = rig.Render(0.2f);
        change(source);
        rig.Host.Step();
        var after = rig.Render(0.2f);

        // Unsmoothed, every change above moves the output by 0.2 or more in one sample.
        var step = Signal.MaxStep(Signal.Concat(before, after), 0.001f);
        Assert.True(step < 0.01, $"{what}: a step of {step:F4} between samples");
    }

    [Fact]
    public void Pause_holds_the_clip_where_it_was_and_unpause_goes_on_from_there()
    {
        var source = rig.Source(AudioClipFactory.Sine(440f, 1f, Amplitude));
        rig.Render(0.3f);
        source.Pause();
        var held = source.Time;
        var paused = rig.Render(0.5f);

        Assert.False(source.IsPlaying);
        // Time may run on while the pause fades out, so it can pass the value read above by up to
        // the fade's length.
        Assert.InRange(source.Time - held, 0f, AudioMixer.FadeSeconds + 0.001f);
        Assert.Equal(0.0, Signal.Peak(Signal.Channel(paused, 0, 0.01f)));

        source.UnPause();
        var resumed = Signal.Channel(rig.Render(0.2f), 0, 0.01f);
        Assert.True(source.IsPlaying);
        // After 0.2 s of rendering the clip is 0.2 s further on; the 10 ms either way covers the
        // run-on during the fade.
        Assert.InRange(source.Time, held + 0.19f, held + 0.21f);
        Assert.Equal(Amplitude * Centre, Signal.Amplitude(resumed, 440), 2);
    }

    [Fact]
    public void The_global_pause_fades_everything_out_and_holds_it()
    {
        var source = rig.Source(AudioClipFactory.Sine(440f, 1f, Amplitude));
        rig.Render(0.3f);
        rig.Mixer.Paused = true;
        var paused = rig.Render(0.5f);
        // Read after the first paused render, when the fade is over, so the position can be
        // compared exactly below.
        var held = source.Time;
        rig.Render(0.5f);

        Assert.Equal(held, source.Time);
        // Unlike pausing the source itself, the global pause leaves it reported as playing.
        Assert.True(source.IsPlaying);
        Assert.Equal(0.0, Signal.Peak(Signal.Channel(paused, 0, 0.01f)));

        rig.Mixer.Paused = false;
        Assert.Equal(Amplitude * Centre, Signal.Amplitude(Signal.Channel(rig.Render(0.2f), 0, 0.01f), 440), 2);
    }

    // ---- master ----

    [Fact]
    public void Many_loud_sources_are_soft_clipped_below_full_scale_and_never_give_NaN()
    {
        // Samples at the limits of float make the mix overflow where plain addition would give
        // infinity, or NaN once opposite infinities meet.
        var huge = AudioClip.Create("huge", [float.MaxValue, -float.MaxValue, 3f, -3f], 1, 1000);
        for (var i = 0; i < 40; i++)
        {
            // Forty tones from 100 to 1543 Hz, spread from x = -20 to 19 and alternating between
            // 2D and 3D, so both paths carry the load.
            rig.Source(AudioClipFactory.Sine(100f + 37f * i, 1f, 1f), new Vector3(i - 20f, 0f, 1f), spatialBlend: i % 2);
            rig.Source(huge);
        }

        var output = rig.Render(1f);

        Assert.All(output, s => Assert.True(float.IsFinite(s) && Math.Abs(s) <= 1f, $"sample {s}"));
        // Guards against passing with a quiet or silent output.
        Assert.True(Signal.Peak(Signal.Channel(output, 0)) > 0.9);
    }

    /// <summary>
    /// Levels up to 0.8 pass unchanged and 1 already bends to 0.952. Infinity becomes full scale
    /// and NaN becomes silence, which keeps one bad sample from spoiling the output.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.8f, -0.8f)]
    [InlineData(1f, 0.952f)]
    [InlineData(2f, 0.9999f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_soft_clip_leaves_normal_levels_alone_and_bends_loud_ones_under_1(float input, float expected)
    {
        Assert.Equal(expected, AudioMixer.SoftClip(input), 3);
        // The curve must be symmetric about zero, or loud signals would gain an offset.
        Assert.Equal(-expected, AudioMixer.SoftClip(-input), 3);
    }
}
