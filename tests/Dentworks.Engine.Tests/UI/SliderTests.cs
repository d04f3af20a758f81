/*
 * Tests a slider built from a track, a fill and a handle, driven by touch and by code. The
 * constructor builds the parts, hands them to the slider, sets a range of 0 to 10 in whole numbers
 * and runs one frame, so tests start from a finished layout. Announced values collect in changes,
 * whose content and order show when the slider notifies.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class SliderTests : IDisposable
{
    private readonly UiScene ui = new(mobile: true);
    private readonly Slider slider;
    private readonly RectTransform fill;
    private readonly RectTransform handle;
    private readonly List<float> changes = [];

    public SliderTests()
    {
        // A 400-wide track from x = 100; the handle slides in an area as wide as the track.
        var go = ui.Element("slider", 100f, 500f, 400f, 40f);
        go.AddComponent<Image>();
        slider = go.AddComponent<Slider>();
        fill = UiScene.Element("fill", go.Transform, 0f, 0f, 0f, 0f).RectTransform;
        fill.GameObject.AddComponent<Image>();
        var area = GameObject.CreateUI("handle area", go.Transform).RectTransform;
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        area.SizeDelta = Vector2.Zero;
        handle = GameObject.CreateUI("handle", area).RectTransform;
        handle.SizeDelta = new Vector2(20f, 0f);
        handle.GameObject.AddComponent<Image>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 0f;
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        // Subscribed after the range and rounding are set, so the list records what a test does
        // and not the setup.
        slider.OnValueChanged += changes.Add;
        ui.Step();
    }

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Pressing_and_dragging_set_whole_numbers_and_move_the_fill_and_handle()
    {
        // A point 31% along the track stands for 3.1, which rounds to 3; 76% stands for 7.6 and
        // rounds to 8.
        ui.Touch(0, 100f + (0.31f * 400f), 520f);
        Assert.Equal(3f, slider.Value);

        ui.Host.Input.MoveTouch(0, new Vector2(100f + (0.76f * 400f), 530f));
        ui.Step();
        Assert.Equal(8f, slider.Value);

        // Past the end of the track the value stops at the top of the range.
        ui.Host.Input.MoveTouch(0, new Vector2(900f, 530f));
        ui.Step();
        ui.Lift(0);

        Assert.Equal([3f, 8f, 10f], changes);
        Assert.Equal(new Vector2(1f, 1f), fill.AnchorMax);
        // At the top of the range the handle's centre reaches the track's right end, 100 + 400 =
        // 500, halfway down its height at 500 + 20.
        MathAssert.Near(new Vector2(500f, 520f), handle.GetWorldRect().Center, 1e-3f);
    }

    [Fact]
    public void A_reversed_slider_grows_from_the_right()
    {
        slider.Direction = SliderDirection.RightToLeft;
        ui.Touch(0, 100f + (0.2f * 400f), 520f);

        // The touch is 20% from the left and so 80% from the right, where this direction starts
        // counting, which makes 8. The fill therefore covers the track from 0.2 to its right end.
        Assert.Equal(8f, slider.Value);
        MathAssert.Near(new Vector2(0.2f, 0f), fill.AnchorMin);
        Assert.Equal(Vector2.One, fill.AnchorMax);
    }

    [Fact]
    public void Values_from_code_are_clamped_and_rounded_and_only_changes_are_announced()
    {
        slider.Value = 4.6f;
        slider.Value = 4.9f;
        slider.Value = 42f;
        slider.SetValueWithoutNotify(1f);
        slider.Value = float.NaN;

        // 4.6 rounds to 5 and is announced; 4.9 also rounds to 5, so nothing changes; 42 is
        // clamped to 10. The silent set to 1 isn't announced, and NaN is refused with an error,
        // leaving that 1 in place.
        Assert.Equal([5f, 10f], changes);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1, ui.Host.Log.Count(LogType.Error));
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_finger()
    {
        slider.Interactable = false;
        ui.Touch(0, 400f, 520f);
        ui.Lift(0);

        // The touch at x = 400 is 75% along the track and would have moved the value if the slider
        // had accepted it.
        Assert.Empty(changes);
        Assert.Equal(0f, slider.Value);
    }
}
