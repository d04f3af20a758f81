namespace Dentworks.Engine;

/// <summary>Where a member of a <see cref="LiveList{T, TSlot}"/> keeps its index (a struct, so calls inline).</summary>
internal interface ILiveSlot<in T>
{
    int Get(T item);

    void Set(T item, int index);
}
