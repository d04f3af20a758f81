using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>One building: footprint corner on the ground (lowest x and z), size, colours and glazing.</summary>
/// <param name="Sign">Colour of the shop fascias along the ground floor.</param>
public readonly record struct BuildingPlan(Vector3 Min, Vector3 Size, Color Wall, Color Glass, Color Sign, BuildingStyle Style, int Seed)
{
    public Vector3 Centre => Min + Size * 0.5f;

    /// <summary>
    /// How high above the foot each side is hidden by a neighbour close in front of it (0 on a street front): X the
    /// low-z side, Y the high-x side, Z the high-z side, W the low-x side. Hidden parts are built as blank walls.
    /// </summary>
    public Vector4 Covered { get; init; }
}
