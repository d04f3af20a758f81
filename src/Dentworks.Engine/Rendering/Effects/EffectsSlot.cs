namespace Dentworks.Engine;

/// <summary>The index slot of the effects registry, separate from the renderers' own.</summary>
internal readonly struct EffectsSlot<T> : ILiveSlot<T>
    where T : IEffectsMember
{
    public int Get(T item) => item.EffectsIndex;

    public void Set(T item, int index) => item.EffectsIndex = index;
}
