namespace Dentworks.Engine;

/// <summary>What a texture returns outside 0..1 (and <see cref="Texture2D.GetPixel"/> outside the texels).</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}
