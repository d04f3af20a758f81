namespace Dentworks.Game;

/// <summary>The per-host registration of one singleton type; kept in <see cref="GameHost.Statics{T}"/>.</summary>
internal sealed class SingletonSlot<T>
    where T : class
{
    public T? Instance;
}
