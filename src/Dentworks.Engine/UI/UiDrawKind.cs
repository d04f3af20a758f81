namespace Dentworks.Engine;

public enum UiDrawKind
{
    /// <summary>A triangle fan of <see cref="UiVertex"/>es, solid or textured.</summary>
    Shape,

    /// <summary>A text label in a (possibly rotated) box.</summary>
    Text,
}
