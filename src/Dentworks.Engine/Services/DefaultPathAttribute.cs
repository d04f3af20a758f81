namespace Dentworks.Engine;

/// <summary>
/// The resource path(s) a reference field of a settings asset falls back to when its file leaves it empty, is
/// broken or is missing: the game stays playable on the shipped assets instead of on nothing.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class DefaultPathAttribute(params string[] paths) : Attribute
{
    public IReadOnlyList<string> Paths { get; } = paths;
}
