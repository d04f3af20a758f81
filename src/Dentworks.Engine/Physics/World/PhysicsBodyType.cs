namespace Dentworks.Engine;

/// <summary>How a physics body takes part in the simulation.</summary>
internal enum PhysicsBodyType
{
    /// <summary>Never moves by itself; supports others. May still be teleported.</summary>
    Static,

    /// <summary>Moved by the game (MovePosition/MoveRotation or velocity); pushes dynamic bodies, is never pushed.</summary>
    Kinematic,

    /// <summary>Fully simulated: gravity, forces, contacts and joints.</summary>
    Dynamic,
}
