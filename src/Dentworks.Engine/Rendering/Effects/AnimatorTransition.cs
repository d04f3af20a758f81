namespace Dentworks.Engine;

/// <summary>
/// A way from one state (or from any state) to another: taken when every condition holds and, with
/// <see cref="HasExitTime"/>, once the source state has played to <see cref="ExitTime"/>. A transition
/// without conditions needs an exit time.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> conditions = [];
    private readonly AnimatorController owner;
    private float duration;
    private float exitTime = 1f;

    internal AnimatorTransition(AnimatorController owner, string? from, string to)
    {
        this.owner = owner;
        From = from;
        To = to;
    }

    /// <summary>The source state's name; null for a transition from any state.</summary>
    public string? From { get; }

    public string To { get; }

    public bool IsFromAnyState => From is null;

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public bool HasExitTime { get; set; }

    /// <summary>
    /// Normalised time of the source state at which the transition may go. Below 1 on a looping state it is
    /// tested once per loop; otherwise from that time on.
    /// </summary>
    public float ExitTime
    {
        get => exitTime;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                Report($"exit time {value} refused; it must be 0 or more.");
                return;
            }

            exitTime = value;
        }
    }

    /// <summary>Seconds of cross-fade from the source to the destination; 0 cuts at once.</summary>
    public float Duration
    {
        get => duration;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                Report($"duration {value} refused; it must be 0 or more seconds.");
                return;
            }

            duration = value;
        }
    }

    /// <summary>Normalised time the destination state starts at.</summary>
    public float Offset { get; set; }

    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        if (string.IsNullOrEmpty(parameter) || !Enum.IsDefined(mode))
        {
            Report($"condition ({mode}, '{parameter}') refused: it needs a defined mode and a parameter name.");
            return this;
        }

        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        owner.Touch();
        return this;
    }

    public void ClearConditions()
    {
        conditions.Clear();
        owner.Touch();
    }

    private void Report(string message) =>
        AssetLog.Error($"Animator transition {From ?? "Any State"} -> {To}: {message}");
}
