using Raylib_cs;

namespace Dentworks.Desktop;

/// <summary>
/// The sun's depth map: one depth texture holding a square tile per cascade side by side (with a small colour
/// target only where a driver refuses a framebuffer without one), and where each tile looks
/// (<see cref="Cascades"/>).
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private uint colorTexture;

    public uint Framebuffer { get; private set; }

    public uint DepthTexture { get; private set; }

    /// <summary>Texels a side of one tile.</summary>
    public int TileSize { get; private set; }

    /// <summary>Tiles in the texture, left to right, sharpest first.</summary>
    public int TileCount { get; private set; }

    public ShadowCascades Cascades { get; } = new();

    /// <summary>Makes room for <paramref name="count"/> tiles of <paramref name="tileSize"/> texels; false (and no map) when the driver can't.</summary>
    public bool Ensure(int tileSize, int count, out string? error)
    {
        error = null;
        if (tileSize == TileSize && count == TileCount && Framebuffer != 0)
        {
            return true;
        }

        Release();
        var width = tileSize * count;
        Framebuffer = Rlgl.LoadFramebuffer();
        DepthTexture = Rlgl.LoadTextureDepth(width, tileSize, false);
        if (Framebuffer == 0 || DepthTexture == 0)
        {
            error = $"the {width}x{tileSize} shadow map couldn't be created";
            Release();
            return false;
        }

        Rlgl.FramebufferAttach(Framebuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(Framebuffer))
        {
            colorTexture = Rlgl.LoadTexture(null, width, tileSize, PixelFormat.UncompressedGrayscale, 1);
            Rlgl.FramebufferAttach(Framebuffer, colorTexture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(Framebuffer))
            {
                error = $"the {width}x{tileSize} shadow map framebuffer is incomplete on this driver";
                Release();
                return false;
            }
        }

        TileSize = tileSize;
        TileCount = count;
        return true;
    }

    public void Dispose() => Release();

    private void Release()
    {
        // Unloading a framebuffer deletes the depth texture attached to it as well.
        if (Framebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(Framebuffer);
        }
        else if (DepthTexture != 0)
        {
            Rlgl.UnloadTexture(DepthTexture);
        }

        if (colorTexture != 0)
        {
            Rlgl.UnloadTexture(colorTexture);
        }

        Framebuffer = 0;
        DepthTexture = 0;
        colorTexture = 0;
        TileSize = 0;
        TileCount = 0;
    }
}
