namespace Dentworks.Engine;

/// <summary>A part of a texture drawn by an <see cref="Image"/>. Shared, not copied, when objects are cloned.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect)
    {
        Texture = texture;
        Rect = rect;
        Name = texture.Name;
    }

    public Texture2D Texture { get; }

    /// <summary>The texels used, with y = 0 at the texture's bottom row (as in <see cref="Texture2D"/>).</summary>
    public Rect Rect { get; }

    /// <summary><see cref="Rect"/> as texture coordinates 0..1.</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>The whole texture, or the texels in <paramref name="rect"/>; a rectangle outside the texture is clamped to it with a logged error.</summary>
    public static Sprite Create(Texture2D texture, Rect? rect = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var full = new Rect(0f, 0f, texture.Width, texture.Height);
        var wanted = rect ?? full;
        var xMin = Math.Clamp(MathF.Min(wanted.XMin, wanted.XMax), 0f, texture.Width);
        var xMax = Math.Clamp(MathF.Max(wanted.XMin, wanted.XMax), 0f, texture.Width);
        var yMin = Math.Clamp(MathF.Min(wanted.YMin, wanted.YMax), 0f, texture.Height);
        var yMax = Math.Clamp(MathF.Max(wanted.YMin, wanted.YMax), 0f, texture.Height);
        var clamped = Rect.MinMaxRect(xMin, yMin, xMax, yMax);
        if (!(clamped.Width > 0f && clamped.Height > 0f))
        {
            AssetLog.Error($"Sprite of '{texture.Name}': rectangle {wanted} has no texels inside {texture.Width}x{texture.Height}; the whole texture is used.");
            clamped = full;
        }
        else if (clamped != wanted)
        {
            AssetLog.Error($"Sprite of '{texture.Name}': rectangle {wanted} reaches outside {texture.Width}x{texture.Height}; clamped to {clamped}.");
        }

        return new Sprite(texture, clamped);
    }
}
