/*
 * Checks a button panel that slides vertically between CloseY and OpenY while its open and close
 * buttons take turns being visible. Panel() builds the hierarchy and runs one frame so that the
 * panel has started. A click then sets the direction and the following frames move it. At the
 * default speed 0.3 s covers 300 units, which is 20 units per 0.02 s frame, and the expected
 * positions follow from that.
 */
namespace Dentworks.Game.Tests;

public sealed class TouchPanelTests : IDisposable
{
    private readonly HeadlessHost host = new(new GameHostOptions { IsMobilePlatform = true, EchoLogToConsole = false }) { FrameTime = 0.02f };

    public void Dispose() => host.Dispose();

    private MobileButtonsPanel Panel(float speed = MobileButtonsPanel.DefaultOpenCloseSpeed)
    {
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = GameObject.CreateUI("Panel", canvas.Transform);
        // Y starts at 120, away from both ends, so a test can see the panel snap to CloseY while X
        // keeps its 25.
        panel.RectTransform.AnchoredPosition = new Vector2(25f, 120f);
        var slider = panel.AddComponent<MobileButtonsPanel>();
        slider.CloseY = 0f;
        slider.OpenY = 300f;
        slider.OpenCloseSpeed = speed;
        slider.OpenButton = GameObject.CreateUI("Open", canvas.Transform).AddComponent<Button>();
        slider.CloseButton = GameObject.CreateUI("Close", canvas.Transform).AddComponent<Button>();
        // The panel starts up in this frame, so its ends, speed and buttons must be set before it.
        host.Step();
        return slider;
    }

    private static float Y(MobileButtonsPanel panel) => panel.RectTR!.AnchoredPosition.Y;

    [Fact]
    public void It_starts_closed_with_only_the_open_button_showing()
    {
        var panel = Panel();
        Assert.Equal(new Vector2(25f, 0f), panel.RectTR!.AnchoredPosition);
        Assert.Equal(0f, panel.TargetY);
        Assert.True(panel.OpenButton!.GameObject.ActiveSelf);
        Assert.False(panel.CloseButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Three_hundred_units_open_in_three_tenths_of_a_second_landing_exactly()
    {
        var panel = Panel();
        panel.OpenButton!.Click();
        Assert.False(panel.OpenButton.GameObject.ActiveSelf);
        Assert.True(panel.CloseButton!.GameObject.ActiveSelf);

        // 14 frames of 20 units give 280. The 15th lands on 300 exactly, and five more must not
        // carry it further.
        host.RunFrames(14);
        Assert.Equal(280f, Y(panel), 3);
        host.Step();
        Assert.Equal(300f, Y(panel));
        host.RunFrames(5);
        Assert.Equal(300f, Y(panel));
        Assert.Equal(25f, panel.RectTR!.AnchoredPosition.X);
    }

    [Fact]
    public void Closing_half_way_reverses_from_where_the_panel_is()
    {
        var panel = Panel();
        panel.OpenButton!.Click();
        host.RunFrames(7);
        Assert.Equal(140f, Y(panel), 3);

        panel.CloseButton!.Click();
        Assert.True(panel.OpenButton.GameObject.ActiveSelf);
        // Closing continues from 140 rather than from the open end: one frame gives 120 and six
        // more reach 0.
        host.Step();
        Assert.Equal(120f, Y(panel), 3);
        host.RunFrames(6);
        Assert.Equal(0f, Y(panel));
    }

    [Fact]
    public void The_slide_keeps_its_pace_whatever_the_game_speed()
    {
        var panel = Panel();
        // Game time stands still, so the panel can only arrive if it moves by unscaled time.
        Time.TimeScale = 0f;
        panel.OpenButton!.Click();
        host.RunSeconds(0.3f);
        Assert.Equal(300f, Y(panel));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-50f)]
    [InlineData(float.NaN)]
    public void A_speed_that_would_never_arrive_is_reported_and_replaced(float speed)
    {
        // Zero would never move, a negative speed would move away from the target and NaN would
        // spoil the position. With the default put in place, the usual 0.3 s is enough again.
        var panel = Panel(speed);
        Assert.True(host.Log.Contains("OpenCloseSpeed", LogType.Error));
        Assert.Equal(MobileButtonsPanel.DefaultOpenCloseSpeed, panel.OpenCloseSpeed);
        panel.OpenButton!.Click();
        host.RunSeconds(0.3f);
        Assert.Equal(300f, Y(panel));
    }
}
