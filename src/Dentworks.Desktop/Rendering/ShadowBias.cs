namespace Dentworks.Desktop;

/// <summary>
/// How the lit shader keeps a surface from shadowing itself in the sun's map. Everything is in texels of the
/// square the point is looked up in, so each cascade gets what its own texel size needs. With θ between the
/// surface's normal and the sun, the point looked up is moved off the surface along its normal by
/// <see cref="NormalOffsetTexels"/> × sin θ, and its depth is brought towards the sun by
/// <see cref="ConstantTexels"/> + <see cref="SlopeTexels"/> × tan θ (tan θ at most <see cref="MaxSlope"/>).
/// </summary>
/// <remarks>
/// The filter compares against texels up to <see cref="FilterReach"/> texels away on each axis, where a surface
/// tilted by θ is up to √2 × reach × tan θ texels deeper than the point itself: the bias and the offset together
/// must cover that, or lit faces show stripes. Most of it comes from the offset: it moves the point along the
/// normal, which lifts it no nearer the side of an object standing on the surface, whereas depth bias lets light
/// in under the object's foot (the shadow comes loose from it). Scaling the offset by sin θ leaves faces square
/// to the sun almost unmoved.
/// </remarks>
internal static class ShadowBias
{
    public const float NormalOffsetTexels = 2f;
    public const float ConstantTexels = 0.5f;
    public const float SlopeTexels = 0.4f;
    public const float MaxSlope = 10f;

    /// <summary>Farthest centre of a texel the filter reads from the point looked up, in texels along each axis.</summary>
    public const float FilterReach = 1.5f;

    /// <summary>The shader's <c>shadowBias</c>: constant and slope bias, normal offset, slope cap.</summary>
    public static Vector4 Uniform => new(ConstantTexels, SlopeTexels, NormalOffsetTexels, MaxSlope);

    /// <summary>
    /// How far in front of the lit surface itself, in texels of depth, a texel's stored depth may be and still
    /// count as lit, for a surface whose normal makes <paramref name="normalDotLight"/> with the sun; the shader
    /// computes the same. A normal offset of d makes the point d / cos θ nearer the sun than the surface under it.
    /// </summary>
    public static float MarginTexels(float normalDotLight)
    {
        var cosine = Math.Clamp(normalDotLight, 1e-4f, 1f);
        var sine = MathF.Sqrt(1f - cosine * cosine);
        var slope = sine / cosine;
        return ConstantTexels + SlopeTexels * MathF.Min(slope, MaxSlope) + NormalOffsetTexels * sine / cosine;
    }
}
