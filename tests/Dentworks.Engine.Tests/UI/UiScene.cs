/*
 * Sets up a UI scene for tests and drives it frame by frame. The constructor starts the host
 * before it creates the canvas, and Dispose ends the host. Element and Button lay objects out
 * through Place in top-left pixel coordinates, while Touch, Lift and Mouse change the host's input
 * and then run a frame, so the UI has processed the change when they return.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

/// <summary>A headless host with one screen-space canvas at one pixel per unit, and pointer scripting.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int width = 1920, int height = 1080, bool mobile = false)
    {
        Host = new HeadlessHost(new GameHostOptions
        {
            EchoLogToConsole = false,
            ScreenWidth = width,
            ScreenHeight = height,
            IsMobilePlatform = mobile,
            InputMap = InputMap.CreateDefault(),
        });

        // Out of the way, so the mouse hovers nothing unless a test moves it.
        Host.Input.SetMousePosition(new Vector2(-500f, -500f));
        Canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
        Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public RectTransform Root => Canvas.RectTransform;

    public EventSystem Events => EventSystem.Current!;

    public void Dispose() => Host.Dispose();

    /// <summary>A new element at (x, y, width, height) from its parent's top-left corner, y down (the screen's way).</summary>
    public static GameObject Element(string name, Transform parent, float x, float y, float width, float height)
    {
        var go = GameObject.CreateUI(name, parent);
        Place(go.RectTransform, x, y, width, height);
        return go;
    }

    public GameObject Element(string name, float x, float y, float width, float height) => Element(name, Root, x, y, width, height);

    /// <summary>
    /// With both anchors and the pivot on the parent's top-left corner, SizeDelta is the size
    /// itself and the position is a plain offset. Layout y grows upwards, so y = 100 is stored as
    /// -100.
    /// </summary>
    public static void Place(RectTransform rt, float x, float y, float width, float height)
    {
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(width, height);
    }

    /// <summary>
    /// A null parent means the canvas root. The Image gives the button something to show its tint
    /// on.
    /// </summary>
    public Button Button(string name, float x, float y, float width, float height, Transform? parent = null)
    {
        var go = Element(name, parent ?? Root, x, y, width, height);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    public void Step(int frames = 1) => Host.RunFrames(frames);

    /// <summary>
    /// The finger stays down over later steps until Lift is called with the same number.
    /// </summary>
    public void Touch(int finger, float x, float y)
    {
        Host.Input.BeginTouch(finger, new Vector2(x, y));
        Step();
    }

    public void Lift(int finger)
    {
        Host.Input.EndTouch(finger);
        Step();
    }

    /// <summary>
    /// Sets the button's state, so a click takes two calls: one with down true, then one with
    /// false.
    /// </summary>
    public void Mouse(float x, float y, bool down)
    {
        Host.Input.SetMousePosition(new Vector2(x, y));
        Host.Input.SetMouseButton(0, down);
        Step();
    }
}
