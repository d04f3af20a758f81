namespace Dentworks.Engine;

/// <summary>
/// The host's software mixer: every playing voice of every live <see cref="AudioSource"/>, resampled (linear
/// interpolation) for clip rate × pitch, faded by volume and distance, panned by the listener, summed into a stereo
/// float buffer at <see cref="SampleRate"/> and soft-clipped so the output never leaves -1..1.
/// <para>
/// Sound advances only as it is rendered. The desktop's audio output calls <see cref="Render"/> whenever the device
/// wants more (and turns <see cref="AutoAdvance"/> off); without an output the mixer renders each frame's real time
/// itself and throws it away, so clips end, and <see cref="AudioSource.IsPlaying"/> turns false, on the same clock
/// either way. Tests turn <see cref="AutoAdvance"/> off and call <see cref="Render"/> or <see cref="RenderSeconds"/>.
/// </para>
/// <para>
/// Not thread-safe: call <see cref="Render"/> on the main thread, between frames or from a system's frame phase,
/// never from an audio callback. Rendering allocates nothing: voices come from a fixed pool of
/// <see cref="MaxVoices"/>.
/// </para>
/// </summary>
public sealed class AudioMixer : EngineSystem
{
    public const int DefaultSampleRate = 48000;

    public const int MaxVoices = 256;

    public const int MaxOneShotsPerSource = 8;

    /// <summary>
    /// Length of the fades that pause, stop and switch clips without a click, and of the straight ramps by which
    /// volume, pan, distance, pitch and master volume reach new values.
    /// </summary>
    public const float FadeSeconds = 0.005f;

    /// <summary>The master output is untouched below this level and bent smoothly toward 1 above it.</summary>
    public const float SoftClipKnee = 0.8f;

    public const float MaxRenderSeconds = 600f;

    private const int BlockFrames = 256;
    private const int AdvanceChunkFrames = 1024;
    private const float MaxAdvanceSeconds = 1f;

    private readonly AudioVoice[] freeVoices = new AudioVoice[MaxVoices];
    private readonly AudioVoice[] active = new AudioVoice[MaxVoices];
    private readonly LiveList<AudioSource, LiveSlot<AudioSource>> sources = new();
    private readonly LiveList<AudioListener, LiveSlot<AudioListener>> listeners = new();
    private readonly float[] scratch = new float[AdvanceChunkFrames * 2];
    private int freeCount;
    private int activeCount;
    private double advanceCarry;
    private long voiceSerial;
    private long listenerSerial;
    private int sampleRate = DefaultSampleRate;
    private int rampFrames;
    private float gateStep;
    private float masterVolume = 1f;
    private float masterGain = 1f;
    private float masterTarget = 1f;
    private float masterStep;
    private int masterRamp;
    private float masterGate = 1f;
    private bool paused;
    private bool reportedPoolFull;
    private bool reportedNoListener;
    private bool reportedOddBuffer;

    internal AudioMixer(AudioRegistry registry)
    {
        registry.Mixer = this;
        for (var i = 0; i < MaxVoices; i++)
        {
            freeVoices[i] = new AudioVoice();
        }

        freeCount = MaxVoices;
        UpdateRates();
    }

    /// <summary>The mixer of the current host, for game code.</summary>
    public static AudioMixer Current => For(GameHost.Current);

    /// <summary>Output sample rate (frames per second), 8000..192000.</summary>
    public int SampleRate
    {
        get => sampleRate;
        set
        {
            if (value is < 8000 or > 192_000)
            {
                Host.Log.Error($"Audio mixer: sample rate {value} Hz refused; keeping {sampleRate} Hz.");
                return;
            }

            sampleRate = value;
            UpdateRates();
        }
    }

    /// <summary>0..1, applied to the whole mix (smoothed).</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            if (!float.IsFinite(value))
            {
                Host.Log.Error($"Audio mixer: master volume {value} refused; it must be a finite number.");
                return;
            }

            masterVolume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Fades the whole mix out and holds every voice where it is until cleared.</summary>
    public bool Paused
    {
        get => paused;
        set => paused = value;
    }

    /// <summary>Render and discard each frame's real time when nothing else renders (no audio device, tests).</summary>
    public bool AutoAdvance { get; set; } = true;

    /// <summary>Voices in use: main clips, one-shots and the short fade-outs of stopped ones.</summary>
    public int ActiveVoiceCount => activeCount;

    public int LiveSourceCount => sources.Count;

    /// <summary>The listener whose position and right axis the last parameter update used.</summary>
    public AudioListener? ActiveListener { get; private set; }

    /// <summary>The host's mixer.</summary>
    public static AudioMixer For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Statics<AudioRegistry>().Mixer!;
    }

    /// <summary>
    /// Mixes the next <c>length / 2</c> frames into <paramref name="stereoInterleaved"/> (left, right, left, ...),
    /// overwriting it, and advances every voice by as much. Reads the sources' current settings first.
    /// </summary>
    public void Render(Span<float> stereoInterleaved)
    {
        var output = stereoInterleaved;
        output.Clear();
        if ((output.Length & 1) != 0)
        {
            if (!reportedOddBuffer)
            {
                reportedOddBuffer = true;
                Host.Log.Error($"Audio mixer: a render buffer of {output.Length} floats is not whole stereo frames; its last value stays silent.");
            }

            output = output[..^1];
        }

        UpdateParameters();
        var frames = output.Length / 2;
        if (frames == 0 || paused && masterGate <= 0f)
        {
            return;
        }

        // Nothing sounding and the master settled: the mix is the silence already written, and no state would move.
        if (activeCount == 0 && masterRamp == 0 && masterGate == (paused ? 0f : 1f))
        {
            return;
        }

        for (var start = 0; start < frames; start += BlockFrames)
        {
            var count = Math.Min(BlockFrames, frames - start);
            var block = output.Slice(start * 2, count * 2);
            for (var i = activeCount - 1; i >= 0; i--)
            {
                var voice = active[i];
                if (!MixVoice(voice, block, count))
                {
                    Finish(voice);
                }
            }

            MasterPass(block, count);
        }
    }

    /// <summary>Renders <paramref name="seconds"/> of sound into a new stereo buffer (tools and tests; allocates).</summary>
    public float[] RenderSeconds(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f || seconds > MaxRenderSeconds)
        {
            Host.Log.Error($"Audio mixer: can't render {seconds} s; use 0 to {MaxRenderSeconds} s.");
            return [];
        }

        var buffer = new float[(int)Math.Round(seconds * sampleRate) * 2];
        Render(buffer);
        return buffer;
    }

    protected internal override void PostLateUpdate(float deltaTime)
    {
        if (AutoAdvance)
        {
            Advance(Host.Time.UnscaledDeltaTime);
        }
        else
        {
            UpdateParameters();
        }

        DestroyFinishedTemporaries();
    }

    protected internal override void Shutdown()
    {
        while (activeCount > 0)
        {
            Finish(active[activeCount - 1]);
        }
    }

    // ---- sources and listeners ----

    internal void Register(AudioSource source) => sources.Add(source);

    internal void Unregister(AudioSource source) => sources.Remove(source);

    internal void Register(AudioListener listener)
    {
        if (listeners.Add(listener))
        {
            listener.LiveSerial = ++listenerSerial;
        }
    }

    internal void Unregister(AudioListener listener)
    {
        listeners.Remove(listener);
        if (ReferenceEquals(ActiveListener, listener))
        {
            ActiveListener = null;
        }
    }

    /// <summary>
    /// Starts the source's main clip. A clip that replaces a sounding one, or starts part-way in, fades in while the
    /// old one fades out; a clip started from silence at its top keeps its attack.
    /// </summary>
    internal void PlayMain(AudioSource source, AudioClip clip, float startSeconds)
    {
        var crossfade = source.releasedMain is { Releasing: true, ActiveIndex: >= 0 } fading && fading.Serial == source.releasedMainSerial;
        if (source.mainVoice is { } previous)
        {
            crossfade |= !previous.Frozen;
            Release(previous);
        }

        if (clip.Samples == 0)
        {
            return;
        }

        var voice = Acquire(source.Priority);
        if (voice is null)
        {
            return;
        }

        Attach(voice, source, clip);
        voice.Loop = source.Loop;
        voice.Position = Math.Clamp(startSeconds * (double)clip.Frequency, 0, clip.Samples - 1);
        if (crossfade || voice.Position > 0)
        {
            FadeIn(voice);
        }

        source.mainVoice = voice;
    }

    /// <summary>Moves the main clip to <paramref name="seconds"/>: a paused one silently, a playing one by a short crossfade.</summary>
    internal void Seek(AudioSource source, AudioVoice voice, double seconds)
    {
        if (voice.Clip is not { } clip)
        {
            return;
        }

        var frame = Math.Clamp(seconds * clip.Frequency, 0, Math.Max(0, clip.Samples - 1));
        if (voice.Frozen)
        {
            voice.Position = frame;
            return;
        }

        var paused = voice.Paused;
        PlayMain(source, clip, (float)(frame / clip.Frequency));
        if (paused && source.mainVoice is { } moved)
        {
            moved.Paused = true;
            moved.Gate = moved.GateTarget = 0f;
            moved.Frozen = true;
        }
    }

    internal void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (clip.Samples == 0)
        {
            return;
        }

        if (source.oneShotCount >= MaxOneShotsPerSource)
        {
            ReleaseOldestOneShot(source);
        }

        var voice = Acquire(source.Priority);
        if (voice is null)
        {
            return;
        }

        Attach(voice, source, clip);
        voice.OneShot = true;
        voice.VolumeScale = volumeScale;
        source.oneShotCount++;
    }

    /// <summary>Cuts the voice loose from its source and fades it out.</summary>
    internal void Release(AudioVoice voice)
    {
        if (voice.Owner is { } owner && ReferenceEquals(owner.mainVoice, voice))
        {
            owner.releasedMain = voice;
            owner.releasedMainSerial = voice.Serial;
        }

        Detach(voice);
        voice.Releasing = true;
        voice.GateTarget = 0f;
        if (voice.Frozen || voice.Gate <= 0f)
        {
            Finish(voice);
        }
    }

    internal void ReleaseAll(AudioSource source)
    {
        for (var i = activeCount - 1; i >= 0; i--)
        {
            if (i < activeCount && ReferenceEquals(active[i].Owner, source))
            {
                Release(active[i]);
            }
        }
    }

    internal void SetPaused(AudioSource source, bool pause)
    {
        for (var i = 0; i < activeCount; i++)
        {
            var voice = active[i];
            if (!ReferenceEquals(voice.Owner, source))
            {
                continue;
            }

            voice.Paused = pause;
            if (pause)
            {
                voice.GateTarget = 0f;
            }
            else
            {
                voice.Frozen = false;
                voice.GateTarget = 1f;
            }
        }
    }

    /// <summary>After a jump in the clip: start silent and fade in, so the jump is not heard as a click.</summary>
    internal static void FadeIn(AudioVoice voice)
    {
        voice.Gate = 0f;
        voice.GateTarget = voice.Paused ? 0f : 1f;
    }

    // ---- voice pool ----

    private AudioVoice? Acquire(int priority)
    {
        if (freeCount == 0 && !StealVoice(priority))
        {
            if (!reportedPoolFull)
            {
                reportedPoolFull = true;
                Host.Log.Warning($"Audio mixer: all {MaxVoices} voices are busy with more important sounds; new sounds are dropped.");
            }

            return null;
        }

        var voice = freeVoices[--freeCount];
        freeVoices[freeCount] = null!;
        voice.Reset();
        voice.Serial = ++voiceSerial;
        voice.ActiveIndex = activeCount;
        active[activeCount++] = voice;
        return voice;
    }

    // A fading voice goes first, then the least important (highest priority number), one-shots before main clips,
    // oldest first; a voice more important than the newcomer is never taken.
    private bool StealVoice(int priority)
    {
        AudioVoice? victim = null;
        for (var i = 0; i < activeCount; i++)
        {
            var v = active[i];
            if (v.Releasing)
            {
                if (victim is not { Releasing: true } || v.Serial < victim.Serial)
                {
                    victim = v;
                }

                continue;
            }

            if (v.Priority < priority || victim is { Releasing: true })
            {
                continue;
            }

            if (victim is null || Less(v, victim))
            {
                victim = v;
            }
        }

        if (victim is null)
        {
            return false;
        }

        Finish(victim);
        return true;

        static bool Less(AudioVoice a, AudioVoice b)
        {
            if (a.Priority != b.Priority)
            {
                return a.Priority > b.Priority;
            }

            if (a.OneShot != b.OneShot)
            {
                return a.OneShot;
            }

            return a.Serial < b.Serial;
        }
    }

    private static void Attach(AudioVoice voice, AudioSource source, AudioClip clip)
    {
        voice.Owner = source;
        voice.Clip = clip;
        voice.Priority = source.Priority;
        source.voiceCount++;
    }

    private static void Detach(AudioVoice voice)
    {
        if (voice.Owner is not { } owner)
        {
            return;
        }

        if (ReferenceEquals(owner.mainVoice, voice))
        {
            owner.mainVoice = null;
        }

        owner.voiceCount--;
        if (voice.OneShot)
        {
            owner.oneShotCount--;
        }

        voice.Owner = null;
    }

    private void Finish(AudioVoice voice)
    {
        Detach(voice);
        var index = voice.ActiveIndex;
        if (index < 0)
        {
            return;
        }

        var last = activeCount - 1;
        if (index != last)
        {
            var moved = active[last];
            active[index] = moved;
            moved.ActiveIndex = index;
        }

        active[last] = null!;
        activeCount--;
        voice.Reset();
        voice.ActiveIndex = -1;
        freeVoices[freeCount++] = voice;
    }

    private void ReleaseOldestOneShot(AudioSource source)
    {
        AudioVoice? oldest = null;
        for (var i = 0; i < activeCount; i++)
        {
            var v = active[i];
            if (v.OneShot && ReferenceEquals(v.Owner, source) && (oldest is null || v.Serial < oldest.Serial))
            {
                oldest = v;
            }
        }

        if (oldest is not null)
        {
            Release(oldest);
        }
    }

    // ---- per-frame work ----

    private void Advance(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f)
        {
            UpdateParameters();
            return;
        }

        advanceCarry += Math.Min(seconds, MaxAdvanceSeconds) * (double)sampleRate;
        var frames = (long)advanceCarry;
        advanceCarry -= frames;
        if (frames == 0)
        {
            UpdateParameters();
        }

        while (frames > 0)
        {
            var count = (int)Math.Min(frames, AdvanceChunkFrames);
            Render(scratch.AsSpan(0, count * 2));
            frames -= count;
        }
    }

    private void DestroyFinishedTemporaries()
    {
        foreach (var source in sources.AsSpan())
        {
            if (source.destroyWhenDone && source.voiceCount == 0 && !source.destroyQueuedByMixer)
            {
                source.destroyQueuedByMixer = true;
                EngineObject.Destroy(source.GameObject);
            }
        }
    }

    private void UpdateParameters()
    {
        var listener = PickListener();
        ActiveListener = listener;
        var ears = Vector3.Zero;
        var right = Vector3.UnitX;
        if (listener is not null)
        {
            // Sources and ears are heard where they are drawn, so a car's sound never runs a step ahead of the car.
            var ear = listener.Transform;
            ears = ear.DrawnPosition;
            right = Vector3.Transform(Vector3.UnitX, ear.DrawnRotation);
        }

        foreach (var source in sources.AsSpan())
        {
            if (source.voiceCount == 0)
            {
                continue;
            }

            var gain = source.Mute ? 0f : source.Volume;
            var pan = source.PanStereo;
            var blend = source.SpatialBlend;
            if (blend > 0f)
            {
                if (listener is null)
                {
                    ReportNoListener();
                }
                else
                {
                    var offset = source.Transform.DrawnPosition - ears;
                    var distance = offset.Length();
                    float attenuation, direction;
                    if (!float.IsFinite(distance))
                    {
                        attenuation = 0f;
                        direction = 0f;
                    }
                    else
                    {
                        attenuation = Rolloff(source, distance);
                        direction = distance > 1e-4f ? Math.Clamp(Vector3.Dot(offset, right) / distance, -1f, 1f) : 0f;
                    }

                    gain *= 1f + (attenuation - 1f) * blend;
                    pan += (direction - pan) * blend;
                }
            }

            source.mixGain = gain;
            source.mixPan = Math.Clamp(pan, -1f, 1f);
        }

        var toRate = 1f / sampleRate;
        for (var i = 0; i < activeCount; i++)
        {
            var voice = active[i];
            if (voice.Owner is { } owner && voice.Clip is { } clip)
            {
                voice.Loop = !voice.OneShot && owner.Loop;
                var gain = owner.mixGain * voice.VolumeScale;
                PanGains(clip.Channels, owner.mixPan, out var left, out var rightGain);
                left *= gain;
                rightGain *= gain;
                var rate = Math.Max(owner.Pitch, AudioSource.MinPlaybackPitch) * clip.Frequency * toRate;
                if (left != voice.TargetLeft || rightGain != voice.TargetRight || rate != voice.TargetRate)
                {
                    voice.TargetLeft = left;
                    voice.TargetRight = rightGain;
                    voice.TargetRate = rate;
                    var frames = (float)rampFrames;
                    voice.StepLeft = (left - voice.GainLeft) / frames;
                    voice.StepRight = (rightGain - voice.GainRight) / frames;
                    voice.StepRate = (rate - voice.Rate) / frames;
                    voice.RampFrames = rampFrames;
                }
            }

            if (voice.Fresh)
            {
                voice.Fresh = false;
                voice.GainLeft = voice.TargetLeft;
                voice.GainRight = voice.TargetRight;
                voice.Rate = voice.TargetRate;
                voice.RampFrames = 0;
            }
        }

        if (masterVolume != masterTarget)
        {
            masterTarget = masterVolume;
            masterStep = (masterTarget - masterGain) / rampFrames;
            masterRamp = rampFrames;
        }
    }

    private AudioListener? PickListener()
    {
        AudioListener? first = null;
        foreach (var listener in listeners.AsSpan())
        {
            if (first is null || listener.LiveSerial < first.LiveSerial)
            {
                first = listener;
            }
        }

        return first;
    }

    private void ReportNoListener()
    {
        if (!reportedNoListener)
        {
            reportedNoListener = true;
            Host.Log.Warning("Audio mixer: no AudioListener is live, so 3D sounds are heard without distance or direction.");
        }
    }

    private static float Rolloff(AudioSource source, float distance)
    {
        var min = source.MinDistance;
        var max = Math.Max(source.MaxDistance, min);
        if (distance <= min)
        {
            return 1f;
        }

        if (source.RolloffMode == AudioRolloffMode.Linear)
        {
            return max > min ? Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f) : 0f;
        }

        return min / Math.Min(distance, max);
    }

    // Mono: equal power (each side at -3 dB in the centre). Stereo clips keep their own image: balance only.
    private static void PanGains(int channels, float pan, out float left, out float right)
    {
        if (channels == 1)
        {
            var angle = (pan + 1f) * (MathF.PI / 4f);
            left = MathF.Cos(angle);
            right = MathF.Sin(angle);
            return;
        }

        left = pan > 0f ? 1f - pan : 1f;
        right = pan < 0f ? 1f + pan : 1f;
    }

    /// <summary>Adds one block of the voice to <paramref name="output"/>; false when the voice has ended.</summary>
    private bool MixVoice(AudioVoice voice, Span<float> output, int frames)
    {
        var clip = voice.Clip;
        if (clip is null || clip.IsDestroyed)
        {
            return false;
        }

        if (voice.Frozen)
        {
            return true;
        }

        var data = clip.Data;
        var length = clip.Samples;
        if (length == 0)
        {
            return false;
        }

        var stereo = clip.Channels == 2;
        var loop = voice.Loop;
        var position = voice.Position;
        var gainLeft = voice.GainLeft;
        var gainRight = voice.GainRight;
        var rate = voice.Rate;
        var gate = voice.Gate;
        var ramp = voice.RampFrames;
        var stepLeft = voice.StepLeft;
        var stepRight = voice.StepRight;
        var stepRate = voice.StepRate;
        var gateTarget = voice.GateTarget;
        var alive = true;
        if (position >= length || position < 0)
        {
            position = loop ? Wrap(position, length) : length;
        }

        for (var f = 0; f < frames; f++)
        {
            if (gate != gateTarget)
            {
                gate = gateTarget > gate ? Math.Min(gateTarget, gate + gateStep) : Math.Max(gateTarget, gate - gateStep);
                if (gate <= 0f)
                {
                    if (voice.Releasing)
                    {
                        alive = false;
                        break;
                    }

                    if (voice.Paused)
                    {
                        voice.Frozen = true;
                        break;
                    }
                }
            }

            if (position >= length)
            {
                alive = false;
                break;
            }

            if (ramp > 0)
            {
                if (--ramp == 0)
                {
                    gainLeft = voice.TargetLeft;
                    gainRight = voice.TargetRight;
                    rate = voice.TargetRate;
                }
                else
                {
                    gainLeft += stepLeft;
                    gainRight += stepRight;
                    rate += stepRate;
                }
            }

            var index = (int)position;
            var fraction = (float)(position - index);
            var next = index + 1;
            float left, right;
            if (stereo)
            {
                var at = index * 2;
                var a0 = data[at];
                var a1 = data[at + 1];
                float b0 = 0f, b1 = 0f;
                if (next < length)
                {
                    b0 = data[at + 2];
                    b1 = data[at + 3];
                }
                else if (loop)
                {
                    b0 = data[0];
                    b1 = data[1];
                }

                left = a0 + (b0 - a0) * fraction;
                right = a1 + (b1 - a1) * fraction;
            }
            else
            {
                var a = data[index];
                var b = next < length ? data[next] : loop ? data[0] : 0f;
                left = right = a + (b - a) * fraction;
            }

            output[f * 2] += left * gainLeft * gate;
            output[f * 2 + 1] += right * gainRight * gate;

            position += rate;
            if (position >= length && loop)
            {
                position = Wrap(position, length);
            }
        }

        voice.Position = position;
        voice.GainLeft = gainLeft;
        voice.GainRight = gainRight;
        voice.Rate = rate;
        voice.RampFrames = ramp;
        voice.Gate = gate;
        return alive && !(position >= length && !loop);
    }

    private void MasterPass(Span<float> output, int frames)
    {
        var gateTarget = paused ? 0f : 1f;
        var gain = masterGain;
        var gate = masterGate;
        for (var f = 0; f < frames; f++)
        {
            if (masterRamp > 0)
            {
                gain = --masterRamp == 0 ? masterTarget : gain + masterStep;
            }

            if (gate != gateTarget)
            {
                gate = gateTarget > gate ? Math.Min(1f, gate + gateStep) : Math.Max(0f, gate - gateStep);
            }

            var scale = gain * gate;
            output[f * 2] = SoftClip(output[f * 2] * scale);
            output[f * 2 + 1] = SoftClip(output[f * 2 + 1] * scale);
        }

        masterGain = gain;
        masterGate = gate;
    }

    /// <summary>Identity up to <see cref="SoftClipKnee"/>, then a tanh bend that meets 1 only at infinity.</summary>
    internal static float SoftClip(float x)
    {
        var magnitude = MathF.Abs(x);
        if (magnitude <= SoftClipKnee)
        {
            return x;
        }

        if (float.IsNaN(magnitude))
        {
            return 0f;
        }

        const float headroom = 1f - SoftClipKnee;
        var bent = SoftClipKnee + headroom * MathF.Tanh((magnitude - SoftClipKnee) / headroom);
        return MathF.CopySign(Math.Min(bent, 1f), x);
    }

    private static double Wrap(double position, int length)
    {
        var wrapped = position % length;
        return wrapped < 0 ? wrapped + length : wrapped;
    }

    private void UpdateRates()
    {
        rampFrames = Math.Max(1, (int)MathF.Round(FadeSeconds * sampleRate));
        gateStep = 1f / rampFrames;
    }
}
