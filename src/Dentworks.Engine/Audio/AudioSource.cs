namespace Dentworks.Engine;

/// <summary>
/// Plays a clip into the host's <see cref="AudioMixer"/>: looped or once, at a volume and pitch, heard from its
/// position relative to the <see cref="AudioListener"/> (<see cref="SpatialBlend"/> 1) or flat (0), plus overlapping
/// one-shots. Only a live source (enabled, on an active object) sounds; disabling or destroying it stops everything
/// it plays. Audio runs on real time: <see cref="Dentworks.Engine.Time.TimeScale"/> does not slow, pause or speed it (pause it
/// yourself, or set <see cref="AudioMixer.Paused"/>, for a pause menu).
/// <para>
/// Assigning a different <see cref="Clip"/> stops the source (<see cref="IsPlaying"/> turns false); switch clips with
/// <c>Clip = next; Play();</c>, which fades the old clip out over a few milliseconds while the new one starts, so
/// there is no click. Stop, Pause and volume or pan changes are smoothed the same way.
/// </para>
/// </summary>
public sealed class AudioSource : Behaviour, ILiveListMember
{
    public const float MaxPitch = 4f;

    /// <summary>The slowest a voice plays: a lower <see cref="Pitch"/> (down to 0) plays at this speed.</summary>
    public const float MinPlaybackPitch = 0.05f;

    public const int DefaultPriority = 128;

    [Authored]
    private AudioClip? clip;

    [Authored]
    private float volume = 1f;

    [Authored]
    private float pitch = 1f;

    [Authored]
    private bool loop;

    [Authored]
    private bool playOnAwake = true;

    [Authored]
    private bool mute;

    [Authored]
    private float spatialBlend;

    [Authored]
    private float panStereo;

    [Authored]
    private float minDistance = 1f;

    [Authored]
    private float maxDistance = 500f;

    [Authored]
    private AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    [Authored]
    private int priority = DefaultPriority;

    private AudioMixer? mixer;
    private float pendingStart;

    // Mixer-owned run-time state.
    internal AudioVoice? mainVoice;
    internal AudioVoice? releasedMain;
    internal long releasedMainSerial;
    internal int voiceCount;
    internal int oneShotCount;
    internal bool destroyWhenDone;
    internal bool destroyQueuedByMixer;
    internal float mixGain;
    internal float mixPan;

    int ILiveListMember.LiveIndex { get; set; } = -1;

    /// <summary>The clip <see cref="Play"/> plays. Assigning a different clip stops the current one.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }

            clip = value;
            if (mainVoice is not null)
            {
                mixer?.Release(mainVoice);
            }

            pendingStart = 0f;
        }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (Finite(value, "volume"))
            {
                volume = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    /// <summary>Playback speed ratio, 0..<see cref="MaxPitch"/> (1 is the clip's own speed and key).</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            if (Finite(value, "pitch"))
            {
                pitch = Math.Clamp(value, 0f, MaxPitch);
            }
        }
    }

    /// <summary>Whether the main clip starts over when it ends; may be changed while it plays.</summary>
    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>Plays <see cref="Clip"/> every time the source becomes live (enabled on an active object).</summary>
    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    /// <summary>Silences the source without stopping it: its clips keep running.</summary>
    public bool Mute
    {
        get => mute;
        set => mute = value;
    }

    /// <summary>0 = flat (2D: no distance fade, panned by <see cref="PanStereo"/>), 1 = placed in the world (3D).</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set
        {
            if (Finite(value, "spatial blend"))
            {
                spatialBlend = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    /// <summary>Left (-1) to right (+1) placement of the 2D part of the sound.</summary>
    public float PanStereo
    {
        get => panStereo;
        set
        {
            if (Finite(value, "stereo pan"))
            {
                panStereo = Math.Clamp(value, -1f, 1f);
            }
        }
    }

    /// <summary>Distance within which a 3D source is heard at full volume; more than 0.</summary>
    public float MinDistance
    {
        get => minDistance;
        set
        {
            if (Finite(value, "minimum distance"))
            {
                minDistance = Math.Max(value, 0.01f);
            }
        }
    }

    /// <summary>Distance where the fade stops (logarithmic) or reaches silence (linear); never below <see cref="MinDistance"/> in effect.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set
        {
            if (Finite(value, "maximum distance"))
            {
                maxDistance = Math.Max(value, 0.01f);
            }
        }
    }

    public AudioRolloffMode RolloffMode
    {
        get => rolloffMode;
        set
        {
            if (!Enum.IsDefined(value))
            {
                Report($"rolloff mode {(int)value} refused.");
                return;
            }

            rolloffMode = value;
        }
    }

    /// <summary>0 (most important) .. 256 (least): when every voice is busy, less important ones are taken first.</summary>
    public int Priority
    {
        get => priority;
        set => priority = Math.Clamp(value, 0, 256);
    }

    /// <summary>The main clip is playing (not paused, not stopped, not ended). One-shots do not count.</summary>
    public bool IsPlaying => mainVoice is { Paused: false };

    /// <summary>Seconds into the main clip (where a stopped source will start). Setting it seeks.</summary>
    public float Time
    {
        get
        {
            if (mainVoice is { Clip: { } playing } voice)
            {
                return (float)(voice.Position / playing.Frequency);
            }

            return pendingStart;
        }
        set
        {
            if (!Finite(value, "time"))
            {
                return;
            }

            var length = mainVoice?.Clip?.Length ?? clip?.Length ?? 0f;
            var seconds = Math.Clamp(value, 0f, Math.Max(0f, length));
            if (mainVoice is { } voice)
            {
                mixer?.Seek(this, voice, seconds);
                return;
            }

            pendingStart = seconds;
        }
    }

    /// <summary>The source's mixer once it has been live; null before.</summary>
    internal AudioMixer? Mixer => mixer;

    /// <summary>Plays <see cref="Clip"/> from the start (or from a <see cref="Time"/> set while stopped), replacing what plays.</summary>
    public void Play()
    {
        if (!CanSound("Play"))
        {
            return;
        }

        var start = pendingStart;
        pendingStart = 0f;
        if (!clip.IsAlive())
        {
            if (mainVoice is not null)
            {
                mixer!.Release(mainVoice);
            }

            return;
        }

        mixer!.PlayMain(this, clip, start);
    }

    /// <summary>Stops the main clip and every one-shot of this source; the next <see cref="Play"/> starts from the top.</summary>
    public void Stop()
    {
        pendingStart = 0f;
        mixer?.ReleaseAll(this);
    }

    /// <summary>Holds the main clip and the one-shots where they are; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause() => mixer?.SetPaused(this, true);

    public void UnPause() => mixer?.SetPaused(this, false);

    /// <summary>
    /// Plays <paramref name="oneShot"/> once on top of whatever this source plays, scaled by <paramref name="volumeScale"/>
    /// (0..1) and by the source's volume, pitch and placement. At most <see cref="AudioMixer.MaxOneShotsPerSource"/>
    /// overlap; another one replaces the oldest.
    /// </summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!oneShot.IsAlive())
        {
            Report("PlayOneShot was called without a clip.", warning: true);
            return;
        }

        if (!CanSound("PlayOneShot") || !Finite(volumeScale, "one-shot volume"))
        {
            return;
        }

        mixer!.PlayOneShot(this, oneShot, Math.Clamp(volumeScale, 0f, 1f));
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once as a 3D sound at <paramref name="position"/> from a temporary object named
    /// "One shot audio", which destroys itself when the clip has ended.
    /// </summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (!clip.IsAlive())
        {
            GameHost.CurrentOrNull?.Log.Warning("AudioSource.PlayClipAtPoint was called without a clip.");
            return;
        }

        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.spatialBlend = 1f;
        source.Volume = float.IsFinite(volume) ? volume : 1f;
        source.destroyWhenDone = true;
        if (!source.IsLive)
        {
            // Created while a scene is being built: it plays when the scene goes live.
            source.playOnAwake = true;
            return;
        }

        source.Play();
        if (!source.IsPlaying)
        {
            Destroy(go);
        }
    }

    internal override void EngineEnabledChanged(bool enabled)
    {
        if (enabled)
        {
            var host = Host;
            mixer = AudioMixer.For(host);
            mixer.Register(this);
            if (playOnAwake && clip.IsAlive())
            {
                Play();
            }

            return;
        }

        pendingStart = 0f;
        mixer?.ReleaseAll(this);
        mixer?.Unregister(this);
    }

    private bool CanSound(string what)
    {
        if (IsLive && mixer is not null && !IsDestroyed)
        {
            return true;
        }

        Report($"{what} was refused: the source is disabled or its object is inactive.", warning: true);
        return false;
    }

    private bool Finite(float value, string what)
    {
        if (float.IsFinite(value))
        {
            return true;
        }

        Report($"{what} {value} refused; it must be a finite number.");
        return false;
    }

    private void Report(string message, bool warning = false)
    {
        var text = $"AudioSource '{Name}': {message}";
        if (warning)
        {
            LogWarning(text, Name);
        }
        else
        {
            LogError(text, Name);
        }
    }
}
