namespace Dentworks.Engine;

/// <summary>The index slot of the visibility pass's list of renderers it tests one by one.</summary>
internal readonly struct LooseSlot : ILiveSlot<Renderer>
{
    public int Get(Renderer item) => item.LooseIndex;

    public void Set(Renderer item, int index) => item.LooseIndex = index;
}
