/*
 * Checks how a canvas turns screen pixels into layout units. The theory sets a 1920x1080 reference
 * layout on several screens and compares scale factor, canvas size and the world rect of an
 * anchored box. The facts cover constant pixel scaling, a screen resized between two frames, and
 * refused settings. World rects are in screen pixels with y growing downwards, while anchored
 * positions grow upwards.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class CanvasScalingTests
{
    /// <summary>
    /// The last column is the expected scale. On 2400x1080 the width ratio is 2400/1920 = 1.25 and
    /// the height ratio is 1. Match 0 takes the width, 1 the height, and 0.5 their geometric mean,
    /// sqrt(1.25 * 1) = 1.118034, not the average 1.125. Expand takes the smaller ratio and Shrink
    /// the larger.
    /// </summary>
    public static TheoryData<int, int, ScreenMatchMode, float, float> Screens => new()
    {
        { 1280, 720, ScreenMatchMode.MatchWidthOrHeight, 0f, 2f / 3f },
        { 1280, 720, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2f / 3f },
        { 1280, 720, ScreenMatchMode.MatchWidthOrHeight, 1f, 2f / 3f },
        { 1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f },
        { 1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1f },
        { 1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 1f, 1f },
        { 2400, 1080, ScreenMatchMode.MatchWidthOrHeight, 0f, 1.25f },
        { 2400, 1080, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.118034f },
        { 2400, 1080, ScreenMatchMode.MatchWidthOrHeight, 1f, 1f },
        { 2400, 1080, ScreenMatchMode.Expand, 0f, 1f },
        { 2400, 1080, ScreenMatchMode.Shrink, 0f, 1.25f },
        { 1280, 1024, ScreenMatchMode.Expand, 0f, 2f / 3f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_reference_layout_scales_to_the_screen_and_keeps_its_corners(int width, int height, ScreenMatchMode mode, float match, float scale)
    {
        using var ui = new UiScene(width, height);
        ui.Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        ui.Canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        ui.Canvas.ScreenMatchMode = mode;
        ui.Canvas.MatchWidthOrHeight = match;

        // A dashboard-like box 20 units in from the bottom-right corner.
        var box = GameObject.CreateUI("box", ui.Root).RectTransform;
        box.AnchorMin = box.AnchorMax = box.Pivot = new Vector2(1f, 0f);
        box.AnchoredPosition = new Vector2(-20f, 20f);
        box.SizeDelta = new Vector2(200f, 100f);

        MathAssert.Near(scale, ui.Canvas.ScaleFactor, 1e-4f);
        MathAssert.Near(new Vector2(width, height) / scale, ui.Canvas.Size, 0.05f);
        // The box's left edge lies 20 + 200 units from the right and its top 20 + 100 units from
        // the bottom, hence 220 and 120, both scaled to pixels.
        RectLayoutTests.AssertRect(
            new Rect(width - (220f * scale), height - (120f * scale), 200f * scale, 100f * scale),
            box.GetWorldRect(),
            0.01f);
    }

    [Fact]
    public void Constant_pixel_size_ignores_the_screen()
    {
        using var ui = new UiScene(2400, 1080);
        ui.Canvas.ConstantScaleFactor = 2f;

        MathAssert.Near(2f, ui.Canvas.ScaleFactor);
        MathAssert.Near(new Vector2(1200f, 540f), ui.Canvas.Size);
    }

    [Fact]
    public void A_resized_window_moves_anchored_elements_at_the_next_frame()
    {
        using var ui = new UiScene(1920, 1080);
        ui.Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        var corner = GameObject.CreateUI("corner", ui.Root).RectTransform;
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(100f, 100f);
        ui.Step();

        // Half the reference size gives scale 0.5, so the 100-unit box becomes 50 pixels wide and
        // starts at 960 - 50 = 910. The step is what carries the new size into the layout.
        ui.Host.Screen.Width = 960;
        ui.Host.Screen.Height = 540;
        ui.Step();

        RectLayoutTests.AssertRect(new Rect(910f, 0f, 50f, 50f), corner.GetWorldRect());
    }

    [Fact]
    public void Bad_scaling_values_are_refused_with_a_logged_error()
    {
        using var ui = new UiScene();
        ui.Canvas.ReferenceResolution = new Vector2(0f, 1080f);
        ui.Canvas.ConstantScaleFactor = -1f;

        // A refused value leaves the earlier one in force, here the defaults, and logs one error
        // per refusal.
        Assert.Equal(new Vector2(1920f, 1080f), ui.Canvas.ReferenceResolution);
        Assert.Equal(1f, ui.Canvas.ConstantScaleFactor);
        Assert.Equal(2, ui.Host.Log.Count(LogType.Error));
    }
}
