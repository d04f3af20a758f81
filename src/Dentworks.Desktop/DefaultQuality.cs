namespace Dentworks.Desktop;

/// <summary>
/// The quality level a first start uses when no --quality is given: a software rasteriser spends most of
/// its frame on multisampling and the shadow pass, so it starts a level lower than a graphics card.
/// </summary>
public static class DefaultQuality
{
    public const int Hardware = 2;
    public const int Software = 1;

    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software", "swiftshader", "lavapipe"];

    public static bool IsSoftwareRenderer(string? renderer) =>
        renderer is not null && SoftwareNames.Any(name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));

    public static int For(string? renderer) => IsSoftwareRenderer(renderer) ? Software : Hardware;
}
