namespace Dentworks.Engine;

/// <summary>
/// The root of a user-interface tree: every graphic below it is laid out, drawn and hit-tested with it.
/// </summary>
/// <remarks>
/// A screen-space canvas covers the window. Its size in canvas units is the screen size divided by
/// <see cref="ScaleFactor"/>; with the default scaling a layout authored for 1920x1080 keeps its proportions on any
/// window (see <see cref="ScreenMatchMode"/>). Canvases draw in ascending <see cref="SortingOrder"/> (equal orders in the
/// order they went live), world-space canvases before screen-space ones; within a canvas, parents draw before their
/// children and earlier siblings before later ones, and what is drawn last is hit first. A canvas below another
/// canvas is part of that canvas's tree (its own sorting and scaling are not used); disabling it hides its subtree.
/// </remarks>
public sealed class Canvas : Behaviour
{
    [Authored]
    private RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    [Authored]
    private int sortingOrder;

    [Authored]
    private CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;

    [Authored]
    private float constantScaleFactor = 1f;

    [Authored]
    private Vector2 referenceResolution = new(1920f, 1080f);

    [Authored]
    private ScreenMatchMode screenMatchMode = ScreenMatchMode.Expand;

    [Authored]
    private float matchWidthOrHeight;

    private UiRegistry? registry;

    internal long LiveSerial { get; private set; }

    public RenderMode RenderMode
    {
        get => renderMode;
        set
        {
            renderMode = value;
            registry?.CanvasesChanged();
        }
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            registry?.CanvasesChanged();
        }
    }

    public CanvasScaleMode ScaleMode
    {
        get => scaleMode;
        set => scaleMode = value;
    }

    /// <summary>Screen pixels per canvas unit with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor
    {
        get => constantScaleFactor;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                UiLog.Error(this, $"scale factor {value} refused; it must be above 0.");
                return;
            }

            constantScaleFactor = value;
        }
    }

    /// <summary>The screen size the layout is authored for.</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!(value.X > 0f && value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                UiLog.Error(this, $"reference resolution {value} refused; both sides must be above 0.");
                return;
            }

            referenceResolution = value;
        }
    }

    public ScreenMatchMode ScreenMatchMode
    {
        get => screenMatchMode;
        set => screenMatchMode = value;
    }

    /// <summary>0 follows the width, 1 the height; used with <see cref="ScreenMatchMode.MatchWidthOrHeight"/>. Clamped to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set
        {
            if (!float.IsFinite(value))
            {
                UiLog.Error(this, $"match {value} refused.");
                return;
            }

            matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Screen pixels per canvas unit on the current screen (1 for world-space canvases).</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = ScreenOf();
            return ScaleFactorFor(screen.X, screen.Y);
        }
    }

    /// <summary>The canvas's size in canvas units: the screen divided by the scale, or its own size in world space.</summary>
    public Vector2 Size => RectTransform.Rect.Size;

    public RectTransform RectTransform => UiPose.EnsureRect(GameObject);

    /// <summary>Pixels per canvas unit for a screen of this size.</summary>
    public float ScaleFactorFor(float screenWidth, float screenHeight)
    {
        if (renderMode == RenderMode.WorldSpace)
        {
            return 1f;
        }

        if (scaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return constantScaleFactor;
        }

        if (!(screenWidth > 0f && screenHeight > 0f))
        {
            return 1f;
        }

        var widthRatio = screenWidth / referenceResolution.X;
        var heightRatio = screenHeight / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(widthRatio, heightRatio),
            ScreenMatchMode.Shrink => MathF.Max(widthRatio, heightRatio),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(widthRatio), MathF.Log2(heightRatio), matchWidthOrHeight)),
        };
    }

    /// <summary>True when no canvas sits above this one; only such canvases lay out and sort their trees.</summary>
    internal bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    internal Vector2 ScreenOf()
    {
        // A template outside any host has no screen: it is laid out for a 1280 x 720 one.
        var screen = HostOrNull?.Screen;
        return screen is null ? new Vector2(1280f, 720f) : new Vector2(screen.Width, screen.Height);
    }

    internal override void EngineAwake()
    {
        UiPose.EnsureRect(GameObject);
    }

    internal override void EngineEnabledChanged(bool enabled)
    {
        if (enabled)
        {
            registry = Host.Statics<UiRegistry>();
            LiveSerial = registry.NextSerial();
            registry.AddCanvas(this);
            return;
        }

        registry?.RemoveCanvas(this);
        registry = null;
    }
}
