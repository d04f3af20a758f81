namespace Dentworks.Engine;

/// <summary>
/// Something that holds named material values: a <see cref="Material"/>, or a <see cref="MaterialPropertyBlock"/>
/// that overrides some of them for one renderer. Both read and write them through <see cref="MaterialValues"/>.
/// </summary>
public interface IMaterialValues
{
    internal PropertySet Values { get; }

    /// <summary>False, after reporting it in the holder's own words, when <paramref name="name"/> can't name a value.</summary>
    internal bool AcceptsName(string name);
}
