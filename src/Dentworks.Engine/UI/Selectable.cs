namespace Dentworks.Engine;

/// <summary>
/// Base of the widgets that pointers work: it keeps which pointers press it and which are over it (several fingers
/// count separately) and tints its target graphic by state.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [Authored]
    private bool interactable = true;

    [Authored]
    private Graphic? targetGraphic;

    [Authored]
    private ColorBlock colors = ColorBlock.Default;

    private readonly List<int> pressing = new(2);
    private readonly List<int> over = new(2);
    private UiRegistry? registry;
    private Graphic? tinted;
    private Color tint = Color.White;
    private bool tintStarted;

    protected Selectable()
    {
    }

    /// <summary>When false the widget ignores pointers (it still blocks them) and shows the disabled tint.</summary>
    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>The graphic tinted by state; unset, the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic.IsAlive() ? targetGraphic : OwnerOrNull?.GetComponent<Graphic>();
        set => targetGraphic = value;
    }

    public ColorBlock Colors
    {
        get => colors;
        set => colors = value;
    }

    public RectTransform RectTransform => UiPose.EnsureRect(GameObject);

    /// <summary>True while a pointer that went down on the widget is still down (wherever it is now) and the widget is interactable.</summary>
    public bool IsPressed => pressing.Count > 0 && IsActiveAndEnabled && IsInteractable();

    /// <summary>True while at least one pointer is over the widget, pressed or not.</summary>
    public bool IsPointerOver => over.Count > 0;

    /// <summary>Its own switch and every canvas group above it allow interaction.</summary>
    public bool IsInteractable()
    {
        if (!interactable)
        {
            return false;
        }

        for (var t = OwnerOrNull?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { Interactable: false } group && group.IsActiveAndEnabled)
                {
                    return false;
                }
            }
        }

        return true;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!pressing.Contains(eventData.PointerId))
        {
            pressing.Add(eventData.PointerId);
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData) => pressing.Remove(eventData.PointerId);

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        if (!over.Contains(eventData.PointerId))
        {
            over.Add(eventData.PointerId);
        }
    }

    public virtual void OnPointerExit(PointerEventData eventData) => over.Remove(eventData.PointerId);

    internal void UpdateTint(float deltaTime)
    {
        var target = TargetGraphic;
        if (target != tinted)
        {
            if (tinted.IsAlive())
            {
                tinted.StateTint = Color.White;
            }

            tinted = target;
            tintStarted = false;
        }

        if (target is null)
        {
            return;
        }

        var wanted = !IsInteractable() ? colors.Disabled : IsPressed ? colors.Pressed : IsPointerOver ? colors.Highlighted : colors.Normal;
        if (!tintStarted || !(colors.FadeDuration > 0f))
        {
            tint = wanted;
        }
        else
        {
            var step = deltaTime / colors.FadeDuration;
            tint = new Color(Toward(tint.R, wanted.R, step), Toward(tint.G, wanted.G, step), Toward(tint.B, wanted.B, step), Toward(tint.A, wanted.A, step));
        }

        tintStarted = true;
        target.StateTint = tint;
    }

    internal override void EngineAwake() => UiPose.EnsureRect(GameObject);

    internal override void EngineEnabledChanged(bool enabled)
    {
        pressing.Clear();
        over.Clear();
        if (enabled)
        {
            registry = Host.Statics<UiRegistry>();
            registry.Selectables.Add(this);
            tintStarted = false;
            return;
        }

        registry?.Selectables.Remove(this);
        registry = null;
        if (tinted.IsAlive())
        {
            tinted.StateTint = Color.White;
        }

        tinted = null;
    }

    private static float Toward(float from, float to, float step) => MathF.Abs(to - from) <= step ? to : from + MathF.CopySign(step, to - from);
}
