namespace Dentworks.Desktop;

/// <summary>How the effects program shapes a quad's alpha; the values are what its fragment stage branches on.</summary>
internal enum EffectShape
{
    /// <summary>The material's texture as it is.</summary>
    Textured = 0,

    /// <summary>A soft round puff falling off from the middle of the quad (particles without a texture).</summary>
    Round = 1,

    /// <summary>Solid along the length, softened at the two long edges (ribbons without a texture).</summary>
    Ribbon = 2,
}
