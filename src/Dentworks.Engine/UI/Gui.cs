namespace Dentworks.Engine;

/// <summary>
/// Immediate-mode drawing and buttons for <c>OnGUI</c>, drawn on top of the canvases. Rectangles are screen pixels
/// with the origin at the top-left and y down (not scaled by any canvas); inside <see cref="Window"/> they are relative
/// to the window. State (colour, font size, skin, backend) belongs to the current host.
/// </summary>
/// <remarks>
/// Pointers are read on the frames that call the GUI: a button sees a press only if some GUI call ran in the frame
/// the mouse button or finger went down.
/// </remarks>
public static class Gui
{
    public const int DefaultFontSize = 16;

    /// <summary>Tint multiplied into everything drawn afterwards (backgrounds and text).</summary>
    public static Color Color
    {
        get => State.Color;
        set => State.Color = value;
    }

    /// <summary>Text height in pixels for styles that don't set their own; at least 1.</summary>
    public static int FontSize
    {
        get => State.FontSize;
        set => State.FontSize = Math.Max(1, value);
    }

    public static GuiSkin Skin => State.Skin;

    private static GuiState State => GameHost.Current.Statics<GuiState>();

    /// <summary>The host's backend; a <see cref="GuiRecordingBackend"/> is made when none has been set.</summary>
    public static IGuiBackend GetBackend(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Statics<GuiState>().BackendOrRecorder;
    }

    /// <summary>Replaces the host's backend; null goes back to recording.</summary>
    public static void SetBackend(GameHost host, IGuiBackend? backend)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Statics<GuiState>().Backend = backend;
    }

    public static void Label(Rect position, string? text) => Label(position, text, null);

    public static void Label(Rect position, string? text, GuiStyle? style)
    {
        var state = Begin();
        Draw(state, Place(state, position), text, style ?? state.Skin.Label, false, false);
    }

    public static void Box(Rect position, string? text = "") => Box(position, text, null);

    public static void Box(Rect position, string? text, GuiStyle? style)
    {
        var state = Begin();
        Draw(state, Place(state, position), text, style ?? state.Skin.Box, false, false);
    }

    /// <summary>Draws a button; true on the frame a pointer that went down inside it is released inside it.</summary>
    public static bool Button(Rect position, string? text) => Button(position, text, null);

    public static bool Button(Rect position, string? text, GuiStyle? style)
    {
        var state = Begin();
        var rect = Place(state, position);
        var input = state.Input;
        var mouse = input.MousePosition;
        var clicked = input.GetMouseButtonUp(0) && rect.Contains(mouse) && rect.Contains(state.MousePressPosition);
        var active = input.GetMouseButton(0) && rect.Contains(state.MousePressPosition);
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var startedInside = rect.Contains(state.FingerStart(touch));
            if (touch.Phase == TouchPhase.Ended && startedInside && rect.Contains(touch.Position))
            {
                clicked = true;
            }
            else if (touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled) && startedInside)
            {
                active = true;
            }
        }

        Draw(state, rect, text, style ?? state.Skin.Button, active, !active && rect.Contains(mouse));
        return clicked;
    }

    /// <summary>The whole texture stretched over the rectangle, tinted by <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect position, Texture2D? texture)
    {
        var state = Begin();
        if (texture.IsAlive())
        {
            state.BackendOrRecorder.DrawTexture(Place(state, position), texture, state.Color);
        }
    }

    /// <summary>
    /// A window: a box with a title at <paramref name="clientRect"/> whose contents <paramref name="func"/> draws with
    /// rectangles relative to the window. Returns where the window is now (moved while <see cref="DragWindow()"/> drags it);
    /// pass that back in next frame.
    /// </summary>
    public static Rect Window(int id, Rect clientRect, Action<int> func, string? title) => Window(id, clientRect, func, title, null);

    public static Rect Window(int id, Rect clientRect, Action<int> func, string? title, GuiStyle? style)
    {
        ArgumentNullException.ThrowIfNull(func);
        var state = Begin();
        var rect = clientRect;
        if (state.DraggingWindow == id)
        {
            if (TryHeldPointer(state, state.DragPointer, out var pointer))
            {
                rect.Position = state.DragStartRect.Position + (pointer - state.DragStartPointer);
            }
            else
            {
                state.DraggingWindow = GuiState.NoWindow;
            }
        }

        Draw(state, rect, title, style ?? state.Skin.Window, false, false);
        var (offset, window, windowRect) = (state.Offset, state.CurrentWindow, state.CurrentWindowRect);
        state.Offset = rect.Position;
        state.CurrentWindow = id;
        state.CurrentWindowRect = rect;
        try
        {
            func(id);
        }
        catch (Exception e)
        {
            GameHost.Current.ReportException(e, null, $"Gui.Window {id}");
        }
        finally
        {
            state.Offset = offset;
            state.CurrentWindow = window;
            state.CurrentWindowRect = windowRect;
        }

        return rect;
    }

    /// <summary>Inside a window function: pressing anywhere on the window starts dragging it.</summary>
    public static void DragWindow() => DragWindow(new Rect(0f, 0f, float.MaxValue, float.MaxValue));

    /// <summary>Inside a window function: pressing in <paramref name="position"/> (window-relative, clipped to the window) starts dragging it.</summary>
    public static void DragWindow(Rect position)
    {
        var state = Begin();
        if (state.CurrentWindow == GuiState.NoWindow || state.DraggingWindow == state.CurrentWindow)
        {
            return;
        }

        var window = state.CurrentWindowRect;
        var area = Place(state, position);
        var input = state.Input;
        if (input.GetMouseButtonDown(0) && Inside(input.MousePosition))
        {
            StartDrag(PointerEventData.MousePointerId, input.MousePosition);
            return;
        }

        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Phase == TouchPhase.Began && Inside(touch.Position))
            {
                StartDrag(touch.FingerId, touch.Position);
                return;
            }
        }

        bool Inside(Vector2 p) => window.Contains(p) && area.Contains(p);

        void StartDrag(int pointer, Vector2 at)
        {
            state.DraggingWindow = state.CurrentWindow;
            state.DragPointer = pointer;
            state.DragStartPointer = at;
            state.DragStartRect = window;
        }
    }

    private static GuiState Begin()
    {
        var host = GameHost.Current;
        var state = host.Statics<GuiState>();
        state.Touch(host);
        return state;
    }

    private static Rect Place(GuiState state, Rect rect)
    {
        rect.Position += state.Offset;
        return rect;
    }

    private static void Draw(GuiState state, Rect rect, string? text, GuiStyle style, bool active, bool hover)
    {
        var backend = state.BackendOrRecorder;
        var tint = state.Color;
        var background = active && style.ActiveBackground.A > 0f ? style.ActiveBackground
            : hover && style.HoverBackground.A > 0f ? style.HoverBackground
            : style.Background;
        if (background.A > 0f)
        {
            backend.DrawRect(rect, background * tint);
        }

        if (!string.IsNullOrEmpty(text))
        {
            var pad = style.Padding;
            var inner = new Rect(rect.X + pad, rect.Y + pad, MathF.Max(0f, rect.Width - (2f * pad)), MathF.Max(0f, rect.Height - (2f * pad)));
            backend.DrawText(inner, text, style.FontSize > 0 ? style.FontSize : state.FontSize, style.Alignment, style.TextColor * tint, style.Bold);
        }
    }

    private static bool TryHeldPointer(GuiState state, int pointer, out Vector2 position)
    {
        var input = state.Input;
        if (pointer == PointerEventData.MousePointerId)
        {
            position = input.MousePosition;
            return input.GetMouseButton(0);
        }

        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.FingerId == pointer && touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                position = touch.Position;
                return true;
            }
        }

        position = default;
        return false;
    }
}
