namespace Dentworks.Engine;

/// <summary>Keeps a public field out of cloning: the clone starts with the field's initial value.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class NotAuthoredAttribute : Attribute
{
}
