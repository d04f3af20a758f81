namespace Dentworks.Engine;

/// <summary>How a canvas that scales with the screen deals with a screen whose aspect differs from the reference.</summary>
public enum ScreenMatchMode
{
    /// <summary>
    /// Blends the width ratio (match 0) and the height ratio (match 1) of screen to reference geometrically:
    /// scale = 2^lerp(log2(width ratio), log2(height ratio), match).
    /// </summary>
    MatchWidthOrHeight,

    /// <summary>The smaller ratio: the whole reference layout always fits, the canvas grows along the longer side.</summary>
    Expand,

    /// <summary>The larger ratio: the canvas never exceeds the reference along either side, part of it may be cut off.</summary>
    Shrink,
}
