/*
 * Maps engine textures to GPU textures for the canvas renderer and the immediate-mode GUI, which
 * share one instance. Drawing asks IdOf for an id, which uploads, refreshes or reuses the copy
 * according to the stored version. EndFrame, called after the canvases are drawn, periodically
 * frees copies whose engine texture is destroyed, and Dispose frees the rest. The calls need
 * Raylib's graphics context, so disposal must come before the window closes.
 */
using Raylib_cs;
using EngineTexture = Dentworks.Engine.Texture2D;
using RaylibTexture = Raylib_cs.Texture2D;

namespace Dentworks.Desktop;

/// <summary>
/// GPU copies of the engine textures the user interface draws, uploaded on first use and again whenever the
/// texture's version changes. Rows go up as stored, so texture coordinates pass straight through (v = 0 is the
/// engine's bottom row).
/// </summary>
internal sealed unsafe class UiTextureCache : IDisposable
{
    /// <summary>
    /// Counted in EndFrame calls: 299 return early and the 300th sweeps, about every 5 seconds at
    /// 60 frames a second.
    /// </summary>
    private const int SweepInterval = 300;

    private readonly Dictionary<EngineTexture, Entry> entries = [];
    private readonly List<EngineTexture> dead = [];
    private int framesSinceSweep;

    public int Count => entries.Count;

    public uint IdOf(EngineTexture texture)
    {
        if (!entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry(Upload(texture), texture.Version);
            entries[texture] = entry;
        }
        else if (entry.Version != texture.Version)
        {
            fixed (byte* pixels = texture.GetRawData())
            {
                // Overwrites the pixels in place at the size of the first upload, so the id stays
                // the same.
                Raylib.UpdateTexture(entry.Texture, pixels);
            }

            ApplySampler(entry.Texture, texture);
            // Entry is a value type, so the changed copy must be stored back or the next call
            // would upload again.
            entry = entry with { Version = texture.Version };
            entries[texture] = entry;
        }

        return entry.Texture.Id;
    }

    /// <summary>Once a frame: now and then lets go of textures that were destroyed.</summary>
    public void EndFrame()
    {
        if (++framesSinceSweep < SweepInterval)
        {
            return;
        }

        framesSinceSweep = 0;
        foreach (var pair in entries)
        {
            if (pair.Key.IsDestroyed)
            {
                dead.Add(pair.Key);
            }
        }

        foreach (var texture in dead)
        {
            Raylib.UnloadTexture(entries[texture].Texture);
            entries.Remove(texture);
        }

        // Also drops the references, so the list does not keep destroyed textures in memory.
        dead.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        entries.Clear();
    }

    private static RaylibTexture Upload(EngineTexture texture)
    {
        RaylibTexture uploaded;
        fixed (byte* pixels = texture.GetRawData())
        {
            // Only borrows the pinned engine pixels, so the image must not be unloaded; the pin
            // need last only until the upload returns.
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            uploaded = Raylib.LoadTextureFromImage(image);
        }

        ApplySampler(uploaded, texture);
        return uploaded;
    }

    /// <summary>
    /// Runs only on upload or a version change, so a new filter or wrap mode takes effect only once
    /// Version differs.
    /// </summary>
    private static void ApplySampler(RaylibTexture gpu, EngineTexture texture)
    {
        Raylib.SetTextureFilter(gpu, texture.FilterMode == Engine.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, texture.WrapMode switch
        {
            Engine.TextureWrapMode.Clamp => TextureWrap.Clamp,
            Engine.TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
    }

    private readonly record struct Entry(RaylibTexture Texture, int Version);
}
