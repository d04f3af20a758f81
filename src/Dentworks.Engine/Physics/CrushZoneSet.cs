namespace Dentworks.Engine;

/// <summary>
/// The crush zones of a body (front, rear, left, right, roof; the floor never crushes). A contact that meets a side
/// faster than <see cref="MinCrushSpeed"/> is not stopped at once: it pushes with no more than the zone's force while
/// the zone crushes, so the body's energy goes into the crush; resting, rolling and slow contacts stay rigid.
/// </summary>
[Serializable]
public sealed class CrushZoneSet
{
    public const int SideCount = 5;

    public CrushZone? Front;
    public CrushZone? Rear;
    public CrushZone? Left;
    public CrushZone? Right;
    public CrushZone? Roof;

    /// <summary>Closing speed along the contact normal that starts a crush, m/s.</summary>
    public float MinCrushSpeed = 2.5f;

    /// <summary>How far a crushed side springs back as the push comes off: sets the rebound, metres.</summary>
    public float ElasticDepth = 0.012f;

    /// <summary>Contacts lower than this in the body's frame (kerbs, ramps under the sills) never crush, metres.</summary>
    public float FloorHeight = 0.2f;

    public CrushZone? this[CrushSide side] => side switch
    {
        CrushSide.Front => Front,
        CrushSide.Rear => Rear,
        CrushSide.Left => Left,
        CrushSide.Right => Right,
        _ => Roof,
    };
}
