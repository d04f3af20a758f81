namespace Dentworks.Engine;

/// <summary>
/// The state machine animators run: parameters, states (clips) and transitions between them. An asset shared
/// by every animator that uses it; each animator keeps its own parameter values and current state.
/// </summary>
/// <remarks>
/// Adding or removing parameters, states, transitions or conditions makes running animators rebuild their
/// view of the controller on their next step (parameter values are kept by name).
/// </remarks>
public sealed class AnimatorController : ScriptableAsset
{
    private readonly List<AnimatorParameter> parameters = [];
    private readonly List<AnimatorState> states = [];
    private readonly List<AnimatorTransition> transitions = [];
    private string? defaultState;

    public AnimatorController()
    {
    }

    public AnimatorController(string name)
    {
        Name = name;
    }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorState> States => states;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>Bumps on every structural change.</summary>
    public int Version { get; private set; }

    /// <summary>The state animators start in; the first state unless set.</summary>
    public string? DefaultState
    {
        get => defaultState ?? (states.Count > 0 ? states[0].Name : null);
        set
        {
            if (value is not null && FindState(value) is null)
            {
                Report($"default state '{value}' refused: there is no such state.");
                return;
            }

            defaultState = value;
            Touch();
        }
    }

    /// <summary>Every clip the states play, each once, in state order.</summary>
    public AnimationClip[] AnimationClips
    {
        get
        {
            var clips = new List<AnimationClip>(states.Count);
            foreach (var state in states)
            {
                if (state.Clip is { } clip && !clips.Contains(clip))
                {
                    clips.Add(clip);
                }
            }

            return [.. clips];
        }
    }

    public AnimatorParameter? AddParameter(string name, AnimatorParameterType type)
    {
        if (string.IsNullOrEmpty(name) || !Enum.IsDefined(type))
        {
            Report($"parameter ('{name}', {type}) refused: it needs a name and a defined type.");
            return null;
        }

        if (FindParameter(name) is { } existing)
        {
            Report($"parameter '{name}' exists already; kept the first one.");
            return existing;
        }

        var parameter = new AnimatorParameter(name, type);
        parameters.Add(parameter);
        Touch();
        return parameter;
    }

    public AnimatorParameter? AddParameter(string name, bool defaultValue)
    {
        var p = AddParameter(name, AnimatorParameterType.Bool);
        if (p is { Type: AnimatorParameterType.Bool })
        {
            p.DefaultBool = defaultValue;
        }

        return p;
    }

    public AnimatorState? AddState(string name, AnimationClip? clip, float speed = 1f, bool loop = false)
    {
        if (string.IsNullOrEmpty(name))
        {
            Report("a state needs a name; refused.");
            return null;
        }

        if (FindState(name) is { } existing)
        {
            Report($"state '{name}' exists already; kept the first one.");
            return existing;
        }

        var state = new AnimatorState(name, clip) { Speed = speed, Loop = loop };
        states.Add(state);
        Touch();
        return state;
    }

    /// <summary>A transition from state <paramref name="from"/> to state <paramref name="to"/>; add conditions to it.</summary>
    public AnimatorTransition? AddTransition(string from, string to)
    {
        if (string.IsNullOrEmpty(from))
        {
            Report($"a transition to '{to}' needs a source state; use AddAnyStateTransition for any state.");
            return null;
        }

        return Add(from, to);
    }

    /// <summary>A transition to <paramref name="to"/> that can go from whichever state is current.</summary>
    public AnimatorTransition? AddAnyStateTransition(string to) => Add(null, to);

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in parameters)
        {
            if (p.Name == name)
            {
                return p;
            }
        }

        return null;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    public bool RemoveState(string name)
    {
        var state = FindState(name);
        if (state is null)
        {
            return false;
        }

        states.Remove(state);
        transitions.RemoveAll(t => t.From == name || t.To == name);
        if (defaultState == name)
        {
            defaultState = null;
        }

        Touch();
        return true;
    }

    public bool RemoveTransition(AnimatorTransition transition)
    {
        if (!transitions.Remove(transition))
        {
            return false;
        }

        Touch();
        return true;
    }

    internal void Touch() => Version++;

    private AnimatorTransition? Add(string? from, string to)
    {
        if (string.IsNullOrEmpty(to))
        {
            Report($"a transition from '{from ?? "Any State"}' needs a destination state; refused.");
            return null;
        }

        var transition = new AnimatorTransition(this, from, to);
        transitions.Add(transition);
        Touch();
        return transition;
    }

    private void Report(string message) =>
        AssetLog.Error($"AnimatorController '{Name}': {message}", Name);
}
