/*
 * Exercises AudioSource, AudioListener and AudioMixer together through AudioRig. Most tests render
 * by hand: rig.Render advances the mixer by an exact time, and the output or the source's state is
 * then checked. Tests with autoAdvance let the host's frames move the sound instead. Levels follow
 * from tone amplitude times √½, the gain of a centred mono source in each channel. Log messages
 * are counted exactly, so an extra or missing warning fails a test.
 */
namespace Dentworks.Engine.Tests;

/// <summary>Sources, listeners and the mixer as game code drives them through frames.</summary>
public sealed class AudioSourceTests
{
    /// <summary>
    /// Lasts one second by default, so a position in the clip reads directly as a fraction of it.
    /// </summary>
    private static AudioClip Tone(float seconds = 1f) => AudioClipFactory.Sine(440f, seconds, 0.5f);

    // ---- becoming live ----

    [Fact]
    public void Play_on_awake_starts_the_clip_each_time_the_source_becomes_live()
    {
        using var rig = new AudioRig();
        var template = GameObject.CreateTemplate("horn");
        var authored = template.AddComponent<AudioSource>();
        // PlayOnAwake is not set here, so the test relies on it being on by default. The clone
        // must take over every value set below.
        authored.Clip = Tone();
        authored.Loop = true;
        authored.Volume = 0.3f;
        authored.SpatialBlend = 1f;
        authored.MaxDistance = 50f;

        var clone = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;

        // A template is not live, so its own source stays silent and just the clone plays. The
        // clip is shared between them, not duplicated.
        Assert.False(authored.IsPlaying);
        Assert.True(clone.IsPlaying);
        Assert.Same(authored.Clip, clone.Clip);
        Assert.Equal((0.3f, 1f, 50f, true), (clone.Volume, clone.SpatialBlend, clone.MaxDistance, clone.Loop));

        clone.GameObject.SetActive(false);
        Assert.False(clone.IsPlaying);
        clone.GameObject.SetActive(true);
        Assert.True(clone.IsPlaying);

        // Disabling stops the sound, and with PlayOnAwake off enabling it again does not bring it
        // back.
        clone.PlayOnAwake = false;
        clone.Enabled = false;
        clone.Enabled = true;
        Assert.False(clone.IsPlaying);
    }

    [Fact]
    public void A_source_that_is_not_live_refuses_to_play_and_says_so()
    {
        using var rig = new AudioRig();
        var source = rig.Source(Tone(), play: false);
        source.Enabled = false;

        source.Play();
        source.PlayOneShot(Tone());
        // A null clip is refused with the same kind of warning, which makes three warnings for
        // three calls.
        source.PlayOneShot(null);

        Assert.False(source.IsPlaying);
        Assert.Equal(0, rig.Mixer.ActiveVoiceCount);
        Assert.Equal(3, rig.AudioMessages(LogType.Warning));
        Assert.True(rig.Host.Log.Contains("source is disabled", LogType.Warning));
    }

    [Fact]
    public void Play_without_a_clip_plays_nothing_and_stops_what_played()
    {
        using var rig = new AudioRig();
        var source = rig.Source(Tone());
        source.Clip = null;
        source.Play();

        Assert.False(source.IsPlaying);
        // Playing with no clip is an ordinary case and logs nothing.
        Assert.Equal(0, rig.AudioMessages(LogType.Warning) + rig.AudioMessages(LogType.Error));
    }

    // ---- clips and time ----

    [Fact]
    public void Assigning_another_clip_stops_the_main_clip_but_not_the_one_shots_and_Play_starts_the_new_one()
    {
        using var rig = new AudioRig();
        var source = rig.Source(Tone());
        // The one-shot has its own frequency, 1000 Hz against 440, so each sound can be measured
        // separately in the mixed output. At one second it outlasts the three renders of 0.2.
        source.PlayOneShot(AudioClipFactory.Sine(1000f, 1f, 0.25f));
        rig.Render(0.2f);

        // Assigning the clip already in place does not count as a change, so playback goes on.
        source.Clip = source.Clip;
        Assert.True(source.IsPlaying);
        source.Clip = AudioClipFactory.Sine(220f, 1f, 0.5f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        var between = Signal.Channel(rig.Render(0.2f), 0, 0.01f);
        Assert.Equal(0, Signal.Amplitude(between, 440), 2);
        // The one-shot should arrive at 0.25 × √½, about 0.18. The 220 Hz tone below should reach
        // 0.5 × √½, about 0.35, against its limit of 0.3.
        Assert.True(Signal.Amplitude(between, 1000) > 0.15);

        source.Play();
        var after = Signal.Channel(rig.Render(0.2f), 0, 0.01f);
        Assert.True(source.IsPlaying);
        Assert.True(Signal.Amplitude(after, 220) > 0.3);
    }

    [Fact]
    public void Time_tells_and_sets_the_position_in_the_clip()
    {
        using var rig = new AudioRig();
        var source = rig.Source(Tone(), play: false);
        // A position set before Play is kept as the starting point, so half a second of sound ends
        // at 0.75.
        source.Time = 0.25f;
        Assert.Equal(0.25f, source.Time);

        source.Play();
        rig.Render(0.5f);
        Assert.Equal(0.75f, source.Time, 3);

        source.Time = 0.1f;
        rig.Render(0.1f);
        Assert.Equal(0.2f, source.Time, 3);

        // A time past the end is clamped to the end of the clip, although the source loops.
        // Wrapping would have given 0.
        source.Time = 5f;
        Assert.InRange(source.Time, 0.999f, 1f);
        // Pitch scales the speed through the clip: 0.1 seconds of output at pitch 2 moves the
        // position by 0.2.
        source.Pitch = 2f;
        source.Time = 0f;
        rig.Render(0.1f);
        Assert.Equal(0.2f, source.Time, 2);
    }

    [Fact]
    public void Loop_may_be_switched_off_while_playing_and_the_clip_then_ends()
    {
        using var rig = new AudioRig();
        var source = rig.Source(Tone(0.3f));
        rig.Render(0.5f);
        Assert.True(source.IsPlaying);

        // After 0.5 seconds the 0.3-second clip is 0.2 into its second pass. With looping off 0.1
        // remains, so the next 0.3 is more than enough to end it.
        source.Loop = false;
        rig.Render(0.3f);

        Assert.False(source.IsPlaying);
    }

    // ---- frames and the clock ----

    [Fact]
    public void Without_an_output_each_frame_advances_the_sound_by_its_real_time_whatever_the_time_scale()
    {
        using var rig = new AudioRig(autoAdvance: true);
        var looped = rig.Source(Tone());
        var single = rig.Source(Tone(0.4f), loop: false);
        // Stops game time altogether, so any progress must come from real frame time.
        rig.Host.Time.TimeScale = 0f;

        rig.Host.RunFrames(30);

        // Thirty frames make half a second here, so a frame is 1/60. The single 0.4-second clip
        // has ended by then.
        Assert.Equal(0.5f, looped.Time, 3);
        Assert.False(single.IsPlaying);
    }

    [Fact]
    public void PlayClipAtPoint_plays_once_in_3D_from_a_temporary_object_that_goes_away_when_done()
    {
        using var rig = new AudioRig(autoAdvance: true);
        AudioSource.PlayClipAtPoint(Tone(0.2f), new Vector3(3f, 0f, 4f), 0.7f);

        // The call returns no source, so the temporary one has to be looked up; it is the one
        // source in this scene.
        var temporary = EngineObject.FindObjectOfType<AudioSource>()!;
        Assert.Equal("One shot audio", temporary.GameObject.Name);
        Assert.Equal(new Vector3(3f, 0f, 4f), temporary.Transform.Position);
        Assert.Equal((1f, 0.7f, false), (temporary.SpatialBlend, temporary.Volume, temporary.Loop));
        Assert.True(temporary.IsPlaying);

        // Checked once before and once after the 0.2-second clip ends, at 0.15 and 0.25 seconds.
        rig.Host.RunSeconds(0.15f);
        Assert.False(temporary.IsDestroyed);
        rig.Host.RunSeconds(0.1f);

        Assert.True(temporary.IsDestroyed);
        Assert.True(temporary.GameObject.IsDestroyed);
        Assert.Equal(0, rig.Mixer.LiveSourceCount);
    }

    [Fact]
    public void A_source_destroyed_in_a_scene_change_stops_and_a_persistent_one_plays_on()
    {
        using var rig = new AudioRig();
        var music = rig.Source(Tone());
        // Passing the component is enough to carry its whole GameObject over to the next scene.
        EngineObject.DontDestroyOnLoad(music);
        var engine = rig.Source(Tone());

        rig.Host.LoadScene("next", _ => { });
        rig.Render(0.1f);

        Assert.True(music.IsPlaying);
        Assert.True(engine.IsDestroyed);
        Assert.Equal(1, rig.Mixer.ActiveVoiceCount);
    }

    // ---- listeners ----

    [Fact]
    public void The_listener_live_the_longest_is_the_ears_and_without_one_3D_sounds_are_heard_flat()
    {
        using var rig = new AudioRig();
        // Created after the rig's own listener, so it waits its turn. Half a turn around Y puts +X
        // on its left, so the louder channel tells which listener is in use.
        var turned = new GameObject("turned ears").AddComponent<AudioListener>();
        turned.Transform.Rotation = Quaternion.Euler(0f, 180f, 0f);
        var source = rig.Source(Tone(), new Vector3(5f, 0f, 0f), spatialBlend: 1f);
        // The source is 5 units away, inside this distance, so the comparison is about direction
        // and not falloff.
        source.MinDistance = 10f;

        var first = rig.Render(0.2f);
        rig.Listener!.Enabled = false;
        var second = rig.Render(0.2f);
        turned.GameObject.SetActive(false);
        var none = rig.Render(0.2f);

        Assert.True(Louder(first, right: true));
        Assert.True(Louder(second, right: false));
        Assert.Null(rig.Mixer.ActiveListener);
        // With no listener left, a fully 3D source must sound equally loud in both channels.
        Assert.Equal(Signal.Rms(Signal.Channel(none, 0, 0.01f)), Signal.Rms(Signal.Channel(none, 1, 0.01f)), 4);
        Assert.Equal(1, rig.AudioMessages(LogType.Warning));

        static bool Louder(float[] output, bool right)
        {
            var l = Signal.Rms(Signal.Channel(output, 0, 0.01f));
            var r = Signal.Rms(Signal.Channel(output, 1, 0.01f));
            // A tenfold difference in RMS is required, so a slight imbalance does not count as a
            // side.
            return right ? r > 10 * l : l > 10 * r;
        }
    }

    [Fact]
    public void The_static_listener_volume_and_pause_reach_the_current_hosts_mixer()
    {
        using var rig = new AudioRig();
        // These static properties act on the current host's mixer, which has to be the one the rig
        // created.
        AudioListener.Volume = 0.4f;
        AudioListener.Pause = true;

        Assert.Equal(0.4f, rig.Mixer.MasterVolume);
        Assert.True(rig.Mixer.Paused);
        Assert.Same(rig.Mixer, AudioMixer.Current);
    }

    // ---- voice pool ----

    [Fact]
    public void When_every_voice_is_busy_a_more_important_sound_takes_the_place_of_a_less_important_one()
    {
        using var rig = new AudioRig();
        var background = new List<AudioSource>();
        // Ten more than the pool holds, so the ten oldest lose their voices. Priority is set
        // before Play, since Play is what claims a voice.
        for (var i = 0; i < AudioMixer.MaxVoices + 10; i++)
        {
            var s = rig.Source(Tone(), play: false);
            s.Priority = 200;
            s.Play();
            background.Add(s);
        }

        var important = rig.Source(Tone(), play: false);
        // A lower number is more important: 0 displaces a sound of 200, while 256 below finds no
        // voice it may take.
        important.Priority = 0;
        important.Play();

        var trivial = rig.Source(Tone(), play: false);
        trivial.Priority = 256;
        trivial.Play();

        Assert.Equal(AudioMixer.MaxVoices, rig.Mixer.ActiveVoiceCount);
        Assert.True(important.IsPlaying);
        Assert.False(trivial.IsPlaying);

        // Among equals the newest sounds win.
        Assert.Equal(AudioMixer.MaxVoices - 1, background.Count(s => s.IsPlaying));
        Assert.True(background[^1].IsPlaying);
        Assert.False(background[0].IsPlaying);
        // Eleven background sounds lost their voices and one was refused, yet a single warning
        // covers them.
        Assert.Equal(1, rig.AudioMessages(LogType.Warning));
        // Equal tones started together add up in phase, so the mixer has to hold the sum within
        // ±1.
        Assert.All(rig.Render(0.1f), s => Assert.True(Math.Abs(s) <= 1f));
    }

    // ---- bad values ----

    [Fact]
    public void Settings_are_clamped_to_their_range_and_non_numbers_are_refused_with_a_message()
    {
        using var rig = new AudioRig();
        var source = rig.Source(Tone(), play: false);

        source.Volume = 2f;
        Assert.Equal(1f, source.Volume);
        // A NaN is refused and the previous value stays, whereas the finite 2 above was clamped.
        source.Volume = float.NaN;
        Assert.Equal(1f, source.Volume);
        source.Pitch = -1f;
        Assert.Equal(0f, source.Pitch);
        source.Pitch = 9f;
        Assert.Equal(AudioSource.MaxPitch, source.Pitch);
        source.SpatialBlend = float.PositiveInfinity;
        // The 0 is what rig.Source set, kept because infinity is refused and not clamped to 1.
        Assert.Equal(0f, source.SpatialBlend);
        source.MinDistance = -3f;
        Assert.True(source.MinDistance > 0f);
        source.RolloffMode = (AudioRolloffMode)7;
        Assert.Equal(AudioRolloffMode.Logarithmic, source.RolloffMode);
        source.Time = float.NaN;
        Assert.Equal(0f, source.Time);
        rig.Mixer.MasterVolume = float.NaN;
        Assert.Equal(1f, rig.Mixer.MasterVolume);

        // One each for the NaN volume, infinite blend, undefined rolloff mode, NaN time and NaN
        // master volume. Finite values out of range are clamped without a message.
        Assert.Equal(5, rig.AudioMessages(LogType.Error));
        Assert.True(rig.Host.Log.Contains("volume NaN refused", LogType.Error));
    }

    [Fact]
    public void Pitch_zero_plays_very_slowly_instead_of_holding_one_sample()
    {
        using var rig = new AudioRig();
        var source = rig.Source(Tone(), play: false);
        source.Pitch = 0f;
        source.Play();

        rig.Render(1f);

        // Pitch 0 still plays at MinPlaybackPitch, so after one second of output the position in
        // seconds equals that constant.
        Assert.Equal(AudioSource.MinPlaybackPitch, source.Time, 3);
    }
}
