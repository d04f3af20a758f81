namespace Dentworks.Engine;

/// <summary>
/// Sends pointer events to user-interface objects: the mouse as pointer <see cref="PointerEventData.MousePointerId"/>
/// (left button; ignored on mobile platforms, where the desktop turns it into finger 0, and ignored for pressing while
/// any finger is down) and every finger as its own pointer, so several fingers hold several buttons at once.
/// </summary>
/// <remarks>
/// <para>
/// Runs in the animate phase, after <c>Update</c>: events caused by this frame's input arrive after this frame's
/// <c>Update</c> (held-button states read in <c>Update</c> are one frame old). Layout is refreshed first, so hits
/// use positions set in <c>Update</c>.
/// </para>
/// <para>
/// A hit is the topmost live graphic under the pointer whose <see cref="Graphic.RaycastTarget"/> is set and whose
/// canvas groups block rays. Enter and exit go to the hit object and each of its ancestors as the pointer moves onto or
/// off them (also while pressed elsewhere); a lifted finger exits everything. Down goes to the nearest object at or
/// above the hit with a down handler; that object (or, without one, the nearest with a click handler) takes the press,
/// receives up when the pointer is released wherever it is, and click when it is released over that same object.
/// Drag events go to the nearest drag handler above the pressed hit. Each event reaches every enabled component of the
/// object that implements it; an exception in one is logged and the others still run.
/// </para>
/// </remarks>
public sealed class EventSystem : EngineSystem
{
    private readonly UiRegistry registry;
    private readonly PointerState mouse = new(PointerEventData.MousePointerId);
    private readonly PointerState[] fingers = new PointerState[InputLimits.MaxTouches * 2];
    private readonly List<GameObject> chain = new(16);
    private float dragThreshold = 10f;

    internal EventSystem(UiRegistry registry)
    {
        this.registry = registry;
        registry.Events = this;
        for (var i = 0; i < fingers.Length; i++)
        {
            fingers[i] = new PointerState(0);
        }
    }

    /// <summary>The current host's event system, for game code; null on a thread without a host.</summary>
    public static EventSystem? Current => GameHost.CurrentOrNull?.Statics<UiRegistry>().Events;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold
    {
        get => dragThreshold;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                Host.Log.Error($"Event system: drag threshold {value} refused; it must be 0 or more.");
                return;
            }

            dragThreshold = value;
        }
    }

    /// <summary>
    /// Whether a graphic that takes pointers lies at this screen point (pixels, top-left origin), against the layout
    /// last drawn or dispatched; game code asks it before starting a camera drag from a touch.
    /// </summary>
    public static bool IsPointerOverUI(Vector2 screenPoint)
    {
        if (GameHost.CurrentOrNull is not { } host)
        {
            return false;
        }

        var ui = host.Statics<UiRegistry>();
        if (!ui.Layout.HasRun)
        {
            ui.Layout.Refresh(ui);
        }

        return ui.Layout.Raycast(screenPoint) is not null;
    }

    /// <summary>Whether the mouse (-1) or the finger with this id was over such a graphic at the last dispatch.</summary>
    public static bool IsPointerOverUI(int pointerId) => Current?.Find(pointerId) is { InUse: true, Data.HitGraphic: { } hit } && hit.IsActiveAndEnabled;

    /// <summary>The topmost graphic that takes pointers at this screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => registry.Layout.Raycast(screenPoint);

    /// <summary>The pointer's event data while that pointer exists (a finger that is down, or the mouse), else null.</summary>
    public PointerEventData? GetPointer(int pointerId) => Find(pointerId) is { InUse: true } state ? state.Data : null;

    protected internal override void Animate(float deltaTime)
    {
        registry.Layout.Refresh(registry);
        var input = Host.InputSystem;

        if (!Host.Application.IsMobilePlatform)
        {
            var touching = input.TouchCount > 0;
            mouse.InUse = true;
            Process(mouse, input.MousePosition, input.GetMouseButtonDown(0) && !touching, !input.GetMouseButton(0), false, false);
        }
        else if (mouse.InUse)
        {
            Process(mouse, mouse.Data.Position, false, true, true, true);
        }

        foreach (var state in fingers)
        {
            state.Seen = false;
        }

        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (Claim(touch.FingerId) is not { } state)
            {
                continue;
            }

            var lifted = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            state.Seen = true;
            Process(state, touch.Position, touch.Phase == TouchPhase.Began, lifted, touch.Phase == TouchPhase.Canceled, lifted);
        }

        foreach (var state in fingers)
        {
            if (state.InUse && !state.Seen)
            {
                Process(state, state.Data.Position, false, true, true, true);
            }
        }

        var dt = Host.Time.UnscaledDeltaTime;
        var selectables = registry.Selectables;
        for (var i = 0; i < selectables.Count; i++)
        {
            selectables[i].UpdateTint(dt);
        }
    }

    protected internal override void SceneChanging()
    {
        // The scene's objects are gone: forget them without sending anything.
        mouse.Forget();
        foreach (var state in fingers)
        {
            state.Forget();
        }
    }

    private PointerState? Find(int pointerId) => pointerId == PointerEventData.MousePointerId ? mouse : FindFinger(pointerId);

    private PointerState? FindFinger(int fingerId)
    {
        foreach (var state in fingers)
        {
            if (state.InUse && state.Data.PointerId == fingerId)
            {
                return state;
            }
        }

        return null;
    }

    private PointerState? Claim(int fingerId)
    {
        if (FindFinger(fingerId) is { } existing)
        {
            return existing;
        }

        foreach (var state in fingers)
        {
            if (!state.InUse)
            {
                state.Forget();
                state.InUse = true;
                state.Data.PointerId = fingerId;
                return state;
            }
        }

        return null;
    }

    private void Process(PointerState state, Vector2 position, bool pressedNow, bool released, bool canceled, bool lifted)
    {
        var data = state.Data;
        data.Delta = state.HasPosition ? position - data.Position : Vector2.Zero;
        data.Position = position;
        state.HasPosition = true;
        state.DropDead();

        var hit = registry.Layout.Raycast(position);
        var hitObject = hit?.GameObject;
        data.HitGraphic = hit;
        data.PointerEnter = hitObject;
        UpdateHover(state, hitObject);

        if (data.IsPressed)
        {
            Drag(data);
        }
        else if (pressedNow)
        {
            Press(data, hitObject);
        }

        if (data.IsPressed && released)
        {
            Release(data, hitObject, canceled);
        }

        if (lifted)
        {
            UpdateHover(state, null);
            data.PointerEnter = null;
            data.HitGraphic = null;
            state.InUse = false;
        }
    }

    private void Press(PointerEventData data, GameObject? hitObject)
    {
        data.IsPressed = true;
        data.PressPosition = data.Position;
        data.EligibleForClick = true;
        data.UseDragThreshold = true;
        data.IsDragging = false;
        data.PointerDrag = FindUpward<IDragHandler>(hitObject);
        var pressed = FindUpward<IPointerDownHandler>(hitObject);
        if (pressed is not null)
        {
            Execute(pressed, data, Calls.Down);
        }
        else
        {
            pressed = FindUpward<IPointerClickHandler>(hitObject);
        }

        data.PointerPress = pressed;
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is not { } target)
        {
            return;
        }

        if (!data.IsDragging)
        {
            var start = data.UseDragThreshold
                ? Vector2.Distance(data.Position, data.PressPosition) >= dragThreshold
                : data.Delta != Vector2.Zero;
            if (!start)
            {
                return;
            }

            data.IsDragging = true;
            Execute(target, data, Calls.BeginDrag);
        }

        if (data.Delta != Vector2.Zero && data.PointerDrag is { } still)
        {
            Execute(still, data, Calls.Drag);
        }
    }

    private void Release(PointerEventData data, GameObject? hitObject, bool canceled)
    {
        if (canceled)
        {
            data.EligibleForClick = false;
        }

        var pressed = data.PointerPress;
        data.IsPressed = false;
        if (pressed is not null)
        {
            Execute(pressed, data, Calls.Up);
            if (data.EligibleForClick && FindUpward<IPointerClickHandler>(hitObject) == pressed)
            {
                Execute(pressed, data, Calls.Click);
            }
        }

        if (data.IsDragging && data.PointerDrag is { } dragged)
        {
            Execute(dragged, data, Calls.EndDrag);
        }

        data.PointerPress = null;
        data.PointerDrag = null;
        data.IsDragging = false;
        data.EligibleForClick = false;
    }

    private void UpdateHover(PointerState state, GameObject? hitObject)
    {
        chain.Clear();
        for (var t = hitObject?.Transform; t is not null; t = t.Parent)
        {
            chain.Add(t.GameObject);
        }

        var hovered = state.Hovered;
        for (var i = 0; i < hovered.Count; i++)
        {
            if (!chain.Contains(hovered[i]))
            {
                Execute(hovered[i], state.Data, Calls.Exit);
            }
        }

        for (var i = 0; i < chain.Count; i++)
        {
            if (!hovered.Contains(chain[i]))
            {
                Execute(chain[i], state.Data, Calls.Enter);
            }
        }

        hovered.Clear();
        for (var i = 0; i < chain.Count; i++)
        {
            hovered.Add(chain[i]);
        }
    }

    private static GameObject? FindUpward<T>(GameObject? start)
        where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && IsLive(components[i]))
                {
                    return t.GameObject;
                }
            }
        }

        return null;
    }

    private void Execute<T>(GameObject target, PointerEventData data, Call<T> call)
        where T : class
    {
        if (target.IsDestroyed)
        {
            return;
        }

        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is T handler && IsLive(component))
            {
                try
                {
                    call.Invoke(handler, data);
                }
                catch (Exception e)
                {
                    Host.ReportException(e, component, call.Phase);
                }
            }
        }
    }

    private static bool IsLive(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : !c.IsDestroyed && c.GameObject.ActiveInHierarchy;

    private sealed class Call<T>(string phase, Action<T, PointerEventData> invoke)
    {
        public string Phase { get; } = phase;

        public void Invoke(T handler, PointerEventData data) => invoke(handler, data);
    }

    private static class Calls
    {
        public static readonly Call<IPointerDownHandler> Down = new("OnPointerDown", static (h, d) => h.OnPointerDown(d));
        public static readonly Call<IPointerUpHandler> Up = new("OnPointerUp", static (h, d) => h.OnPointerUp(d));
        public static readonly Call<IPointerClickHandler> Click = new("OnPointerClick", static (h, d) => h.OnPointerClick(d));
        public static readonly Call<IPointerEnterHandler> Enter = new("OnPointerEnter", static (h, d) => h.OnPointerEnter(d));
        public static readonly Call<IPointerExitHandler> Exit = new("OnPointerExit", static (h, d) => h.OnPointerExit(d));
        public static readonly Call<IBeginDragHandler> BeginDrag = new("OnBeginDrag", static (h, d) => h.OnBeginDrag(d));
        public static readonly Call<IDragHandler> Drag = new("OnDrag", static (h, d) => h.OnDrag(d));
        public static readonly Call<IEndDragHandler> EndDrag = new("OnEndDrag", static (h, d) => h.OnEndDrag(d));
    }

    private sealed class PointerState(int pointerId)
    {
        public PointerEventData Data { get; } = new(pointerId);

        public List<GameObject> Hovered { get; } = new(8);

        public bool InUse { get; set; }

        public bool Seen { get; set; }

        public bool HasPosition { get; set; }

        public void DropDead()
        {
            for (var i = Hovered.Count - 1; i >= 0; i--)
            {
                if (Hovered[i].IsDestroyed)
                {
                    Hovered.RemoveAt(i);
                }
            }

            if (Data.PointerPress is { IsDestroyed: true })
            {
                Data.PointerPress = null;
            }

            if (Data.PointerDrag is { IsDestroyed: true })
            {
                Data.PointerDrag = null;
                Data.IsDragging = false;
            }
        }

        public void Forget()
        {
            Hovered.Clear();
            HasPosition = false;
            Data.IsPressed = false;
            Data.PointerPress = null;
            Data.PointerDrag = null;
            Data.PointerEnter = null;
            Data.HitGraphic = null;
            Data.IsDragging = false;
            Data.EligibleForClick = false;
            Data.Delta = Vector2.Zero;
        }
    }
}
