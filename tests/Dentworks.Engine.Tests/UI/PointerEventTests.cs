/*
 * Follows presses, hovers, clicks and drags from simulated input to buttons and handler
 * components. A test builds its elements in a UiScene, feeds touches or mouse states, and then
 * checks button state, click counts or the event order written by a PointerLog. Touch and Mouse
 * act at once, whereas a finger moved through Host.Input.MoveTouch needs a Step before its effect
 * can be checked. Fingers are identified by their touch number and the mouse by -1.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class PointerEventTests
{
    [Fact]
    public void Two_fingers_hold_two_buttons_at_once_and_each_lets_go_of_its_own()
    {
        using var ui = new UiScene(mobile: true);
        var left = ui.Button("left", 100f, 800f, 200f, 200f);
        var right = ui.Button("right", 1600f, 800f, 200f, 200f);
        ui.Step();

        ui.Touch(0, 200f, 900f);
        ui.Touch(1, 1700f, 900f);
        ui.Step(5);
        Assert.True(left.IsPressed);
        Assert.True(right.IsPressed);

        ui.Lift(1);
        Assert.True(left.IsPressed);
        Assert.False(right.IsPressed);
        // Lifting a finger ends its hover as well as its press, since a lifted finger is no longer
        // anywhere on the screen.
        Assert.False(right.IsPointerOver);

        ui.Lift(0);
        Assert.False(left.IsPressed);
    }

    [Fact]
    public void Two_fingers_on_one_button_keep_it_pressed_until_both_lift()
    {
        using var ui = new UiScene(mobile: true);
        var gas = ui.Button("gas", 100f, 100f, 400f, 400f);
        var clicks = 0;
        gas.OnClick += () => clicks++;
        ui.Step();

        ui.Touch(3, 200f, 200f);
        ui.Touch(7, 300f, 300f);
        ui.Lift(3);
        Assert.True(gas.IsPressed);

        ui.Lift(7);
        Assert.False(gas.IsPressed);
        // Each finger went down and up on the same button, so each makes its own click, although
        // IsPressed stayed true between the two lifts.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_press_dragged_off_the_button_exits_then_lifts_up_without_a_click()
    {
        using var ui = new UiScene(mobile: true);
        var button = ui.Button("button", 100f, 100f, 200f, 100f);
        var log = button.GameObject.AddComponent<PointerLog>();
        var clicks = 0;
        button.OnClick += () => clicks++;
        ui.Step();

        ui.Touch(0, 150f, 150f);
        ui.Host.Input.MoveTouch(0, new Vector2(600f, 150f));
        ui.Step();
        Assert.True(button.IsPressed, "a held button stays pressed while the finger is off it");
        Assert.False(button.IsPointerOver);

        ui.Lift(0);

        // Leaving the button doesn't end the press: "up" still goes to the button that took
        // "down", but no click follows because the release is elsewhere. The filter drops
        // begindrag, drag and enddrag, which the long move may add and which aren't the subject
        // here.
        Assert.Equal(["enter:0", "down:0", "exit:0", "up:0"], log.Events.Where(e => !e.Contains("drag", StringComparison.Ordinal)));
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Released_over_the_button_it_went_down_on_is_a_click_even_after_leaving_and_coming_back()
    {
        using var ui = new UiScene();
        var button = ui.Button("button", 100f, 100f, 200f, 100f);
        var log = button.GameObject.AddComponent<PointerLog>();
        var clicks = 0;
        button.OnClick += () => clicks++;
        ui.Step();

        ui.Mouse(150f, 150f, down: true);
        ui.Mouse(700f, 150f, down: true);
        ui.Mouse(160f, 150f, down: true);
        ui.Mouse(160f, 150f, down: false);

        Assert.Equal(1, clicks);
        // A click needs press and release on the same button, whatever happened between them. "up"
        // comes before "click", and no "exit" follows because the mouse, unlike a lifted finger,
        // keeps its place.
        Assert.Equal(["enter:-1", "down:-1", "exit:-1", "enter:-1", "up:-1", "click:-1"], log.Events.Where(e => !e.Contains("drag", StringComparison.Ordinal)));
        Assert.True(button.IsPointerOver, "the mouse stays over the button after the click");
    }

    [Fact]
    public void A_finger_sliding_onto_a_button_enters_it_without_pressing_it()
    {
        using var ui = new UiScene(mobile: true);
        var brake = ui.Button("brake", 100f, 800f, 200f, 200f);
        var boost = ui.Button("boost", 400f, 800f, 200f, 200f);
        ui.Step();

        ui.Touch(0, 200f, 900f);
        ui.Host.Input.MoveTouch(0, new Vector2(500f, 900f));
        ui.Step();

        // The finger moves from brake (x 100 to 300) to boost (x 400 to 600). Hover follows the
        // finger, while the press stays with the button it began on until the lift.
        Assert.True(boost.IsPointerOver);
        Assert.False(boost.IsPressed);
        Assert.True(brake.IsPressed);
        Assert.False(brake.IsPointerOver);

        ui.Lift(0);
        Assert.False(boost.IsPointerOver);
        Assert.False(brake.IsPressed);
    }

    /// <summary>
    /// These names are matched by the switch in the theory below; "button disabled" is handled by
    /// its default branch, so any new name would disable the button unless it gets a case of its
    /// own.
    /// </summary>
    public static TheoryData<string> Locks => new() { "button not interactable", "group not interactable", "button disabled" };

    [Theory]
    [MemberData(nameof(Locks))]
    public void A_locked_button_is_never_pressed_nor_clicked_and_still_blocks_what_is_under_it(string lockKind)
    {
        using var ui = new UiScene(mobile: true);
        var under = ui.Button("under", 100f, 100f, 200f, 200f);
        var button = ui.Button("button", 100f, 100f, 200f, 200f);
        var clicks = 0;
        button.OnClick += () => clicks++;
        // Both buttons cover the same area, with the locked one created later and so on top. The
        // step of 100 tells a click that fell through (100) from one on the locked button (1) if
        // the final count isn't 0.
        under.OnClick += () => clicks += 100;
        switch (lockKind)
        {
            case "button not interactable":
                button.Interactable = false;
                break;
            case "group not interactable":
                button.GameObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            default:
                button.Enabled = false;
                break;
        }

        ui.Touch(0, 150f, 150f);
        Assert.False(button.IsPressed);
        ui.Lift(0);

        Assert.Equal(0, clicks);
        Assert.False(under.IsPressed);
    }

    [Fact]
    public void Disabling_a_held_button_lets_go_of_it_for_good()
    {
        using var ui = new UiScene(mobile: true);
        var button = ui.Button("button", 100f, 100f, 200f, 200f);
        ui.Touch(0, 150f, 150f);
        Assert.True(button.IsPressed);

        button.Enabled = false;
        ui.Step();
        // The finger is still down when the button is enabled again. The press must not resume, as
        // a press starts with a new touch and not with a finger that is already resting there.
        button.Enabled = true;
        ui.Step();

        Assert.False(button.IsPressed);
        ui.Lift(0);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void On_a_mobile_platform_the_mouse_is_no_pointer()
    {
        using var ui = new UiScene(mobile: true);
        var button = ui.Button("button", 100f, 100f, 200f, 200f);
        var clicks = 0;
        button.OnClick += () => clicks++;

        // Neither press nor hover may come from the mouse here, even though it is held right on
        // the button.
        ui.Mouse(150f, 150f, down: true);
        Assert.False(button.IsPressed);
        Assert.False(button.IsPointerOver);
        ui.Mouse(150f, 150f, down: false);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void While_a_finger_is_down_the_mouse_button_presses_nothing()
    {
        using var ui = new UiScene();
        var button = ui.Button("button", 100f, 100f, 200f, 200f);
        var log = button.GameObject.AddComponent<PointerLog>();

        // A touchscreen on a desktop reports the finger and a mouse click at the same place.
        ui.Host.Input.BeginTouch(0, new Vector2(150f, 150f));
        ui.Mouse(150f, 150f, down: true);
        ui.Host.Input.EndTouch(0);
        ui.Mouse(150f, 150f, down: false);

        // Finger and mouse go down and up on the same spot, which could count as two clicks. One
        // click is expected, and it carries the finger's id 0, not the mouse's -1.
        Assert.Equal(1, log.Events.Count(e => e.StartsWith("click", StringComparison.Ordinal)));
        Assert.Contains("click:0", log.Events);
    }

    [Fact]
    public void A_press_on_a_child_graphic_goes_to_the_button_above_it_and_a_failing_listener_spares_the_next()
    {
        using var ui = new UiScene(mobile: true);
        var button = ui.Button("button", 100f, 100f, 300f, 100f);
        // The label covers x 110 to 390 and y 110 to 190 on screen, so the touch at (200, 150)
        // lands on the text. The text handles no click, and the event climbs to the button that
        // holds it.
        UiScene.Element("label", button.Transform, 10f, 10f, 280f, 80f).AddComponent<Text>().Content = "Repair";
        var calls = new List<string>();
        button.OnClick += () => throw new InvalidOperationException("broken listener");
        button.OnClick += () => calls.Add("second");

        ui.Touch(0, 200f, 150f);
        ui.Lift(0);

        // The first listener's exception is caught and logged, so it neither stops the second
        // listener nor reaches the test.
        Assert.Equal(["second"], calls);
        Assert.True(ui.Host.Log.Contains("broken listener", LogType.Exception));
    }

    [Fact]
    public void Drag_begins_past_the_threshold_and_ends_at_release()
    {
        using var ui = new UiScene(mobile: true);
        var pad = ui.Element("pad", 100f, 100f, 600f, 600f);
        // The image gives the pad a graphic that a raycast can hit; the log component alone would
        // receive no pointer events.
        pad.AddComponent<Image>();
        var log = pad.AddComponent<PointerLog>();
        ui.Events.DragThreshold = 10f;

        ui.Touch(0, 200f, 200f);
        // A move of 5 pixels stays under the threshold of 10. The next one, to x = 230, is 30
        // pixels from the press and starts the drag.
        ui.Host.Input.MoveTouch(0, new Vector2(205f, 200f));
        ui.Step();
        Assert.DoesNotContain("begindrag:0", log.Events);

        ui.Host.Input.MoveTouch(0, new Vector2(230f, 200f));
        ui.Step();
        ui.Host.Input.MoveTouch(0, new Vector2(260f, 210f));
        ui.Step();
        ui.Lift(0);

        // The step that begins the drag also sends a first "drag"; the second comes from the move
        // to (260, 210). The finger lifts while still on the pad, so a click is sent in spite of
        // the drag, before "enddrag", and "exit" closes the sequence.
        Assert.Equal(["enter:0", "down:0", "begindrag:0", "drag:0", "drag:0", "up:0", "click:0", "enddrag:0", "exit:0"], log.Events);
    }
}
