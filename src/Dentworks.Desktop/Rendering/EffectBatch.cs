using Dentworks.Engine;

namespace Dentworks.Desktop;

/// <summary>A run of quads drawn with one texture and shape, in the order built.</summary>
internal struct EffectBatch
{
    public int FirstQuad;
    public int QuadCount;

    /// <summary>The material's texture; null for the program's white one.</summary>
    public Texture2D? Texture;

    public EffectShape Shape;
}
