namespace Dentworks.Engine;

/// <summary>The immediate-mode GUI of one host: backend, current colour and size, and the pointers as seen this frame.</summary>
internal sealed class GuiState
{
    public const int NoWindow = int.MinValue;

    private readonly int[] fingerIds = new int[InputLimits.MaxTouches * 2];
    private readonly Vector2[] fingerStarts = new Vector2[InputLimits.MaxTouches * 2];
    private int fingerCount;
    private int frame = -1;

    public IGuiBackend? Backend { get; set; }

    public Color Color { get; set; } = Color.White;

    public int FontSize { get; set; } = Gui.DefaultFontSize;

    public GuiSkin Skin { get; } = new();

    public InputSystem Input { get; private set; } = null!;

    public Vector2 MousePressPosition { get; private set; }

    /// <summary>The content offset of the window being drawn.</summary>
    public Vector2 Offset { get; set; }

    public int CurrentWindow { get; set; } = NoWindow;

    public Rect CurrentWindowRect { get; set; }

    public int DraggingWindow { get; set; } = NoWindow;

    public int DragPointer { get; set; }

    public Vector2 DragStartPointer { get; set; }

    public Rect DragStartRect { get; set; }

    public IGuiBackend BackendOrRecorder => Backend ??= new GuiRecordingBackend();

    /// <summary>Once per frame, at the first call: starts the backend's frame and notes where pointers went down.</summary>
    public void Touch(GameHost host)
    {
        var now = host.Time.FrameCount;
        if (now == frame)
        {
            return;
        }

        frame = now;
        Input = host.InputSystem;
        BackendOrRecorder.BeginFrame();
        if (Input.GetMouseButtonDown(0))
        {
            MousePressPosition = Input.MousePosition;
        }

        for (var i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase == TouchPhase.Began)
            {
                SetFingerStart(touch.FingerId, touch.Position);
            }
        }
    }

    /// <summary>Where the finger went down, as far as this GUI saw it; its current position when unknown.</summary>
    public Vector2 FingerStart(in Touch touch)
    {
        for (var i = 0; i < fingerCount; i++)
        {
            if (fingerIds[i] == touch.FingerId)
            {
                return fingerStarts[i];
            }
        }

        return touch.Position;
    }

    private void SetFingerStart(int fingerId, Vector2 position)
    {
        for (var i = 0; i < fingerCount; i++)
        {
            if (fingerIds[i] == fingerId)
            {
                fingerStarts[i] = position;
                return;
            }
        }

        if (fingerCount == fingerIds.Length)
        {
            // Drop the oldest; its finger is long gone.
            Array.Copy(fingerIds, 1, fingerIds, 0, fingerCount - 1);
            Array.Copy(fingerStarts, 1, fingerStarts, 0, fingerCount - 1);
            fingerCount--;
        }

        fingerIds[fingerCount] = fingerId;
        fingerStarts[fingerCount] = position;
        fingerCount++;
    }
}
