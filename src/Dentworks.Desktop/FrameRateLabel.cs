using Dentworks.Engine;

namespace Dentworks.Desktop;

/// <summary>
/// Where the window's frame-rate read-out goes, in window pixels (top-left origin): top left on a desktop; top centre
/// when playing as on a phone, whose top-left corner holds the menu tab and whose dashboard leaves a line above it.
/// </summary>
internal static class FrameRateLabel
{
    /// <summary>Room kept for the read-out, in multiples of its text size: "9999 fps" is about 4.4 wide.</summary>
    public const float WidthInEms = 5f;

    /// <summary>The text size before the font rounds it: 1.6 % of the 16:9 part of the window, never under 16 px.</summary>
    public static float TextSize(int width, int height) => MathF.Max(16f, MathF.Min(width, height * 16f / 9f) * 0.016f);

    /// <summary>The box the read-out is drawn in; on a phone the text is centred in it.</summary>
    public static Rect Box(int width, int height, float textSize, bool mobile)
    {
        _ = height;
        var boxWidth = textSize * WidthInEms;
        var left = mobile ? (width - boxWidth) * 0.5f : textSize * 0.6f;
        return new Rect(left, textSize * 0.5f, boxWidth, textSize);
    }
}
