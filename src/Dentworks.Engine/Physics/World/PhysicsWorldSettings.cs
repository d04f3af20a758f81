using System.Numerics;

namespace Dentworks.Engine;

/// <summary>Construction settings of a <see cref="PhysicsWorld"/>; out-of-range values are reported and replaced.</summary>
internal sealed class PhysicsWorldSettings
{
    public Vector3 Gravity { get; init; } = new(0f, -9.81f, 0f);

    /// <summary>Sub-steps per Step call; 4 keeps each sub-step at 5 ms for the 20 ms fixed step.</summary>
    public int Substeps { get; init; } = 4;

    public int SolverIterations { get; init; } = 6;

    public int RelaxationIterations { get; init; } = 4;

    /// <summary>
    /// Collision margin of every shape, 0 to 0.01 m. Jitter lets resting contacts overlap by 1 cm; with a 5 mm
    /// margin on both shapes, resting bodies just touch. Queries and reported separations use exact geometry.
    /// </summary>
    public float ContactSkin { get; init; } = 0.005f;

    public int CcdIterations { get; init; } = 4;

    public bool AllowSleeping { get; init; } = true;
}
