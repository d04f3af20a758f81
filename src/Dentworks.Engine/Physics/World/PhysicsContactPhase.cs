namespace Dentworks.Engine;

/// <summary>Where a shape pair's contact or trigger overlap is in its life.</summary>
internal enum PhysicsContactPhase
{
    /// <summary>First step in which the pair touches (or overlaps, for triggers).</summary>
    Begin,

    /// <summary>Still touching after the step in which it began.</summary>
    Stay,

    /// <summary>No longer touching, or one of the shapes was removed or changed layer or trigger flag.</summary>
    End,
}
