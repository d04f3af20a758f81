/*
 * Runs an iterator as a resumable routine, with a stack of enumerators so that a nested one
 * finishes before the one that yielded it goes on. Advance steps the top enumerator until it
 * yields something to wait for, records the wait in Kind and its companion property, and returns
 * true. ReadyInFramePhase then tells whether that wait is over; it stays false for fixed-step and
 * end-of-frame waits, which another phase has to resume. Once IsDone is set, Advance only returns
 * false.
 */
using System.Collections;

namespace Dentworks.Engine;

/// <summary>
/// A running routine of a behaviour. Yielding another routine's enumerator runs it nested;
/// yielding a <see cref="Coroutine"/> waits for it to finish.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        FixedStep,
        EndOfFrame,
        Until,
        While,
        Routine,
    }

    private readonly Stack<IEnumerator> stack = new(2);

    internal Coroutine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        stack.Push(root);
    }

    private Coroutine(Behaviour owner)
    {
        Owner = owner;
        IsDone = true;
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    internal WaitKind Kind { get; private set; }

    /// <summary>
    /// Meaningful only for the two timed waits: game time for ScaledTime, unscaled time for
    /// RealTime. Wait doesn't reset it, so check Kind first.
    /// </summary>
    internal double ResumeAt { get; private set; }

    internal Func<bool>? Predicate { get; private set; }

    internal Coroutine? Awaited { get; private set; }

    internal static Coroutine Finished(Behaviour owner) => new(owner);

    internal void Stop()
    {
        IsDone = true;
        stack.Clear();
    }

    /// <summary>True when the routine's wait is over in the routine phase of a frame.</summary>
    internal bool ReadyInFramePhase(TimeState time) => Kind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.ScaledTime => time.TimeAsDouble >= ResumeAt,
        WaitKind.RealTime => time.UnscaledTimeAsDouble >= ResumeAt,
        WaitKind.Until => Predicate!(),
        WaitKind.While => !Predicate!(),
        WaitKind.Routine => Awaited!.IsDone,
        _ => false,
    };

    /// <summary>Runs the routine until it yields a wait or ends. Returns false when it has ended.</summary>
    internal bool Advance(TimeState time)
    {
        while (!IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                // The enumerator below resumes in this same call, so the end of a nested routine
                // costs no extra frame.
                stack.Pop();
                continue;
            }

            // MoveNext runs game code that may have called Stop on this routine; what it yielded
            // is then ignored.
            if (IsDone)
            {
                break;
            }

            switch (top.Current)
            {
                case null:
                    Wait(WaitKind.NextFrame);
                    return true;
                case WaitForSeconds w:
                    Wait(WaitKind.ScaledTime);
                    // At game time 10, a wait of 2.5 seconds gives 12.5, and the first check at or
                    // after that ends it.
                    ResumeAt = time.TimeAsDouble + w.Seconds;
                    return true;
                case WaitForSecondsRealtime w:
                    Wait(WaitKind.RealTime);
                    ResumeAt = time.UnscaledTimeAsDouble + w.Seconds;
                    return true;
                case WaitForFixedUpdate:
                    Wait(WaitKind.FixedStep);
                    return true;
                case WaitForEndOfFrame:
                    Wait(WaitKind.EndOfFrame);
                    return true;
                case WaitUntil w:
                    Wait(WaitKind.Until);
                    Predicate = w.Predicate;
                    return true;
                case WaitWhile w:
                    Wait(WaitKind.While);
                    Predicate = w.Predicate;
                    return true;
                // A routine that yields itself isn't matched here, since waiting for its own end
                // would never finish.
                case Coroutine other when other != this:
                    if (other.IsDone)
                    {
                        continue;
                    }

                    Wait(WaitKind.Routine);
                    Awaited = other;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    // Other values, such as a yielded 0, wait one frame just like null.
                    Wait(WaitKind.NextFrame);
                    return true;
            }
        }

        IsDone = true;
        stack.Clear();
        return false;
    }

    /// <summary>
    /// Clears what the previous wait left behind, so Predicate and Awaited must be set after this
    /// call, not before.
    /// </summary>
    private void Wait(WaitKind kind)
    {
        Kind = kind;
        Predicate = null;
        Awaited = null;
    }
}
