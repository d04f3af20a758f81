using System.Diagnostics.CodeAnalysis;

namespace Dentworks.Engine;

public static class EngineObjectExtensions
{
    /// <summary>False for null and for destroyed objects: the engine's liveness test.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
