/*
 * Keeps one OpenGL texture per engine texture. Get uploads on first use, refreshes the same id
 * when the version has moved on, and stamps the entry with the frame; Evict uses that stamp to
 * drop what has gone unused. Both upload paths end in Sampler, which builds mipmaps and sets
 * filtering and wrapping. The OpenGL context must be current throughout.
 */
using Dentworks.Engine;
using Raylib_cs;
using Texture2D = Dentworks.Engine.Texture2D;

namespace Dentworks.Desktop;

/// <summary>
/// The GPU copies of engine textures, re-sent on <see cref="Texture2D.Version"/>. The engine stores rows from the
/// bottom up, which is also the order OpenGL reads them in, so the bytes go up unchanged.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>
    /// Keyed by identity, so two textures with equal contents still get a copy each.
    /// </summary>
    private readonly Dictionary<Texture2D, GpuTexture> uploads = new(ReferenceEqualityComparer.Instance);

    public TextureCache()
    {
        White = Solid(255, 255, 255, 255);
        // The shader decodes a byte as value / 255 * 2 - 1, so 128 gives about 0.004 and 255 gives
        // 1: practically straight along the normal.
        FlatNormal = Solid(128, 128, 255, 255);
    }

    /// <summary>Stands in for a missing "_MainTex" so the shader always samples something.</summary>
    public uint White { get; }

    /// <summary>A normal map that leaves the normal as it is.</summary>
    public uint FlatNormal { get; }

    public int Count => uploads.Count;

    /// <summary>
    /// The id belongs to the cache and is good until the texture is evicted, so ask again each
    /// frame instead of storing it.
    /// </summary>
    public uint Get(Texture2D texture, int frame)
    {
        if (!uploads.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture { Id = Load(texture) };
            gpu.Version = texture.Version;
            uploads.Add(texture, gpu);
        }
        else if (gpu.Version != texture.Version)
        {
            gpu.Version = texture.Version;
            var data = texture.GetRawData();
            fixed (byte* p = data)
            {
                // Writes into the storage made by Load, so width and height must still be those of
                // the first upload.
                Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }

            // The smaller mipmaps still hold the old picture and have to be rebuilt. Filter and
            // wrap settings are re-read here too, so changing them takes effect with the next
            // version.
            Sampler(gpu.Id, texture);
        }

        gpu.LastUsedFrame = frame;
        return gpu.Id;
    }

    public void Evict(int unusedSince)
    {
        foreach (var (texture, gpu) in uploads)
        {
            // The bound is exclusive: with unusedSince at 100, a texture last used in frame 99
            // goes and one used in frame 100 stays.
            if (texture.IsDestroyed || gpu.LastUsedFrame < unusedSince)
            {
                Rlgl.UnloadTexture(gpu.Id);
                // Dictionary allows Remove during enumeration in current .NET; adding an entry
                // here would throw.
                uploads.Remove(texture);
            }
        }
    }

    public void Dispose()
    {
        foreach (var gpu in uploads.Values)
        {
            Rlgl.UnloadTexture(gpu.Id);
        }

        uploads.Clear();
        // The two solid textures are not in the dictionary, so the loop above doesn't reach them.
        Rlgl.UnloadTexture(White);
        Rlgl.UnloadTexture(FlatNormal);
    }

    private static uint Load(Texture2D texture)
    {
        uint id;
        var data = texture.GetRawData();
        fixed (byte* p = data)
        {
            // Sends the full-size level alone; Sampler makes the rest when the filter needs them.
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        Sampler(id, texture);
        return id;
    }

    private static void Sampler(uint id, Texture2D texture)
    {
        var filter = texture.FilterMode;
        if (filter != FilterMode.Point)
        {
            // Mipmapped filters sample nothing until the mipmaps exist.
            var mipmaps = 1;
            Rlgl.GenTextureMipmaps(id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, &mipmaps);
        }

        var min = filter switch
        {
            FilterMode.Point => Rlgl.TEXTURE_FILTER_NEAREST,
            FilterMode.Trilinear => Rlgl.TEXTURE_FILTER_MIP_LINEAR,
            _ => Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST,
        };
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, min);
        // Magnifying never reads mipmaps, so the choice is just nearest or linear.
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR);
        var wrap = texture.WrapMode switch
        {
            TextureWrapMode.Clamp => Rlgl.TEXTURE_WRAP_CLAMP,
            TextureWrapMode.Mirror => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
            _ => Rlgl.TEXTURE_WRAP_REPEAT,
        };
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
    }

    private static uint Solid(byte r, byte g, byte b, byte a)
    {
        var texel = stackalloc byte[] { r, g, b, a };
        return Rlgl.LoadTexture(texel, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
    }
}
