using System.Globalization;

namespace Dentworks.Engine;

/// <summary>
/// The values a number in a settings asset may take, both ends included; for vectors each component, for arrays
/// each element. A loaded value outside it (or not finite) is reported once and replaced by the field's default.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class ValidRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;

    public bool Contains(double value) => value >= Min && value <= Max;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Min:G7} to {Max:G7}");
}
