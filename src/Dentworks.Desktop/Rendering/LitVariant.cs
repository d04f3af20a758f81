namespace Dentworks.Desktop;

/// <summary>
/// What a build of the lit program includes. Features are compiled in or out rather than switched by uniforms,
/// and the lamp loop has a fixed length per build: a software rasteriser pays for code on both sides of a
/// branch, and for a loop whose length it only learns while shading.
/// </summary>
[Flags]
internal enum LitVariant
{
    None = 0,
    Shadows = 1,
    BumpMap = 2,
    Transparent = 4,

    /// <summary>The cheap path of the lowest quality level: diffuse light only, no highlights, reflections or sheen.</summary>
    Simple = 8,

    /// <summary>Samples the main texture; without it the texel is white, as the white stand-in would give, for no fetch.</summary>
    MainTex = 16,
    All = Shadows | BumpMap | Transparent | Simple | MainTex,
}
