/*
 * Draws a small UI in a real window, saves a screenshot and checks regions of its pixels. The test
 * opens the window, builds the UI with BuildUi, runs five frames and lets the host close before
 * the image is loaded. The rectangles it checks are worked out by hand from the anchors and sizes
 * given in BuildUi, so a layout change there must be matched in the test. Colour tests use wide
 * limits, and regions are judged by share or count, not pixel by pixel.
 */
using Dentworks.Engine;
using Raylib_cs;
using EngineColor = Dentworks.Engine.Color;
using Image = Dentworks.Engine.Image;
using RaylibColor = Raylib_cs.Color;
using RaylibImage = Raylib_cs.Image;
using Transform = Dentworks.Engine.Transform;

namespace Dentworks.Desktop.Tests;

[Collection(UiWindowCollection.Name)]
public sealed class UiRendererWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the unique name keeps the
    /// screenshots and preferences of separate runs apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dentworks-ui-" + Guid.NewGuid().ToString("N"));

    public UiRendererWindowTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A file that is still held open can block the delete. The leftover folder is then
        // accepted, so cleaning up does not fail a test that passed.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public void A_button_a_label_and_a_half_filled_dial_reach_the_screen()
    {
        var shot = Path.Combine(folder, "ui.png");
        var options = new GameHostOptions { ScreenWidth = 960, ScreenHeight = 540, PrefsFolder = Path.Combine(folder, "prefs"), EchoLogToConsole = false };
        using (var host = new DesktopHost(options) { FrameLimit = 5, ScreenshotPath = shot })
        {
            Assert.True(host.TryOpenWindow(out var reason), reason);
            BuildUi();
            host.Run();
            Assert.Null(host.ScreenshotError);
            // Four graphics are built: the dial, the button's image, its label and the speed text.
            // Each is expected to need at least one draw command.
            Assert.True(host.GetSystem<UiRenderer>()!.CommandsDrawn >= 4);
        }

        // Pixel rows count down from the top here, while UI anchors count up from the bottom. The
        // dial's 20 to 320 units therefore become x 10 to 160 and y 380 to 530, with its centre
        // line at x = 85.
        var image = Raylib.LoadImage(shot);
        try
        {
            // 960x540 is half the 1920x1080 reference: canvas units are half pixels.
            // The dial (bottom-left, 300 units) fills from the bottom clockwise: its left half, not its right.
            Assert.True(Share(image, 15, 390, 65, 130, IsOrange) > 0.95, "left half of the dial is filled");
            Assert.True(Share(image, 90, 390, 65, 130, IsOrange) < 0.02, "right half of the dial is empty");

            // The button (top-right, 400x160 units) is blue with its white label across the middle.
            Assert.True(Share(image, 755, 15, 190, 70, c => c.B > 180) > 0.98, "the button covers its rect");
            // White pixels also have blue above 180, so the coverage check above accepts the label
            // and this one has to find it separately.
            Assert.True(Count(image, 755, 15, 190, 70, IsWhite) > 100, "the label is drawn on the button");

            // The text label is drawn over the background below the button, and only there.
            Assert.True(Count(image, 700, 105, 250, 50, IsWhite) > 100, "the text label is drawn");
            // The text's rect runs from y = 115 to 160, so this strip begins right at its lower
            // edge and must hold no white.
            Assert.Equal(0, Count(image, 720, 160, 230, 25, IsWhite));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Needs a running host, so it is called after the window opens and before Run. Neither text
    /// sets a colour, so the white checks rely on the default of Text.
    /// </summary>
    private static void BuildUi()
    {
        var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();

        var dial = Element("dial", canvas.Transform, new Vector2(0f, 0f), new Vector2(20f, 20f), new Vector2(300f, 300f)).AddComponent<Image>();
        dial.Color = new EngineColor(1f, 0.5f, 0f, 1f);
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillAmount = 0.5f;

        var button = Element("button", canvas.Transform, new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(400f, 160f));
        button.AddComponent<Image>().Color = new EngineColor(0.1f, 0.3f, 0.9f, 1f);
        button.AddComponent<Button>();
        var label = Element("label", button.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 160f)).AddComponent<Text>();
        label.Content = "REPAIR";
        label.FontSize = 64;
        label.Bold = true;
        label.Alignment = TextAnchor.MiddleCenter;

        var text = Element("speed", canvas.Transform, new Vector2(1f, 1f), new Vector2(-40f, -230f), new Vector2(440f, 90f)).AddComponent<Text>();
        text.Content = "123 km/h";
        text.FontSize = 64;
        text.Alignment = TextAnchor.UpperRight;
    }

    /// <summary>
    /// Anchors and pivot share one corner, so position is the offset from that corner of the parent
    /// and size is the real size. Corner (1, 1) with (-20, -20) leaves a 20-unit margin at the top
    /// right.
    /// </summary>
    private static GameObject Element(string name, Transform parent, Vector2 corner, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = corner;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }

    /// <summary>
    /// The dial's green of 0.5 is about 128 of 255, so the range 91 to 169 leaves room for blending
    /// and rounding.
    /// </summary>
    private static bool IsOrange(RaylibColor c) => c.R > 200 && c.G is > 90 and < 170 && c.B < 60;

    private static bool IsWhite(RaylibColor c) => c.R > 200 && c.G > 200 && c.B > 200;

    /// <summary>
    /// The cast keeps the division from being done in integers. For the 65x130 dial region, 0.95
    /// means more than 8027 of 8450 pixels.
    /// </summary>
    private static double Share(RaylibImage image, int x0, int y0, int width, int height, Func<RaylibColor, bool> test) =>
        Count(image, x0, y0, width, height, test) / (double)(width * height);

    private static int Count(RaylibImage image, int x0, int y0, int width, int height, Func<RaylibColor, bool> test)
    {
        var count = 0;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                if (test(Raylib.GetImageColor(image, x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
