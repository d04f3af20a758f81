namespace Dentworks.Engine;

/// <summary>
/// The run-time crush of one body: how deep each side is crushed, and how much of that its colliders already show
/// (a collider rebuilt from the dented mesh starts where the crush got to).
/// </summary>
internal sealed class PhysicsCrushState(CrushZoneSet zones)
{
    internal readonly float[] Crushed = new float[CrushZoneSet.SideCount];
    internal readonly float[] InColliders = new float[CrushZoneSet.SideCount];

    // Crush pairs pushing on each side in the current substep: they share the side's force.
    internal readonly int[] Pushing = new int[CrushZoneSet.SideCount];

    internal CrushZoneSet Zones { get; set; } = zones;

    /// <summary>Crush the colliders do not show yet: the contact measures its overlap against the undented shape.</summary>
    internal float Allowance(int side) => side < 0 ? 0f : Crushed[side] - InColliders[side];

    /// <summary>What is left of the side's crumple length; 0 for a side with no zone.</summary>
    internal float Capacity(int side) => side < 0 || Zones[(CrushSide)side] is not { IsUsable: true } zone ? 0f : MathF.Max(0f, zone.Length - Crushed[side]);

    internal float Resistance(int side) => Capacity(side) > 0f ? Zones[(CrushSide)side]!.ForceAt(Crushed[side]) : float.PositiveInfinity;

    internal void ShownInColliders() => Array.Copy(Crushed, InColliders, Crushed.Length);
}
