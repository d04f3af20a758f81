namespace Dentworks.Engine;

/// <summary>
/// Marks a non-public field (or, with <c>[field: Authored]</c>, an auto-property's backing field)
/// as authored data: it is copied by <see cref="EngineObject.Instantiate{T}(T)"/> like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class AuthoredAttribute : Attribute
{
}
