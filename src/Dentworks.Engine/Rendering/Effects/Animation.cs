namespace Dentworks.Engine;

/// <summary>
/// The legacy animation player: a set of clips, each with its own <see cref="AnimationState"/>, one of which
/// plays at a time. <see cref="Play()"/> plays the default <see cref="Clip"/>; with
/// <see cref="PlayAutomatically"/> that happens whenever the player is enabled.
/// </summary>
/// <remarks>
/// Stepped by the host's <see cref="EffectsSystem"/> after Update and the frame routines, on scaled frame time.
/// Only the properties the playing clip has curves for are written; everything else is left alone, also when
/// the clip stops. Targets are found the first time a clip plays. Wrap modes: <see cref="WrapMode.Once"/> shows
/// the last pose and stops (the state's time goes back to 0), <see cref="WrapMode.Loop"/> and
/// <see cref="WrapMode.PingPong"/> go on, <see cref="WrapMode.ClampForever"/> keeps playing and holding the last
/// pose until stopped.
/// </remarks>
public sealed class Animation : Behaviour, IEffectsMember
{
    [Authored]
    private AnimationClip? clip;

    [Authored]
    private List<AnimationClip?> clips = [];

    // Parallel to clips: the state name of each ("" means the clip's own name).
    [Authored]
    private List<string> clipNames = [];

    [Authored]
    private bool playAutomatically = true;

    [Authored]
    private WrapMode wrapMode = WrapMode.Default;

    private readonly List<AnimationState> states = [];
    private bool statesBuilt;
    private AnimationBindings? bindings;
    private Vector4[] pose = [];
    private GameHost? effectsHost;

    int IEffectsMember.EffectsIndex { get; set; } = -1;

    internal bool IsLiveEffect => ((IEffectsMember)this).EffectsIndex >= 0;

    /// <summary>The default clip, played by <see cref="Play()"/>; it gets a state of its own if it is not in the list.</summary>
    public AnimationClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            if (statesBuilt && value is not null)
            {
                EnsureState(value, value.Name);
            }
        }
    }

    public bool PlayAutomatically
    {
        get => playAutomatically;
        set => playAutomatically = value;
    }

    /// <summary>Wrap mode of states that say <see cref="WrapMode.Default"/>; Default here defers to each clip.</summary>
    public WrapMode WrapMode
    {
        get => wrapMode;
        set
        {
            if (!Enum.IsDefined(value))
            {
                Report($"wrap mode {(int)value} refused.");
                return;
            }

            wrapMode = value;
        }
    }

    /// <summary>Whether any state is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            EnsureStates();
            foreach (var state in states)
            {
                if (state.Enabled)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The states in the order the clips were added.</summary>
    public IReadOnlyList<AnimationState> States
    {
        get
        {
            EnsureStates();
            return states;
        }
    }

    /// <summary>The state named <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            EnsureStates();
            foreach (var state in states)
            {
                if (state.Name == name)
                {
                    return state;
                }
            }

            return null;
        }
    }

    public int GetClipCount() => States.Count;

    /// <summary>Adds <paramref name="animationClip"/> under <paramref name="name"/> (a name taken already keeps its clip).</summary>
    public void AddClip(AnimationClip animationClip, string name)
    {
        if (animationClip is null || name is null)
        {
            Report("AddClip needs a clip and a name; ignored.");
            return;
        }

        EnsureStates();
        if (this[name] is not null)
        {
            Report($"a clip named '{name}' exists already; kept it.");
            return;
        }

        clips.Add(animationClip);
        clipNames.Add(name);
        states.Add(new AnimationState(animationClip, name));
    }

    public void AddClip(AnimationClip animationClip) => AddClip(animationClip, animationClip?.Name!);

    public void RemoveClip(string name)
    {
        if (this[name] is not { } state)
        {
            return;
        }

        states.Remove(state);
        for (var i = 0; i < clips.Count; i++)
        {
            if (ReferenceEquals(clips[i], state.Clip) && NameAt(i) == name)
            {
                clips.RemoveAt(i);
                if (i < clipNames.Count)
                {
                    clipNames.RemoveAt(i);
                }

                break;
            }
        }
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play()
    {
        if (clip is null)
        {
            Report("has no default clip to play.");
            return false;
        }

        EnsureStates();
        return Play(EnsureState(clip, clip.Name).Name);
    }

    /// <summary>
    /// Plays the state named <paramref name="name"/> and stops the others. A state that is already playing goes
    /// on from where it is; <see cref="Rewind(string)"/> first to start it over. False when there is no such state.
    /// </summary>
    public bool Play(string name)
    {
        var target = this[name];
        if (target is null)
        {
            Report($"has no clip named '{name}'.");
            return false;
        }

        foreach (var state in states)
        {
            if (!ReferenceEquals(state, target) && state.Enabled)
            {
                state.Enabled = false;
                state.Time = 0f;
            }
        }

        target.Enabled = true;
        return true;
    }

    public bool IsPlayingState(string name) => this[name] is { Enabled: true };

    /// <summary>Stops every state and rewinds it; the pose stays as it is.</summary>
    public void Stop()
    {
        EnsureStates();
        foreach (var state in states)
        {
            state.Enabled = false;
            state.Time = 0f;
        }
    }

    public void Stop(string name)
    {
        if (this[name] is { } state)
        {
            state.Enabled = false;
            state.Time = 0f;
        }
    }

    public void Rewind()
    {
        EnsureStates();
        foreach (var state in states)
        {
            state.Time = 0f;
        }
    }

    public void Rewind(string name)
    {
        if (this[name] is { } state)
        {
            state.Time = 0f;
        }
    }

    /// <summary>Writes the playing states' pose at their current times, without advancing them.</summary>
    public void Sample()
    {
        EnsureStates();
        foreach (var state in states)
        {
            if (state.Enabled)
            {
                Write(state, SampleTime(state, out _));
            }
        }
    }

    /// <summary>Advances the playing states by <paramref name="deltaTime"/> seconds now and writes their pose (the host does this every frame for live players).</summary>
    public void Advance(float deltaTime)
    {
        if (!float.IsFinite(deltaTime))
        {
            return;
        }

        EnsureStates();
        for (var i = 0; i < states.Count; i++)
        {
            var state = states[i];
            if (!state.Enabled)
            {
                continue;
            }

            state.Time += deltaTime * state.Speed;
            var at = SampleTime(state, out var finished);
            Write(state, at);
            if (finished)
            {
                state.Enabled = false;
                state.Time = 0f;
            }
        }
    }

    internal override void EngineEnabledChanged(bool enabled)
    {
        if (enabled)
        {
            var host = Host;
            if (host.Statics<EffectsRegistry>().Animations.Add(this))
            {
                effectsHost = host;
            }

            if (playAutomatically && clip is not null)
            {
                Play();
            }

            return;
        }

        effectsHost?.Statics<EffectsRegistry>().Animations.Remove(this);
        effectsHost = null;
    }

    private float SampleTime(AnimationState state, out bool finished)
    {
        finished = false;
        var length = state.Length;
        var time = state.Time;
        switch (Resolve(state))
        {
            case WrapMode.Loop:
                return length > 0f ? Mathf.Repeat(time, length) : 0f;
            case WrapMode.PingPong:
                return length > 0f ? Mathf.PingPong(time, length) : 0f;
            case WrapMode.ClampForever:
                return Math.Clamp(time, 0f, length);
            default:
                if (state.Speed >= 0f ? time >= length : time <= 0f)
                {
                    finished = true;
                    return state.Speed >= 0f ? length : 0f;
                }

                return Math.Clamp(time, 0f, length);
        }
    }

    private WrapMode Resolve(AnimationState state)
    {
        if (state.WrapMode != WrapMode.Default)
        {
            return state.WrapMode;
        }

        if (wrapMode != WrapMode.Default)
        {
            return wrapMode;
        }

        return state.Clip.WrapMode == WrapMode.Default ? WrapMode.Once : state.Clip.WrapMode;
    }

    private void Write(AnimationState state, float time)
    {
        if (OwnerOrNull is null)
        {
            return;
        }

        var b = bindings ??= new AnimationBindings(this);
        var map = state.Map;
        if (map is null || !ReferenceEquals(map.Clip, state.Clip) || map.Version != state.Clip.Version)
        {
            map = state.Map = b.Map(state.Clip);
        }

        b.EnsureCapacity(ref pose);
        b.Fill(pose, fromCurrent: true);
        b.Sample(map, time, pose);
        b.WriteMapped(map, pose);
    }

    private void EnsureStates()
    {
        if (statesBuilt)
        {
            return;
        }

        statesBuilt = true;
        for (var i = 0; i < clips.Count; i++)
        {
            if (clips[i] is { } c && this[NameAt(i)] is null)
            {
                states.Add(new AnimationState(c, NameAt(i)));
            }
        }

        if (clip is not null)
        {
            EnsureState(clip, clip.Name);
        }
    }

    private string NameAt(int index) =>
        index < clipNames.Count && !string.IsNullOrEmpty(clipNames[index]) ? clipNames[index] : clips[index]?.Name ?? "";

    private AnimationState EnsureState(AnimationClip animationClip, string name)
    {
        foreach (var state in states)
        {
            if (ReferenceEquals(state.Clip, animationClip))
            {
                return state;
            }
        }

        foreach (var state in states)
        {
            if (state.Name == name)
            {
                return state;
            }
        }

        var created = new AnimationState(animationClip, name);
        states.Add(created);
        return created;
    }

    private void Report(string message) =>
        LogError($"Animation '{Name}': {message}", Name);
}
