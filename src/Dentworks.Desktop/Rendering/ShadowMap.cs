using Raylib_cs;

namespace Dentworks.Desktop;

/// <summary>
/// The sun's depth map: a depth texture (with a small colour target only where a driver refuses a framebuffer
/// without one) and the square of the world it covers, fitted around where the camera looks and moved in whole
/// texels so shadow edges don't crawl as the camera moves.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private uint colorTexture;

    public uint Framebuffer { get; private set; }

    public uint DepthTexture { get; private set; }

    public int Size { get; private set; }

    /// <summary>World to the map's clip space (row-vector form).</summary>
    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;

    public Vector3 Center { get; private set; }

    public Vector3 Right { get; private set; } = Vector3.UnitX;

    public Vector3 Up { get; private set; } = Vector3.UnitY;

    public Vector3 Direction { get; private set; } = -Vector3.UnitY;

    public float HalfSize { get; private set; } = 1f;

    public float HalfDepth { get; private set; } = 1f;

    /// <summary>World size of one texel.</summary>
    public float Texel => 2f * HalfSize / Math.Max(1, Size);

    /// <summary>Makes the map <paramref name="size"/> texels square; false (and no map) when the driver can't.</summary>
    public bool Ensure(int size, out string? error)
    {
        error = null;
        if (size == Size && Framebuffer != 0)
        {
            return true;
        }

        Release();
        Framebuffer = Rlgl.LoadFramebuffer();
        DepthTexture = Rlgl.LoadTextureDepth(size, size, false);
        if (Framebuffer == 0 || DepthTexture == 0)
        {
            error = $"the {size}x{size} shadow map couldn't be created";
            Release();
            return false;
        }

        Rlgl.FramebufferAttach(Framebuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(Framebuffer))
        {
            colorTexture = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedGrayscale, 1);
            Rlgl.FramebufferAttach(Framebuffer, colorTexture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(Framebuffer))
            {
                error = $"the {size}x{size} shadow map framebuffer is incomplete on this driver";
                Release();
                return false;
            }
        }

        Size = size;
        return true;
    }

    /// <summary>
    /// Covers a square <paramref name="distance"/> across, most of it ahead of the eye, seen along the sun's
    /// <paramref name="direction"/> (where its light travels).
    /// </summary>
    public void Fit(Vector3 eye, Vector3 forward, Vector3 direction, float distance)
    {
        direction = Vector3.Normalize(direction);
        var reference = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(reference, direction));
        var up = Vector3.Cross(direction, right);

        HalfSize = distance * 0.5f;
        // Deep enough for tall buildings between the sun and what is seen.
        HalfDepth = MathF.Max(distance * 1.5f, 150f);
        var focus = eye + forward * (distance * 0.35f);
        var texel = Texel;
        var x = MathF.Floor(Vector3.Dot(focus, right) / texel) * texel;
        var y = MathF.Floor(Vector3.Dot(focus, up) / texel) * texel;
        var center = right * x + up * y + direction * Vector3.Dot(focus, direction);

        Center = center;
        Right = right;
        Up = up;
        Direction = direction;
        Projection = GlMatrices.ShadowProjection(center, right, up, direction, HalfSize, HalfDepth);
    }

    /// <summary>Whether a sphere can throw a shadow into the map.</summary>
    public bool Covers(Vector3 center, float radius)
    {
        var d = center - Center;
        return MathF.Abs(Vector3.Dot(d, Right)) <= HalfSize + radius
            && MathF.Abs(Vector3.Dot(d, Up)) <= HalfSize + radius
            && MathF.Abs(Vector3.Dot(d, Direction)) <= HalfDepth + radius;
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
        Size = 0;
    }
}
