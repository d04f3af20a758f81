namespace Dentworks.Engine;

/// <summary>
/// A rectangle of colour, or a sprite tinted by <see cref="Graphic.Color"/>; a filled image shows only part of
/// itself (gauges, bars, dials).
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The most corners a fill shape has: the centre, the two sweep ends and the four corners.</summary>
    internal const int MaxShapePoints = 7;

    [Authored]
    private Sprite? sprite;

    [Authored]
    private ImageType type = ImageType.Simple;

    [Authored]
    private FillMethod fillMethod = FillMethod.Radial360;

    [Authored]
    private int fillOrigin;

    [Authored]
    private bool fillClockwise = true;

    [Authored]
    private float fillAmount = 1f;

    [Authored]
    private bool preserveAspect;

    /// <summary>The picture; null draws a solid rectangle of the colour.</summary>
    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    /// <summary>Set <see cref="ImageType.Filled"/> for the fill settings to take effect.</summary>
    public ImageType Type
    {
        get => type;
        set => type = value;
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set => fillMethod = value;
    }

    /// <summary>Where the fill starts; see <see cref="Engine.FillMethod"/> for the meaning of 0..3.</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set
        {
            if (value is < 0 or > 3)
            {
                UiLog.Error(this, $"fill origin {value} refused; use 0..3.");
                return;
            }

            fillOrigin = value;
        }
    }

    /// <summary>Direction of a radial fill on screen.</summary>
    public bool FillClockwise
    {
        get => fillClockwise;
        set => fillClockwise = value;
    }

    /// <summary>0 (nothing) to 1 (all); clamped.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            if (float.IsNaN(value))
            {
                UiLog.Error(this, "fill amount NaN refused.");
                return;
            }

            fillAmount = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Draws the sprite at its own aspect ratio, as large as fits and centred in the rectangle.</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set => preserveAspect = value;
    }

    internal override void Emit(UiDrawList list, in UiElement element, Color finalColor)
    {
        Span<Vector2> shape = stackalloc Vector2[MaxShapePoints];
        var count = type == ImageType.Filled
            ? FillShape(fillMethod, fillOrigin, fillClockwise, fillAmount, shape)
            : FillShape(FillMethod.Horizontal, 0, true, 1f, shape);
        if (count == 0)
        {
            return;
        }

        var rect = element.LocalRect;
        var uv = new Rect(0f, 0f, 1f, 1f);
        if (sprite.IsAlive())
        {
            uv = sprite.UvRect;
            if (preserveAspect)
            {
                rect = FitAspect(rect, sprite.Rect.Width / sprite.Rect.Height);
            }
        }

        list.AddShape(this, finalColor, sprite.IsAlive() ? sprite.Texture : null, shape[..count], rect, uv, element.ToScreen);
    }

    /// <summary>
    /// The visible part of a unit square (0..1 on both axes, y up) as a triangle fan: a convex polygon, or for a radial
    /// fill a polygon starting at the centre. Returns the number of points written (0 when nothing shows).
    /// </summary>
    internal static int FillShape(FillMethod method, int origin, bool clockwise, float amount, Span<Vector2> points)
    {
        if (!(amount > 0f))
        {
            return 0;
        }

        if (amount >= 1f)
        {
            return Box(0f, 0f, 1f, 1f, points);
        }

        return method switch
        {
            FillMethod.Horizontal => origin == 1 ? Box(1f - amount, 0f, 1f, 1f, points) : Box(0f, 0f, amount, 1f, points),
            FillMethod.Vertical => origin == 1 ? Box(0f, 1f - amount, 1f, 1f, points) : Box(0f, 0f, 1f, amount, points),
            _ => Radial(origin, clockwise, amount, points),
        };
    }

    private static int Box(float x0, float y0, float x1, float y1, Span<Vector2> points)
    {
        points[0] = new Vector2(x0, y0);
        points[1] = new Vector2(x0, y1);
        points[2] = new Vector2(x1, y1);
        points[3] = new Vector2(x1, y0);
        return 4;
    }

    // Worked in the square -1..1 about the centre, where equal angles cut equal areas out of the square.
    private static int Radial(int origin, bool clockwise, float amount, Span<Vector2> points)
    {
        var start = origin switch
        {
            1 => 0f,
            2 => MathF.PI * 0.5f,
            3 => MathF.PI,
            _ => -MathF.PI * 0.5f,
        };
        var direction = clockwise ? -1f : 1f;
        var sweep = amount * MathF.Tau;

        Span<float> cornerTurn = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[4];
        var cornerCount = 0;
        for (var i = 0; i < 4; i++)
        {
            var angle = (MathF.PI * 0.25f) + (i * MathF.PI * 0.5f);
            var turn = Mathf.Repeat((angle - start) * direction, MathF.Tau);
            if (turn > 0f && turn < sweep)
            {
                // Insertion keeps the corners in sweep order.
                var at = cornerCount;
                while (at > 0 && cornerTurn[at - 1] > turn)
                {
                    cornerTurn[at] = cornerTurn[at - 1];
                    corners[at] = corners[at - 1];
                    at--;
                }

                cornerTurn[at] = turn;
                corners[at] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * MathF.Sqrt(2f);
                cornerCount++;
            }
        }

        var n = 0;
        points[n++] = Vector2.Zero;
        points[n++] = OnEdge(start);
        for (var i = 0; i < cornerCount; i++)
        {
            points[n++] = corners[i];
        }

        points[n++] = OnEdge(start + (direction * sweep));
        for (var i = 0; i < n; i++)
        {
            points[i] = (points[i] + Vector2.One) * 0.5f;
        }

        return n;
    }

    private static Vector2 OnEdge(float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        return d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
    }

    private static Rect FitAspect(Rect rect, float aspect)
    {
        if (!(aspect > 0f) || !float.IsFinite(aspect) || rect.Height == 0f)
        {
            return rect;
        }

        var width = rect.Width;
        var height = rect.Height;
        if (MathF.Abs(width / height) > aspect)
        {
            width = MathF.Abs(height) * aspect * MathF.Sign(width);
        }
        else
        {
            height = MathF.Abs(width) / aspect * MathF.Sign(height);
        }

        var centre = rect.Center;
        return new Rect(centre.X - (width * 0.5f), centre.Y - (height * 0.5f), width, height);
    }
}
