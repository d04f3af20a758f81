using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>One building: footprint corner on the ground (lowest x and z), size, colours and glazing.</summary>
/// <param name="Sign">Colour of the shop fascias along the ground floor.</param>
public readonly record struct BuildingPlan(Vector3 Min, Vector3 Size, Color Wall, Color Glass, Color Sign, BuildingStyle Style, int Seed)
{
    public Vector3 Centre => Min + Size * 0.5f;
}
