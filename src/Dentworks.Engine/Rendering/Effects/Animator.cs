using System.Collections.Concurrent;

namespace Dentworks.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on this object and its children: keeps parameter values, follows
/// transitions, cross-fades between states and writes the clips' transform, active and material values.
/// </summary>
/// <remarks>
/// <para>
/// Stepped by the host's <see cref="EffectsSystem"/> after Update and the frame routines, on scaled frame time
/// times <see cref="Speed"/>. Each step: advance the current state (and the one being faded to), take at most
/// one transition, then write the pose. Every property some state of the controller animates is written every
/// step: states that leave it alone put back the value it had when the animator first bound to it.
/// </para>
/// <para>
/// Targets are found the first time the animator steps (or <see cref="Rebind"/>), so the hierarchy must be in
/// place by then. Names that the controller lacks (parameters, states) are reported once per controller and
/// name, then ignored. Parameter values and the current state survive disabling the animator.
/// </para>
/// </remarks>
public sealed class Animator : Behaviour, IEffectsMember
{
    private static readonly ConcurrentDictionary<int, string> HashedNames = new();

    [Authored]
    private AnimatorController? controller;

    [Authored]
    private float speed = 1f;

    [Authored]
    private bool applyRootMotion;

    private AnimatorGraph? graph;
    private float[] floats = [];
    private int[] ints = [];
    private bool[] bools = [];

    private int current = -1;
    private float currentTime;
    private int next = -1;
    private float nextTime;
    private float fadeElapsed;
    private float fadeDuration;

    private AnimationBindings? bindings;
    private AnimationBindings.ClipMap?[] stateMaps = [];
    private Vector4[] poseFrom = [];
    private Vector4[] poseTo = [];
    private GameHost? effectsHost;

    int IEffectsMember.EffectsIndex { get; set; } = -1;

    internal bool IsLiveEffect => ((IEffectsMember)this).EffectsIndex >= 0;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value))
            {
                return;
            }

            controller = value;
            graph = null;
            bindings = null;
            current = -1;
            next = -1;
        }
    }

    /// <summary>Multiplies the frame time; 0 holds the pose, negative plays backwards.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value))
            {
                Report($"speed {value} refused.");
                return;
            }

            speed = value;
        }
    }

    /// <summary>Clips never move the object from outside their own tracks; kept so authored rigs can say so.</summary>
    public bool ApplyRootMotion
    {
        get => applyRootMotion;
        set => applyRootMotion = value;
    }

    public bool IsInTransition => next >= 0;

    /// <summary>Played time of the current state over its length; counts on past 1 (a looping state's loops).</summary>
    public float NormalizedTime => EnsureGraph() && current >= 0 ? Normalized(current, currentTime) : 0f;

    /// <summary>Seconds played in the current state.</summary>
    public float CurrentStateTime => currentTime;

    /// <summary>A number for a parameter name to use with the id overloads (the same for the same name in every run).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            // FNV-1a over the UTF-16 code units.
            var hash = 2166136261u;
            foreach (var c in name)
            {
                hash = (hash ^ c) * 16777619u;
            }

            var id = (int)hash;
            HashedNames.TryAdd(id, name);
            return id;
        }
    }

    /// <summary>The current state's name; "" when there is no controller or no state.</summary>
    public string GetCurrentStateName() => EnsureGraph() && current >= 0 ? graph!.States[current].Name : "";

    /// <summary>The state being faded to; "" when not in a transition.</summary>
    public string GetNextStateName() => EnsureGraph() && next >= 0 ? graph!.States[next].Name : "";

    public bool HasState(string stateName) => EnsureGraph() && stateName is not null && graph!.StateIndex.ContainsKey(stateName);

    public bool HasParameter(string name) => EnsureGraph() && name is not null && graph!.ParameterIndex.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        if (Find(name, AnimatorParameterType.Float, out var i))
        {
            floats[i] = value;
        }
    }

    public void SetFloat(int id, float value) => SetFloat(NameOf(id), value);

    public float GetFloat(string name) => Find(name, AnimatorParameterType.Float, out var i) ? floats[i] : 0f;

    public float GetFloat(int id) => GetFloat(NameOf(id));

    public void SetInteger(string name, int value)
    {
        if (Find(name, AnimatorParameterType.Int, out var i))
        {
            ints[i] = value;
        }
    }

    public void SetInteger(int id, int value) => SetInteger(NameOf(id), value);

    public int GetInteger(string name) => Find(name, AnimatorParameterType.Int, out var i) ? ints[i] : 0;

    public int GetInteger(int id) => GetInteger(NameOf(id));

    public void SetBool(string name, bool value)
    {
        if (Find(name, AnimatorParameterType.Bool, out var i))
        {
            bools[i] = value;
        }
    }

    public void SetBool(int id, bool value) => SetBool(NameOf(id), value);

    public bool GetBool(string name) => Find(name, AnimatorParameterType.Bool, out var i) && bools[i];

    public bool GetBool(int id) => GetBool(NameOf(id));

    /// <summary>Sets a trigger: it stays set until a transition that tests it goes, or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger, out var i))
        {
            bools[i] = true;
        }
    }

    public void SetTrigger(int id) => SetTrigger(NameOf(id));

    public void ResetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger, out var i))
        {
            bools[i] = false;
        }
    }

    public void ResetTrigger(int id) => ResetTrigger(NameOf(id));

    /// <summary>Whether a trigger is set and not yet used.</summary>
    public bool IsTriggerSet(string name) => Find(name, AnimatorParameterType.Trigger, out var i) && bools[i];

    /// <summary>Jumps to <paramref name="stateName"/> at <paramref name="normalizedTime"/>, ending any cross-fade; the pose follows on the next step.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!FindState(stateName, out var state))
        {
            return;
        }

        current = state;
        currentTime = float.IsFinite(normalizedTime) ? normalizedTime * Length(state) : 0f;
        next = -1;
    }

    /// <summary>Fades from the current state to <paramref name="stateName"/> over <paramref name="duration"/> seconds (0 is <see cref="Play"/>).</summary>
    public void CrossFade(string stateName, float duration, float normalizedTime = 0f)
    {
        if (!FindState(stateName, out var state))
        {
            return;
        }

        var start = float.IsFinite(normalizedTime) ? normalizedTime * Length(state) : 0f;
        if (!(duration > 0f) || current < 0)
        {
            current = state;
            currentTime = start;
            next = -1;
            return;
        }

        next = state;
        nextTime = start;
        fadeElapsed = 0f;
        fadeDuration = duration;
    }

    /// <summary>
    /// Puts every animated property back to its bound value, finds the targets again, and starts over in the
    /// default state with default parameter values.
    /// </summary>
    public void Rebind()
    {
        bindings?.RestoreRest();
        bindings = null;
        graph = null;
        current = -1;
        next = -1;
        if (EnsureGraph())
        {
            ResetParameters();
        }
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds now and writes the pose (the host does this every frame for live animators).</summary>
    public void Advance(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || !EnsureReady())
        {
            return;
        }

        var g = graph!;
        var step = deltaTime * speed;
        float previous;
        if (next >= 0)
        {
            currentTime += step * StateSpeed(current);
            nextTime += step * StateSpeed(next);
            fadeElapsed += MathF.Abs(step);
            if (fadeElapsed >= fadeDuration)
            {
                current = next;
                currentTime = nextTime;
                next = -1;
            }

            previous = Normalized(current, currentTime);
        }
        else
        {
            previous = Normalized(current, currentTime);
            currentTime += step * StateSpeed(current);
        }

        if (next < 0)
        {
            TakeTransition(g, previous, Normalized(current, currentTime));
        }

        WritePose();
    }

    internal override void EngineEnabledChanged(bool enabled)
    {
        if (enabled)
        {
            var host = Host;
            if (host.Statics<EffectsRegistry>().Animators.Add(this))
            {
                effectsHost = host;
            }

            return;
        }

        effectsHost?.Statics<EffectsRegistry>().Animators.Remove(this);
        effectsHost = null;
    }

    private bool EnsureGraph()
    {
        var c = controller;
        if (c is null)
        {
            return false;
        }

        if (graph is { } g && ReferenceEquals(g.Controller, c) && g.Version == c.Version)
        {
            return true;
        }

        Rebuild(c);
        return true;
    }

    private void Rebuild(AnimatorController c)
    {
        // Kept out of EnsureGraph: a lambda capturing c there would allocate its closure on every call.
        var previous = graph;
        graph = new AnimatorGraph(c, message =>
        {
            if (ShouldWarn(c, "graph", message))
            {
                Warn(message);
            }
        });
        var old = (floats, ints, bools);
        var n = graph.Parameters.Length;
        floats = new float[n];
        ints = new int[n];
        bools = new bool[n];
        ResetParameters();
        if (previous is not null && ReferenceEquals(previous.Controller, c))
        {
            // Same controller, new structure: keep what was set, by name, and the state if it still exists.
            for (var i = 0; i < previous.Parameters.Length && i < old.floats.Length; i++)
            {
                var p = previous.Parameters[i];
                if (graph.ParameterIndex.TryGetValue(p.Name, out var j) && graph.Parameters[j].Type == p.Type)
                {
                    floats[j] = old.floats[i];
                    ints[j] = old.ints[i];
                    bools[j] = old.bools[i];
                }
            }

            current = current >= 0 && current < previous.States.Length && graph.StateIndex.TryGetValue(previous.States[current].Name, out var s) ? s : -1;
            next = next >= 0 && next < previous.States.Length && graph.StateIndex.TryGetValue(previous.States[next].Name, out var t) ? t : -1;
        }
        else
        {
            current = -1;
            next = -1;
        }

        stateMaps = new AnimationBindings.ClipMap?[graph.States.Length];
    }

    private bool EnsureReady()
    {
        if (!EnsureGraph())
        {
            return false;
        }

        var g = graph!;
        if (current < 0)
        {
            current = g.DefaultState;
            currentTime = 0f;
            next = -1;
            if (current < 0)
            {
                return false;
            }
        }

        if (bindings is null && OwnerOrNull is not null)
        {
            bindings = new AnimationBindings(this);
            Array.Clear(stateMaps);
        }

        if (bindings is null)
        {
            return false;
        }

        // Every state's clip is bound up front so that leaving a state restores what it moved.
        for (var i = 0; i < g.States.Length; i++)
        {
            MapOf(i);
        }

        bindings.EnsureCapacity(ref poseFrom);
        bindings.EnsureCapacity(ref poseTo);
        return true;
    }

    private AnimationBindings.ClipMap? MapOf(int state)
    {
        var clip = graph!.States[state].Clip;
        ref var map = ref stateMaps[state];
        if (clip is null)
        {
            map = null;
        }
        else if (map is null || !ReferenceEquals(map.Clip, clip) || map.Version != clip.Version)
        {
            map = bindings!.Map(clip);
        }

        return map;
    }

    private void TakeTransition(AnimatorGraph g, float previous, float now)
    {
        foreach (var t in g.AnyState)
        {
            if ((t.To != current || t.Source.CanTransitionToSelf) && CanGo(t, previous, now))
            {
                Go(t);
                return;
            }
        }

        foreach (var t in g.FromState[current])
        {
            if (CanGo(t, previous, now))
            {
                Go(t);
                return;
            }
        }
    }

    private bool CanGo(AnimatorGraph.Transition t, float previous, float now)
    {
        var source = t.Source;
        if (source.HasExitTime && !PassedExitTime(source.ExitTime, previous, now))
        {
            return false;
        }

        foreach (var c in t.Conditions)
        {
            if (c.Parameter < 0 || !Holds(c))
            {
                return false;
            }
        }

        return true;
    }

    private bool PassedExitTime(float exit, float previous, float now)
    {
        if (graph!.States[current].Loop && exit < 1f)
        {
            // Once per loop: the crossing of exit, exit + 1, exit + 2...
            return MathF.Floor(now - exit) > MathF.Floor(previous - exit);
        }

        return now >= exit;
    }

    private bool Holds(in AnimatorGraph.Condition c)
    {
        var i = c.Parameter;
        return c.Mode switch
        {
            AnimatorConditionMode.If => bools[i],
            AnimatorConditionMode.IfNot => !bools[i],
            AnimatorConditionMode.Greater => Number(i) > c.Threshold,
            AnimatorConditionMode.Less => Number(i) < c.Threshold,
            AnimatorConditionMode.Equal => ints[i] == (int)MathF.Round(c.Threshold),
            _ => ints[i] != (int)MathF.Round(c.Threshold),
        };
    }

    private float Number(int i) => graph!.Parameters[i].Type == AnimatorParameterType.Int ? ints[i] : floats[i];

    private void Go(AnimatorGraph.Transition t)
    {
        foreach (var c in t.Conditions)
        {
            if (graph!.Parameters[c.Parameter].Type == AnimatorParameterType.Trigger)
            {
                bools[c.Parameter] = false;
            }
        }

        var start = t.Source.Offset * Length(t.To);
        if (t.Source.Duration <= 0f)
        {
            current = t.To;
            currentTime = start;
            next = -1;
            return;
        }

        next = t.To;
        nextTime = start;
        fadeElapsed = 0f;
        fadeDuration = t.Source.Duration;
    }

    private void WritePose()
    {
        var b = bindings!;
        b.Fill(poseFrom, fromCurrent: false);
        if (MapOf(current) is { } from)
        {
            b.Sample(from, SampleTime(current, currentTime), poseFrom);
        }

        if (next < 0)
        {
            b.WriteAll(poseFrom, poseFrom, 0f);
            return;
        }

        b.Fill(poseTo, fromCurrent: false);
        if (MapOf(next) is { } to)
        {
            b.Sample(to, SampleTime(next, nextTime), poseTo);
        }

        b.WriteAll(poseFrom, poseTo, Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f));
    }

    private float StateSpeed(int state)
    {
        var s = graph!.States[state].Speed;
        var p = graph.SpeedParameters[state];
        return p >= 0 ? s * floats[p] : s;
    }

    // A state without a clip (or with an empty one) lasts a second, so exit times still mean something.
    private float Length(int state) => graph!.States[state].Clip is { Length: > 0f } clip ? clip.Length : 1f;

    private float Normalized(int state, float time) => time / Length(state);

    private float SampleTime(int state, float time)
    {
        var length = Length(state);
        return graph!.States[state].Loop ? Mathf.Repeat(time, length) : Math.Clamp(time, 0f, length);
    }

    private void ResetParameters()
    {
        var parameters = graph!.Parameters;
        for (var i = 0; i < parameters.Length; i++)
        {
            floats[i] = parameters[i].DefaultFloat;
            ints[i] = parameters[i].DefaultInt;
            bools[i] = parameters[i].Type == AnimatorParameterType.Bool && parameters[i].DefaultBool;
        }
    }

    private bool Find(string name, AnimatorParameterType type, out int index)
    {
        index = -1;
        if (name is null)
        {
            Report("a parameter name can't be none; ignored.");
            return false;
        }

        if (!EnsureGraph())
        {
            if (ShouldWarn(this, "controller", ""))
            {
                Warn("has no controller; parameters and states are ignored.");
            }

            return false;
        }

        if (!graph!.ParameterIndex.TryGetValue(name, out index))
        {
            if (ShouldWarn(controller!, "parameter", name))
            {
                Warn($"parameter '{name}' does not exist in controller '{controller!.Name}'; ignored.");
            }

            return false;
        }

        var actual = graph.Parameters[index].Type;
        if (actual != type)
        {
            if (ShouldWarn(controller!, "type", name))
            {
                Warn($"parameter '{name}' is a {actual}, not a {type}; ignored.");
            }

            return false;
        }

        return true;
    }

    private bool FindState(string stateName, out int state)
    {
        state = -1;
        if (!EnsureGraph())
        {
            if (ShouldWarn(this, "controller", ""))
            {
                Warn("has no controller; parameters and states are ignored.");
            }

            return false;
        }

        if (stateName is null || !graph!.StateIndex.TryGetValue(stateName, out state))
        {
            if (ShouldWarn(controller!, "state", stateName ?? ""))
            {
                Warn($"state '{stateName}' does not exist in controller '{controller!.Name}'; ignored.");
            }

            return false;
        }

        return true;
    }

    private static string NameOf(int id) => HashedNames.TryGetValue(id, out var name) ? name : $"#{id}";

    private bool ShouldWarn(object owner, string kind, string name) =>
        HostOrNull?.Statics<EffectsRegistry>().FirstWarning(owner, kind, name) == true;

    private void Warn(string message) =>
        LogWarning($"Animator '{Name}': {message}", Name);

    private void Report(string message) =>
        LogError($"Animator '{Name}': {message}", Name);
}
