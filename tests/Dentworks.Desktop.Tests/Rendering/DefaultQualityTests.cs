/*
 * Checks which quality level DefaultQuality picks from the renderer's name, and that the level for
 * software renderers turns off shadows and multisampling.
 */
namespace Dentworks.Desktop.Tests;

public class DefaultQualityTests
{
    /// <summary>
    /// The Radeon name mentions LLVM just as llvmpipe's does, yet is hardware, so that word alone
    /// must not decide. An unknown renderer, null, is treated as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", DefaultQuality.Software)]
    [InlineData("softpipe", DefaultQuality.Software)]
    [InlineData("Google SwiftShader", DefaultQuality.Software)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", DefaultQuality.Hardware)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", DefaultQuality.Hardware)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", DefaultQuality.Hardware)]
    [InlineData(null, DefaultQuality.Hardware)]
    public void A_software_renderer_starts_a_level_lower(string? renderer, int expected) =>
        Assert.Equal(expected, DefaultQuality.For(renderer));

    [Fact]
    public void The_lower_default_draws_without_shadows_or_multisampling()
    {
        var quality = new Dentworks.Engine.QualityState();
        quality.SetLevel(DefaultQuality.Software);

        Assert.False(quality.ShadowsEnabled);
        Assert.Equal(0, quality.Msaa);
    }
}
