namespace Dentworks.Engine;

/// <summary>
/// The layout rectangle of a user-interface element, placed relative to its parent's rectangle.
/// </summary>
/// <remarks>
/// <para>
/// Layout space (everything set on this class, <see cref="Rect"/>, <see cref="Transform.LocalPosition"/>): units
/// are canvas units (reference pixels of the canvas), +X right and +Y UP. Anchor and pivot (0, 0) mean the
/// bottom-left corner of the parent's (own) rectangle and (1, 1) the top-right, so anchors (1, 0) with an anchored
/// position of (-20, 20) put an element 20 units in from the bottom-right corner.
/// </para>
/// <para>
/// Screen space (<see cref="GetWorldRect"/>, <see cref="GetScreenCorners"/>, pointer positions): window pixels with
/// the origin at the TOP-LEFT and y growing downwards, the same as <c>Input.MousePosition</c> and touches.
/// </para>
/// <para>
/// <see cref="AnchoredPosition"/> is the pivot's offset from the anchor reference point (the anchors' rectangle
/// interpolated by the pivot). <see cref="Transform.LocalPosition"/> is the pivot's position relative to the
/// parent's pivot; both may be set, the later write wins (a moved local position is turned back into an anchored
/// position at the next layout pass, against the parent's size at that time). The local rotation and scale apply to
/// drawing and hit tests; a positive <c>LocalEulerAngles.z</c> turns the element counter-clockwise on screen.
/// The rectangle of a root canvas is driven by the screen and ignores its own pose.
/// </para>
/// </remarks>
public sealed class RectTransform : Transform
{
    [Authored]
    private Vector2 anchorMin = new(0.5f, 0.5f);

    [Authored]
    private Vector2 anchorMax = new(0.5f, 0.5f);

    [Authored]
    private Vector2 pivot = new(0.5f, 0.5f);

    [Authored]
    private Vector2 anchoredPosition;

    [Authored]
    private Vector2 sizeDelta = new(100f, 100f);

    // The local position that corresponds to anchoredPosition; a different one means someone moved the transform.
    [Authored]
    private Vector2 layoutPosition;

    internal RectTransform()
    {
    }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            if (Accept(nameof(AnchorMin), value))
            {
                ReconcileNow();
                anchorMin = value;
                WriteLayoutPosition();
            }
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            if (Accept(nameof(AnchorMax), value))
            {
                ReconcileNow();
                anchorMax = value;
                WriteLayoutPosition();
            }
        }
    }

    /// <summary>The point the element rotates and scales about, as a fraction of its own size.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            if (Accept(nameof(Pivot), value))
            {
                ReconcileNow();
                pivot = value;
                WriteLayoutPosition();
            }
        }
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            ReconcileNow();
            return anchoredPosition;
        }
        set
        {
            if (Accept(nameof(AnchoredPosition), value))
            {
                ReconcileNow();
                anchoredPosition = value;
                WriteLayoutPosition();
            }
        }
    }

    /// <summary>The size minus the size of the anchors' rectangle; with both anchors at one point it is the size.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            if (Accept(nameof(SizeDelta), value))
            {
                sizeDelta = value;
            }
        }
    }

    /// <summary>The bottom-left corner's offset from the lower-left anchor; setting it keeps <see cref="OffsetMax"/>.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (sizeDelta * pivot);
        set
        {
            if (!Accept(nameof(OffsetMin), value))
            {
                return;
            }

            var max = OffsetMax;
            sizeDelta = max - value;
            AnchoredPosition = value + (sizeDelta * pivot);
        }
    }

    /// <summary>The top-right corner's offset from the upper-right anchor; setting it keeps <see cref="OffsetMin"/>.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            if (!Accept(nameof(OffsetMax), value))
            {
                return;
            }

            var min = OffsetMin;
            sizeDelta = value - min;
            AnchoredPosition = min + (sizeDelta * pivot);
        }
    }

    /// <summary>The rectangle in the element's own layout space (origin at the pivot, y up); X and Y are its bottom-left corner.</summary>
    public Rect Rect
    {
        get
        {
            UiPose.Compute(this, out _, out var rect);
            return rect;
        }
    }

    /// <summary>Maps a point of the element's layout space to screen pixels (top-left origin, y down).</summary>
    public Matrix3x2 LocalToScreenMatrix
    {
        get
        {
            UiPose.Compute(this, out var toScreen, out _);
            return toScreen;
        }
    }

    /// <summary>
    /// The screen rectangle (pixels, origin top-left, y down) that bounds the element, its rotation and scale
    /// included.
    /// </summary>
    public Rect GetWorldRect()
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        GetScreenCorners(corners);
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>
    /// The four corners in screen pixels, in the order bottom-left, top-left, top-right, bottom-right of the element
    /// (so clockwise on screen while it is not rotated or mirrored).
    /// </summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        UiPose.Compute(this, out var toScreen, out var rect);
        corners[0] = Vector2.Transform(new Vector2(rect.XMin, rect.YMin), toScreen);
        corners[1] = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), toScreen);
        corners[2] = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), toScreen);
        corners[3] = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), toScreen);
    }

    /// <summary>The screen point in the element's layout space; false when the element is squashed to nothing.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        UiPose.Compute(this, out var toScreen, out _);
        if (!Matrix3x2.Invert(toScreen, out var fromScreen))
        {
            localPoint = default;
            return false;
        }

        localPoint = Vector2.Transform(screenPoint, fromScreen);
        return true;
    }

    /// <summary>Whether the screen point (pixels, top-left origin) lies on the element, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        UiPose.Compute(this, out var toScreen, out var rect);
        return Matrix3x2.Invert(toScreen, out var fromScreen) && rect.Contains(Vector2.Transform(screenPoint, fromScreen));
    }

    /// <summary>Lays the element out in <paramref name="parentRect"/>: its matrix to the parent's space and its own rectangle.</summary>
    internal void Resolve(in Rect parentRect, out Matrix3x2 toParent, out Rect rect, bool writePosition)
    {
        Reconcile(parentRect);
        var anchorLow = parentRect.Min + (parentRect.Size * anchorMin);
        var anchorSpan = parentRect.Size * (anchorMax - anchorMin);
        var size = anchorSpan + sizeDelta;
        var pivotPosition = anchorLow + (anchorSpan * pivot) + anchoredPosition;
        if (writePosition && pivotPosition != layoutPosition && float.IsFinite(pivotPosition.X) && float.IsFinite(pivotPosition.Y))
        {
            layoutPosition = pivotPosition;
            LocalPosition = new Vector3(pivotPosition, LocalPosition.Z);
        }

        rect = new Rect(-pivot * size, size);
        toParent = UiPose.LocalMatrix(this, pivotPosition);
    }

    private void Reconcile(in Rect parentRect)
    {
        var local = LocalPosition;
        if (local.X == layoutPosition.X && local.Y == layoutPosition.Y)
        {
            return;
        }

        var anchorLow = parentRect.Min + (parentRect.Size * anchorMin);
        var anchorSpan = parentRect.Size * (anchorMax - anchorMin);
        layoutPosition = new Vector2(local.X, local.Y);
        anchoredPosition = layoutPosition - anchorLow - (anchorSpan * pivot);
    }

    private void ReconcileNow()
    {
        var local = LocalPosition;
        if (local.X != layoutPosition.X || local.Y != layoutPosition.Y)
        {
            Reconcile(ParentRect());
        }
    }

    // Keeps the local position true to the layout at once, so that a later write of the local position is seen as one.
    private void WriteLayoutPosition()
    {
        if (!UiPose.IsPoseRoot(this))
        {
            Resolve(UiPose.RectOf(Parent!), out _, out _, writePosition: true);
        }
    }

    private Rect ParentRect() => Parent is { } parent && !UiPose.IsPoseRoot(this) ? UiPose.RectOf(parent) : default;

    private bool Accept(string property, Vector2 value)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y))
        {
            return true;
        }

        UiLog.Error(this, $"refused non-finite {property} {value}.");
        return false;
    }
}
