namespace Dentworks.Engine;

/// <summary>
/// Something a canvas draws and pointers can hit: an <see cref="Image"/> or a <see cref="Text"/>. It is drawn only
/// while enabled, active and below a live canvas.
/// </summary>
public abstract class Graphic : Behaviour
{
    [Authored]
    private Color color = Color.White;

    [Authored]
    private bool raycastTarget = true;

    private protected Graphic()
    {
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Whether pointers hit this graphic; when false they pass through to whatever lies underneath.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    public RectTransform RectTransform => UiPose.EnsureRect(GameObject);

    /// <summary>The nearest canvas at or above this object, or null.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>The tint a button or slider lays over the colour to show its state.</summary>
    internal Color StateTint { get; set; } = Color.White;

    /// <summary>Adds what this graphic draws, given its final colour and its place on screen.</summary>
    internal abstract void Emit(UiDrawList list, in UiElement element, Color finalColor);

    internal override void EngineAwake() => UiPose.EnsureRect(GameObject);
}
