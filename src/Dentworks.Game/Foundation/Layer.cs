/*
 * Wraps one layer number so it can be authored as its own type yet pass as a plain int through the
 * implicit conversions. Equality, operators and hash all rest on that single number.
 */
using System.Text.Json.Serialization;

namespace Dentworks.Game;

/// <summary>One authored layer number (0..31), usable wherever a layer integer is expected.</summary>
public readonly struct Layer : IEquatable<Layer>
{
    public readonly int value;

    /// <summary>
    /// The attribute makes System.Text.Json pass the number through this constructor, which alone
    /// can fill the readonly field.
    /// </summary>
    [JsonConstructor]
    public Layer(int value)
    {
        this.value = value;
    }

    public static implicit operator int(Layer layer) => layer.value;

    public static implicit operator Layer(int value) => new(value);

    public bool Equals(Layer other) => value == other.value;

    public override bool Equals(object? obj) => obj is Layer other && Equals(other);

    public override int GetHashCode() => value;

    public static bool operator ==(Layer left, Layer right) => left.Equals(right);

    public static bool operator !=(Layer left, Layer right) => !left.Equals(right);

    public override string ToString() => $"Layer({value})";
}
