namespace Dentworks.Engine;

/// <summary>
/// One pointer as the event system sees it: the mouse (<see cref="MousePointerId"/>) or a finger (its finger id).
/// Positions are screen pixels with the origin at the top-left and y down. The same instance is handed to every
/// event of that pointer; read it during the call, don't keep it.
/// </summary>
public sealed class PointerEventData
{
    public const int MousePointerId = -1;

    internal PointerEventData(int pointerId)
    {
        PointerId = pointerId;
    }

    /// <summary><see cref="MousePointerId"/> for the mouse, else the touch's finger id.</summary>
    public int PointerId { get; internal set; }

    public bool IsMouse => PointerId == MousePointerId;

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Whether the pointer is down (the left mouse button for the mouse).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The object that took the press (it gets the up and click events), or null.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object under the pointer (the hit graphic's object), or null.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that receives drag events for the current press, or null.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The topmost graphic under the pointer, or null.</summary>
    public Graphic? HitGraphic { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>
    /// Whether dragging waits until the pointer has moved <see cref="EventSystem.DragThreshold"/> pixels from where it went
    /// down; a down handler may clear it to follow the pointer at once (sliders do).
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>False once the press can no longer become a click (a cancelled touch).</summary>
    public bool EligibleForClick { get; internal set; }
}
