using System.Runtime.InteropServices;

namespace Dentworks.Desktop;

/// <summary>One corner of a particle billboard or ribbon segment as the effects program reads it.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct EffectVertex
{
    public const int PositionOffset = 0;
    public const int TexCoordOffset = 12;
    public const int ColorOffset = 24;

    /// <summary>World position.</summary>
    public Vector3 Position;

    public float U;
    public float V;

    /// <summary>1 where the effect hides what is behind it (alpha blending), 0 where it only adds light (additive).</summary>
    public float Coverage;

    /// <summary>Display-space RGBA, 8 bits a channel, red in the lowest byte.</summary>
    public uint Color;

    public static unsafe int Stride => sizeof(EffectVertex);

    /// <summary>Packs a display-space colour, clamped to 0..1.</summary>
    public static uint Pack(float r, float g, float b, float a) =>
        Channel(r) | (Channel(g) << 8) | (Channel(b) << 16) | (Channel(a) << 24);

    public readonly float R => (Color & 0xFF) / 255f;

    public readonly float G => ((Color >> 8) & 0xFF) / 255f;

    public readonly float B => ((Color >> 16) & 0xFF) / 255f;

    public readonly float A => (Color >> 24) / 255f;

    // NaN fails both comparisons and ends up as 0.
    private static uint Channel(float value) => value > 0f ? value < 1f ? (uint)(value * 255f + 0.5f) : 255u : 0u;
}
