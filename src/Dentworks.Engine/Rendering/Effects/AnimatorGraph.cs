/*
 * Resolves the names in an AnimatorController to array numbers, so that stepping an Animator needs
 * no name lookups for transitions and speeds. The constructor does all the work, and its order
 * matters: states and parameters are numbered first, then speed parameters, transitions and the
 * default state are looked up against those numbers. Names that don't resolve are passed to the
 * warn callback and leave a -1 or a dropped transition. The Animator compares Controller and
 * Version with its own controller and builds a new graph when either differs.
 */
namespace Dentworks.Engine;

/// <summary>
/// An animator's indexed view of its controller: states and parameters by number, transitions per source
/// state with their conditions resolved to parameter numbers. Built once per controller version.
/// </summary>
internal sealed class AnimatorGraph
{
    public AnimatorGraph(AnimatorController controller, Action<string> warn)
    {
        Controller = controller;
        Version = controller.Version;

        var states = controller.States;
        States = new AnimatorState[states.Count];
        for (var i = 0; i < states.Count; i++)
        {
            // The array is a copy, but its elements are the controller's own state objects, so a
            // changed Speed or Clip shows through the graph.
            States[i] = states[i];
            StateIndex[states[i].Name] = i;
        }

        var parameters = controller.Parameters;
        Parameters = new AnimatorParameter[parameters.Count];
        for (var i = 0; i < parameters.Count; i++)
        {
            Parameters[i] = parameters[i];
            ParameterIndex[parameters[i].Name] = i;
        }

        SpeedParameters = new int[States.Length];
        for (var i = 0; i < States.Length; i++)
        {
            var name = States[i].SpeedParameter;
            SpeedParameters[i] = -1;
            if (!string.IsNullOrEmpty(name))
            {
                // The type must be Float because the animator multiplies by its floats slot; an
                // Int keeps its value in another array.
                if (ParameterIndex.TryGetValue(name, out var p) && Parameters[p].Type == AnimatorParameterType.Float)
                {
                    SpeedParameters[i] = p;
                }
                else
                {
                    warn($"state '{States[i].Name}' takes its speed from '{name}', which is not a float parameter; the speed is used alone.");
                }
            }
        }

        var any = new List<Transition>();
        var from = new List<Transition>[States.Length];
        foreach (var t in controller.Transitions)
        {
            if (!StateIndex.TryGetValue(t.To, out var to))
            {
                warn($"transition {t.From ?? "Any State"} -> {t.To} leads to no state; ignored.");
                continue;
            }

            // Stays -1 for a null From, which marks an any-state transition below. A failed lookup
            // sets it to 0, a valid state number, so that case has to continue.
            var source = -1;
            if (t.From is not null && !StateIndex.TryGetValue(t.From, out source))
            {
                warn($"transition {t.From} -> {t.To} starts from no state; ignored.");
                continue;
            }

            // With nothing to test, such a transition would pass on every step.
            if (t.Conditions.Count == 0 && !t.HasExitTime)
            {
                warn($"transition {t.From ?? "Any State"} -> {t.To} has neither conditions nor an exit time; ignored.");
                continue;
            }

            var conditions = new Condition[t.Conditions.Count];
            for (var c = 0; c < conditions.Length; c++)
            {
                var condition = t.Conditions[c];
                var index = ParameterIndex.TryGetValue(condition.Parameter, out var p) ? p : -1;
                // An unusable condition is kept as -1, which CanGo rejects. Dropping it would
                // loosen the transition: of two conditions, the remaining one alone would let it
                // go.
                if (index < 0)
                {
                    warn($"transition {t.From ?? "Any State"} -> {t.To} tests unknown parameter '{condition.Parameter}'; it never goes.");
                }
                else if (!Fits(Parameters[index].Type, condition.Mode))
                {
                    warn($"transition {t.From ?? "Any State"} -> {t.To} tests {Parameters[index].Type} '{condition.Parameter}' with {condition.Mode}; it never goes.");
                    index = -1;
                }

                conditions[c] = new Condition(index, condition.Mode, condition.Threshold);
            }

            var compiled = new Transition(t, to, conditions);
            if (source < 0)
            {
                // Controller order is preserved, and it decides priority: the first transition
                // that passes is taken, any-state ones before the current state's own.
                any.Add(compiled);
            }
            else
            {
                (from[source] ??= []).Add(compiled);
            }
        }

        AnyState = [.. any];
        FromState = new Transition[States.Length][];
        for (var i = 0; i < States.Length; i++)
        {
            FromState[i] = from[i] is { } list ? [.. list] : [];
        }

        var initial = controller.DefaultState;
        // Is -1 only when there are no states, and then the animator doesn't step.
        DefaultState = initial is not null && StateIndex.TryGetValue(initial, out var d) ? d : (States.Length > 0 ? 0 : -1);
    }

    public AnimatorController Controller { get; }

    public int Version { get; }

    public AnimatorState[] States { get; }

    public Dictionary<string, int> StateIndex { get; } = new(StringComparer.Ordinal);

    public AnimatorParameter[] Parameters { get; }

    public Dictionary<string, int> ParameterIndex { get; } = new(StringComparer.Ordinal);

    /// <summary>Per state, the float parameter multiplying its speed, or -1.</summary>
    public int[] SpeedParameters { get; }

    public Transition[] AnyState { get; }

    public Transition[][] FromState { get; }

    public int DefaultState { get; }

    /// <summary>
    /// Pairs each type with the modes whose value array Holds reads: Equal on a Float, for example,
    /// would compare the ints slot. The last arm serves Int.
    /// </summary>
    private static bool Fits(AnimatorParameterType type, AnimatorConditionMode mode) => type switch
    {
        AnimatorParameterType.Bool => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
        AnimatorParameterType.Trigger => mode is AnimatorConditionMode.If,
        AnimatorParameterType.Float => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
        _ => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equal or AnimatorConditionMode.NotEqual,
    };

    internal readonly record struct Condition(int Parameter, AnimatorConditionMode Mode, float Threshold);

    /// <summary>
    /// To is an index into States; exit time, offset and duration are read from Source when the
    /// transition is tested or taken.
    /// </summary>
    internal sealed record Transition(AnimatorTransition Source, int To, Condition[] Conditions);
}
