namespace Dentworks.Engine;

/// <summary>The tints a button or slider lays over its target graphic in each state, and how fast it changes between them.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Disabled;

    /// <summary>Seconds of real time a change of tint takes; 0 switches at once.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.94f, 0.94f, 0.94f, 1f),
        Pressed = new Color(0.76f, 0.76f, 0.76f, 1f),
        Disabled = new Color(0.76f, 0.76f, 0.76f, 0.5f),
        FadeDuration = 0.1f,
    };

    public readonly bool Equals(ColorBlock other) =>
        Normal == other.Normal && Highlighted == other.Highlighted && Pressed == other.Pressed && Disabled == other.Disabled && FadeDuration.Equals(other.FadeDuration);

    public override readonly bool Equals(object? obj) => obj is ColorBlock other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Normal, Highlighted, Pressed, Disabled, FadeDuration);

    public static bool operator ==(ColorBlock left, ColorBlock right) => left.Equals(right);

    public static bool operator !=(ColorBlock left, ColorBlock right) => !left.Equals(right);
}
