namespace Dentworks.Engine;

/// <summary>How a filled image shows its fill amount.</summary>
public enum FillMethod
{
    /// <summary>A bar growing from the left (origin 0) or the right (origin 1).</summary>
    Horizontal,

    /// <summary>A bar growing from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,

    /// <summary>
    /// A sweep about the centre starting at the bottom (origin 0), right (1), top (2) or left (3) edge; the angle is
    /// measured in the rectangle stretched to a square, so a fill of 0.25 always covers a quarter of the area.
    /// </summary>
    Radial360,
}
