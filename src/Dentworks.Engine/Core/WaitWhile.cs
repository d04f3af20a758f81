namespace Dentworks.Engine;

/// <summary>Resumes in the first frame (routine phase) in which the predicate is false.</summary>
public sealed class WaitWhile(Func<bool> predicate) : YieldInstruction
{
    public Func<bool> Predicate { get; } = predicate;
}
