namespace Dentworks.Engine;

/// <summary>
/// A member of an <see cref="EffectsList{T}"/>. Separate from <see cref="ILiveListMember"/> because particle
/// systems and trails are listed as renderers too and need a second slot.
/// </summary>
internal interface IEffectsMember
{
    int EffectsIndex { get; set; }
}
