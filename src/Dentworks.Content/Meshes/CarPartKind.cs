namespace Dentworks.Content;

/// <summary>What a car part is made of, which decides its materials.</summary>
public enum CarPartKind
{
    /// <summary>Painted sheet metal: sub-mesh 0 paint, 1 black trim, 2 chrome.</summary>
    Panel,

    /// <summary>A window pane: one transparent sub-mesh.</summary>
    Glass,

    /// <summary>Lamps: sub-mesh 0 the glowing lens, 1 the dark bezel round it.</summary>
    HeadLamp,

    TailLamp,

    /// <summary>Seats, dash and the inside of the cabin, seen through the glass.</summary>
    Interior,
}
