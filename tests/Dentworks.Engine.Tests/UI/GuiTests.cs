/*
 * Drives immediate-mode GUI calls through a GuiProbe, whose Draw delegate runs in the host's OnGUI
 * pass. The constructor installs a Draw that shows one button and notes the frame number whenever
 * the button reports a click; tests about drawing or windows replace that delegate. Input goes in
 * through the UiScene helpers, and results are read from clickFrames or from the draw calls kept
 * by the recording backend.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class GuiTests : IDisposable
{
    private static readonly Rect ButtonRect = new(100f, 100f, 200f, 50f);

    private readonly UiScene ui = new();
    private readonly GuiProbe probe;
    private readonly List<int> clickFrames = [];

    public GuiTests()
    {
        probe = new GameObject("gui").AddComponent<GuiProbe>();
        probe.Draw = () =>
        {
            if (Gui.Button(ButtonRect, "Restart"))
            {
                clickFrames.Add(Time.FrameCount);
            }
        };
    }

    public void Dispose() => ui.Dispose();

    private GuiRecordingBackend Recorder => Assert.IsType<GuiRecordingBackend>(Gui.GetBackend(ui.Host));

    [Fact]
    public void A_button_is_true_on_the_one_frame_the_mouse_is_released_inside_after_going_down_inside()
    {
        ui.Mouse(150f, 120f, down: true);
        ui.Mouse(180f, 130f, down: true);
        Assert.Empty(clickFrames);

        ui.Mouse(180f, 130f, down: false);
        // Read before the extra steps, so it names the frame that handled the release. Three more
        // frames then show that the click isn't reported again.
        var releaseFrame = ui.Host.Time.FrameCount;
        ui.Step(3);

        Assert.Equal([releaseFrame], clickFrames);
    }

    /// <summary>
    /// The button spans x 100 to 300 and y 100 to 150. The first row presses outside and releases
    /// inside; the second presses inside and releases at x = 350, past the right edge.
    /// </summary>
    public static TheoryData<Vector2, Vector2> Misses => new()
    {
        { new Vector2(50f, 50f), new Vector2(150f, 120f) },
        { new Vector2(150f, 120f), new Vector2(350f, 120f) },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_press_or_release_outside_the_button_is_no_click(Vector2 press, Vector2 release)
    {
        ui.Mouse(press.X, press.Y, down: true);
        ui.Mouse(release.X, release.Y, down: true);
        ui.Mouse(release.X, release.Y, down: false);

        Assert.Empty(clickFrames);
    }

    [Fact]
    public void A_tap_inside_the_button_clicks_it()
    {
        ui.Touch(4, 120f, 110f);
        ui.Lift(4);

        Assert.Single(clickFrames);
    }

    [Fact]
    public void The_recorder_keeps_the_last_frame_with_tint_size_and_placement()
    {
        probe.Draw = () =>
        {
            Gui.Color = new Color(1f, 0f, 0f, 1f);
            Gui.FontSize = 25;
            Gui.Label(new Rect(10f, 10f, 220f, 90f), "60.0");
            Gui.Color = Color.White;
            Gui.Button(ButtonRect, "Go");
        };
        ui.Step(2);

        // Two frames were drawn, yet three calls are expected: the label's text, then the button's
        // background rect and its caption. Six would mean that the recorder had kept the earlier
        // frame too.
        var calls = Recorder.Calls;
        Assert.Equal(3, calls.Count);
        var label = calls[0];
        Assert.Equal((GuiDrawKind.Text, "60.0", 25, TextAnchor.UpperLeft), (label.Kind, label.Text, label.FontSize, label.Alignment));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), label.Color);
        Assert.Equal(GuiDrawKind.Rect, calls[1].Kind);
        Assert.Equal(ButtonRect, calls[1].Rect);
        Assert.Equal((GuiDrawKind.Text, "Go", TextAnchor.MiddleCenter), (calls[2].Kind, calls[2].Text, calls[2].Alignment));
        Assert.True(ButtonRect.Contains(calls[2].Rect.Center));
    }

    [Fact]
    public void A_window_dragged_anywhere_on_it_follows_the_pointer_and_lays_its_contents_inside()
    {
        var rect = new Rect(10f, 10f, 220f, 90f);
        var style = new GuiStyle(Gui.Skin.Label) { Alignment = TextAnchor.MiddleCenter, FontSize = 25 };
        // Gui.Window returns the moved rect, and storing it back in the captured variable carries
        // the drag from one frame to the next. The contents are placed relative to the window, so
        // the label starts at (0, 0).
        probe.Draw = () => rect = Gui.Window(0, rect, _ =>
        {
            Gui.Label(new Rect(0f, 0f, rect.Width, rect.Height), "59.9", style);
            Gui.DragWindow(new Rect(0f, 0f, 10000f, 10000f));
        }, "");

        ui.Mouse(100f, 50f, down: true);
        ui.Mouse(150f, 70f, down: true);
        ui.Mouse(300f, 200f, down: true);
        ui.Mouse(300f, 200f, down: false);
        ui.Mouse(400f, 300f, down: false);

        // The pointer goes from (100, 50) to (300, 200) while held, a move of (200, 150), which
        // takes the window from (10, 10) to (210, 160). The later move to (400, 300) has the
        // button up and must not count.
        Assert.Equal(new Rect(210f, 160f, 220f, 90f), rect);
        var text = Recorder.Calls.Single(c => c.Kind == GuiDrawKind.Text);
        Assert.True(rect.Contains(text.Rect.Center));
        Assert.Equal(TextAnchor.MiddleCenter, text.Alignment);
    }
}
