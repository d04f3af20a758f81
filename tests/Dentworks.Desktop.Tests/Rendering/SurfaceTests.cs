/*
 * Checks how Surface.Resolve merges a Material and an optional MaterialPropertyBlock into the
 * values the lit shader is given. Each test sets a few properties, resolves them and compares
 * fields of the result with numbers worked out by hand. The red channel serves as a label in the
 * colour table: every source has its own red, so the result tells which source won. Colours come
 * back linear, which these tests take as the square of the stored channel.
 */
using Dentworks.Engine;

namespace Dentworks.Desktop.Tests;

/// <summary>What the lit shader takes from a material and a renderer's property block.</summary>
public sealed class SurfaceTests : IDisposable
{
    /// <summary>
    /// The four reds differ so that no two sources can be confused after squaring: 0.04, 0.16, 0.36
    /// and 0.64 for the values below.
    /// </summary>
    private static readonly Color MaterialBase = new(0.2f, 0f, 0f);
    private static readonly Color MaterialColor = new(0.4f, 0f, 0f);
    private static readonly Color BlockBase = new(0.6f, 0f, 0f);
    private static readonly Color BlockColor = new(0.8f, 0f, 0f);

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    // material _BaseColor, material _Color, block _BaseColor, block _Color → red channel (linear = squared)
    [InlineData(false, false, false, false, 1f)]
    [InlineData(false, true, false, false, 0.4f)]
    [InlineData(true, true, false, false, 0.2f)]
    [InlineData(true, true, false, true, 0.8f)]
    [InlineData(true, true, true, true, 0.6f)]
    [InlineData(false, false, true, false, 0.6f)]
    public void The_base_colour_comes_from_the_block_before_the_material_and_from_BaseColor_before_Color(
        bool materialBase, bool materialColor, bool blockBase, bool blockColor, float red)
    {
        // A new material's "_Color" is white: the first row reads that.
        var material = new Material();
        if (materialBase)
        {
            material.SetColor(Surface.BaseColorProperty, MaterialBase);
        }

        if (materialColor)
        {
            material.SetColor(Surface.ColorProperty, MaterialColor);
        }

        var block = new MaterialPropertyBlock();
        if (blockBase)
        {
            block.SetColor(Surface.BaseColorProperty, BlockBase);
        }

        if (blockColor)
        {
            block.SetColor(Surface.ColorProperty, BlockColor);
        }

        // A block with nothing set is passed as null, so the first three rows cover resolving
        // without any block and the others cover a block that is present.
        Surface.Resolve(material, block.IsEmpty ? null : block, out var surface);

        // The table holds stored values, so the expectation is squared: block _BaseColor 0.6 must
        // arrive as 0.36. Five decimals absorb float rounding.
        Assert.Equal(red * red, surface.BaseColor.X, 5);
    }

    [Fact]
    public void Unset_values_have_defaults_and_bad_ones_are_not_drawn()
    {
        var material = new Material();
        // One NaN channel discards the colour as a whole: the result is expected to be white with
        // alpha 1, so the valid 0.5 alpha is not kept either.
        material.SetColor(Surface.BaseColorProperty, new Color(float.NaN, 0f, 0f, 0.5f));
        material.SetFloat(Surface.MetallicProperty, float.PositiveInfinity);
        var texture = new Texture2D(2, 2);
        material.SetTexture(Surface.MainTexProperty, texture);
        // The material still refers to the texture after it is destroyed, and the resolved MainTex
        // must then be null, not a dead object.
        EngineObject.DestroyImmediate(texture);

        Surface.Resolve(material, null, out var surface);

        Assert.Equal(Vector4.One, surface.BaseColor);
        Assert.Equal(Vector3.Zero, surface.Emission);
        Assert.Equal(Surface.DefaultSmoothness, surface.Smoothness);
        Assert.Equal(0f, surface.Metallic);
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), surface.MainTexSt);
        Assert.Null(surface.MainTex);
        Assert.Null(surface.BumpMap);
        // No normal map is set here, and the scale is expected to be 0 along with the null
        // BumpMap.
        Assert.Equal(0f, surface.BumpScale);
    }

    [Fact]
    public void Emission_smoothness_metal_tiling_and_normal_maps_are_read_with_the_block_first()
    {
        var material = new Material();
        material.SetColor(Surface.EmissionProperty, new Color(0.5f, 0f, 1f));
        material.SetFloat(Surface.GlossinessProperty, 0.9f);
        material.SetFloat(Surface.MetallicProperty, 1f);
        material.MainTextureScale = new Vector2(4f, 2f);
        var bump = new Texture2D(1, 1);
        material.SetTexture(Surface.BumpMapProperty, bump);
        var block = new MaterialPropertyBlock();
        // The material says 1 and the block 0.25, so a result of 0.25 proves the block wins.
        // Smoothness is left out of the block and must come from the material.
        block.SetFloat(Surface.MetallicProperty, 0.25f);
        block.SetFloat(Surface.BumpScaleProperty, 0.5f);

        Surface.Resolve(material, block, out var surface);

        // Emission is squared like the base colour, 0.5 becoming 0.25, while smoothness and
        // metallic below are plain numbers and stay as set.
        Assert.Equal(new Vector3(0.25f, 0f, 1f), surface.Emission);
        Assert.Equal(0.9f, surface.Smoothness);
        Assert.Equal(0.25f, surface.Metallic);
        Assert.Equal(new Vector4(4f, 2f, 0f, 0f), surface.MainTexSt);
        Assert.Same(bump, surface.BumpMap);
        Assert.Equal(0.5f, surface.BumpScale);
    }
}
