namespace Dentworks.Engine;

/// <summary>
/// One row of <see cref="EngineSystems.Table"/>: an engine system the host creates (<see cref="Create"/>), or a
/// <see cref="Slot"/> the backend fills.
/// </summary>
internal sealed record SystemRow(string Name, SystemPhases Phases, int Order, Type? SystemType, Func<GameHost, EngineSystem>? Create, BackendSlot? Slot)
{
    public bool IsBackendSlot => Slot is not null;
}
