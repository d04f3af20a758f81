namespace Dentworks.Engine;

/// <summary>Resumes in the first frame (routine phase) in which the predicate is true.</summary>
public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
{
    public Func<bool> Predicate { get; } = predicate;
}
