namespace Dentworks.Engine;

/// <summary>The index slot of the rendering and audio registries.</summary>
internal readonly struct LiveSlot<T> : ILiveSlot<T>
    where T : ILiveListMember
{
    public int Get(T item) => item.LiveIndex;

    public void Set(T item, int index) => item.LiveIndex = index;
}
