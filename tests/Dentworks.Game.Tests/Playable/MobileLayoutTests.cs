/*
 * Checks the touch layer built by MobileLayout on a simulated phone: its buttons are set, fit the
 * screen, take touches and still belong together after cloning. Tests build the layer, usually
 * step a frame, and then measure button rectangles in screen pixels. The game commands sit in a
 * panel that starts off screen, so layout is checked with the panel closed and again once it has
 * opened. Reflection over the button fields of MobileUI brings a newly added public field into the
 * wiring tests without an edit.
 */
using System.Reflection;
using Dentworks.Content;

namespace Dentworks.Game.Tests;

public sealed class MobileLayoutTests
{
    /// <summary>
    /// With frames of 0.02 seconds, the half second the tests wait for the panel amounts to about
    /// 25 frames.
    /// </summary>
    private static HeadlessHost Phone(int width = 2400, int height = 1080) =>
        new(new GameHostOptions { IsMobilePlatform = true, EchoLogToConsole = false, ScreenWidth = width, ScreenHeight = height }) { FrameTime = 0.02f };

    /// <summary>
    /// Finds public instance fields typed as Button or a subclass; a button held in a property or
    /// under another type is not picked up.
    /// </summary>
    private static readonly FieldInfo[] ButtonFields = typeof(MobileUI).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => typeof(Button).IsAssignableFrom(f.FieldType))
        .ToArray();

    private static Rect ScreenRect(Selectable button) => button.RectTransform.GetWorldRect();

    /// <summary>
    /// Asks for ActiveInHierarchy, so a button that is itself on but sits under a hidden parent is
    /// left out.
    /// </summary>
    private static List<Button> ActiveButtons(MobileUI ui) =>
        [.. ui.GetComponentsInChildren<Button>().Where(b => b.GameObject.ActiveInHierarchy)];

    /// <summary>
    /// The whole rectangle must lie inside the screen, and touching an edge still counts as inside.
    /// </summary>
    private static bool OnScreen(Rect r, HeadlessHost host) =>
        r.XMin >= 0f && r.YMin >= 0f && r.XMax <= host.Screen.Width && r.YMax <= host.Screen.Height;

    private static void AssertUsable(MobileUI ui, HeadlessHost host, IEnumerable<Button> buttons)
    {
        // Copied to a list because callers pass lazy filters, and the pairwise check below needs
        // indexes and a fixed set.
        var list = buttons.ToList();
        foreach (var button in list)
        {
            var rect = ScreenRect(button);
            Assert.True(OnScreen(rect, host), $"{button.GameObject.Name} at {rect} leaves the {host.Screen.Width}x{host.Screen.Height} screen");

            // The label and sheen let the finger through to the button.
            Assert.Same(button.GameObject, EventSystem.Current!.Raycast(rect.Center)!.GameObject);
            var label = button.GetComponentInChildren<Text>();
            // A missing Text gives null through the conditional access, so it fails in the same
            // way as a blank label.
            Assert.False(string.IsNullOrWhiteSpace(label?.Content), $"{button.GameObject.Name} has no label");
            Assert.True(button.GetComponent<Image>()!.Color.A < 1f, $"{button.GameObject.Name} should be see-through");
        }

        for (var i = 0; i < list.Count; i++)
        {
            // Starting at i + 1 compares a pair once and never a button with itself.
            for (var j = i + 1; j < list.Count; j++)
            {
                Assert.False(ScreenRect(list[i]).Overlaps(ScreenRect(list[j])), $"{list[i].GameObject.Name} overlaps {list[j].GameObject.Name}");
            }
        }
    }

    [Fact]
    public void Every_touch_button_of_the_layer_is_set_and_distinct()
    {
        using var host = Phone();
        var ui = MobileLayout.Build(null);

        var buttons = ButtonFields.Select(f => (Name: f.Name, Button: (Button?)f.GetValue(ui))).ToList();
        Assert.All(buttons, b => Assert.True(b.Button.IsAlive(), $"{b.Name} is not set"));
        // Two fields that share one button would make the distinct count smaller than the field
        // count.
        Assert.Equal(buttons.Count, buttons.Select(b => b.Button).Distinct().Count());
        // The driving controls are named directly, so they stay required even if the reflection
        // filter does not match their field type.
        Assert.All(new[] { ui.LeftButton, ui.RightButton, ui.AccelerometrButton, ui.BrakeButton, ui.BoostButton, ui.HandBrakeButton }, Assert.NotNull);
        Assert.Same(ui, MobileUI.Instance);
        Assert.Equal(0, host.Errors());
    }

    /// <summary>
    /// The sizes run from an aspect ratio of 1.6 (2560 by 1600) to about 2.22 (2400 by 1080), so
    /// both squarer and very wide screens are covered.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080)]
    [InlineData(1280, 720)]
    [InlineData(2960, 1440)]
    [InlineData(2560, 1600)]
    [InlineData(1600, 720)]
    public void On_any_landscape_screen_the_buttons_fit_do_not_overlap_and_take_the_finger(int width, int height)
    {
        using var host = Phone(width, height);
        var ui = MobileLayout.Build(null);
        host.Step();

        // With the panel closed, its off-screen buttons are left out. A button outside the panel
        // is kept even when off screen, so a misplaced one still fails.
        AssertUsable(ui, host, ActiveButtons(ui).Where(b => OnScreen(ScreenRect(b), host) || b.GetComponentInParent<MobileButtonsPanel>() is null));

        var panel = ui.GetComponentInChildren<MobileButtonsPanel>()!;
        panel.Open();
        host.RunSeconds(0.5f);
        // Once the panel has opened there is no filter: the active buttons must all fit together,
        // commands and driving controls alike.
        AssertUsable(ui, host, ActiveButtons(ui));
    }

    [Fact]
    public void The_game_commands_wait_off_screen_until_the_menu_tab_opens_them()
    {
        using var host = Phone();
        var ui = MobileLayout.Build(null);
        host.Step();

        foreach (var command in new[] { ui.RepairButton!, ui.SelectNextCarButton!, ui.RestartSceneButton!, ui.SpeedUpButton!, ui.SpeedDownButton! })
        {
            // With y growing downwards, a bottom edge at or below zero puts the whole button above
            // the top of the screen.
            Assert.True(ScreenRect(command).YMax <= 0f, $"{command.GameObject.Name} should start above the screen");
        }

        var panel = ui.GetComponentInChildren<MobileButtonsPanel>()!;
        var tab = panel.OpenButton!;
        Assert.True(OnScreen(ScreenRect(tab), host));

        // A real tap on the tab: down and up over it.
        host.Input.BeginTouch(5, ScreenRect(tab).Center);
        // The frame between touch and release lets the press be seen before the finger lifts; the
        // wait after it covers the release and the panel's movement.
        host.Step();
        host.Input.EndTouch(5);
        host.RunSeconds(0.5f);

        Assert.True(panel.IsOpen);
        Assert.True(OnScreen(ScreenRect(ui.RepairButton!), host));
        Assert.True(panel.CloseButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Pedals_sit_bottom_right_with_boost_just_above_the_accelerator_and_steering_bottom_left()
    {
        using var host = Phone();
        var ui = MobileLayout.Build(null);
        host.Step();
        float w = host.Screen.Width, h = host.Screen.Height;

        // Screen pixels: y grows downwards.
        foreach (var pedal in new Selectable[] { ui.AccelerometrButton!, ui.BrakeButton!, ui.HandBrakeButton! })
        {
            var c = ScreenRect(pedal).Center;
            // On this 2400 by 1080 screen the centre must lie beyond x 1440 and below y 540.
            Assert.True(c.X > w * 0.6f && c.Y > h * 0.5f, $"{pedal.GameObject.Name} at {c}");
        }

        foreach (var steer in new Selectable[] { ui.LeftButton!, ui.RightButton! })
        {
            var c = ScreenRect(steer).Center;
            // Steering centres must stay left of x 840, in the lower half.
            Assert.True(c.X < w * 0.35f && c.Y > h * 0.5f, $"{steer.GameObject.Name} at {c}");
        }

        var gas = ScreenRect(ui.AccelerometrButton!);
        var boost = ScreenRect(ui.BoostButton!);
        Assert.True(ScreenRect(ui.LeftButton!).Center.X < ScreenRect(ui.RightButton!).Center.X);
        Assert.True(ScreenRect(ui.BrakeButton!).Center.X < gas.Center.X);
        // The gap from the bottom of boost to the top of the accelerator must be at least 0 and
        // under 40 pixels, so they are close but do not overlap.
        Assert.True(boost.YMax <= gas.YMin && gas.YMin - boost.YMax < 40f, $"boost {boost} should sit just above the accelerator {gas}");
        // Two spans overlap when each begins before the other ends; this keeps boost over the
        // accelerator and not off to one side.
        Assert.True(boost.XMin < gas.XMax && boost.XMax > gas.XMin);
    }

    [Fact]
    public void Built_into_a_template_the_clone_carries_its_own_wired_layer()
    {
        using var host = Phone();
        var rig = GameObject.CreateTemplate("MobileRig");
        var authored = MobileLayout.Build(rig.Transform);
        Assert.True(authored.GameObject.IsTemplate);
        // A layer inside a template must not register itself, or the game would talk to buttons
        // that are never shown.
        Assert.Null(MobileUI.Instance);

        var clone = EngineObject.Instantiate(rig);
        host.Step();

        var ui = MobileUI.Instance!;
        Assert.NotSame(authored, ui);
        Assert.Same(clone, ui.Transform.Parent!.GameObject);
        // Cloning has to redirect the button fields to the clone's own children. A field still
        // pointing at the authored layer would yield a template button with a different MobileUI
        // as parent.
        Assert.All(ButtonFields, f =>
        {
            var button = (Button)f.GetValue(ui)!;
            Assert.False(button.GameObject.IsTemplate, f.Name);
            Assert.Same(ui, button.GetComponentInParent<MobileUI>());
        });
        Assert.True(ui.GameObject.ActiveInHierarchy);
        Assert.Equal(0, host.Errors());
    }
}
