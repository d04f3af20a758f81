namespace Dentworks.Engine;

/// <summary>A member of a <see cref="LiveList{T}"/>: remembers its slot so removal is O(1).</summary>
internal interface ILiveListMember
{
    int LiveIndex { get; set; }
}
