namespace Dentworks.Engine;

/// <summary>
/// A ribbon left behind by a moving object (skid marks, light streaks), drawn with the material of slot 0
/// (<see cref="Renderer.SharedMaterial"/>) and <see cref="BlendMode"/>.
/// </summary>
/// <remarks>
/// While live and <see cref="Emitting"/>, the trail samples its transform's world position after LateUpdate:
/// the first point at once (and after <see cref="Clear"/>), then a new point each time the transform is more
/// than <see cref="MinVertexDistance"/> from the last point added. Points older than <see cref="Time"/> seconds of scaled
/// game time are dropped. Points live in a ring buffer of <see cref="Capacity"/> slots, allocated once; when it
/// is full the oldest point makes room. Index 0 is the oldest point. Width and colour run from the start
/// values at age 0 to the end values at age <see cref="Time"/>. Points are kept while the object is inactive.
/// </remarks>
public sealed class TrailRenderer : Renderer, IEffectsMember
{
    public const int DefaultCapacity = 256;
    public const int MaxCapacity = 65_536;

    [Authored]
    private float time = 5f;

    [Authored]
    private float minVertexDistance = 0.1f;

    [Authored]
    private float startWidth = 1f;

    [Authored]
    private float endWidth = 1f;

    [Authored]
    private AnimationCurve? widthCurve;

    [Authored]
    private Color startColor = Color.White;

    [Authored]
    private Color endColor = Color.White;

    [Authored]
    private bool emitting = true;

    [Authored]
    private TrailAlignment alignment = TrailAlignment.View;

    [Authored]
    private EffectBlendMode blendMode = EffectBlendMode.Alpha;

    [Authored]
    private int capacity = DefaultCapacity;

    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private float[] births = [];
    private int oldest;
    private int count;
    private float clock;
    private int pointsVersion;

    // The spacing is measured from the last point added even after it expired, so a parked trail stays empty.
    private Vector3 lastAdded;
    private bool hasLastAdded;
    private GameHost? effectsHost;

    int IEffectsMember.EffectsIndex { get; set; } = -1;

    /// <summary>The live trails of the current host, in no particular order; a view, iterate it at once.</summary>
    public static ReadOnlySpan<TrailRenderer> AllLive => GameHost.CurrentOrNull is { } host ? AllLiveOf(host) : [];

    /// <summary>The live trails of <paramref name="host"/>; what backends read.</summary>
    public static ReadOnlySpan<TrailRenderer> AllLiveOf(GameHost host) => host.Statics<EffectsRegistry>().Trails.AsSpan();

    /// <summary>Seconds a point lives; more than 0 (infinity keeps marks for good).</summary>
    public float Time
    {
        get => time;
        set
        {
            if (!(value > 0f))
            {
                Report($"time {value} refused; it must be more than 0 seconds.");
                return;
            }

            time = value;
        }
    }

    /// <summary>How far the transform must move from the newest point before another is added; 0 or more.</summary>
    public float MinVertexDistance
    {
        get => minVertexDistance;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                Report($"min vertex distance {value} refused; it must be 0 or more.");
                return;
            }

            minVertexDistance = value;
        }
    }

    /// <summary>Width in metres of the newest end.</summary>
    public float StartWidth
    {
        get => startWidth;
        set => startWidth = CheckedWidth(value, startWidth);
    }

    /// <summary>Width in metres of a point about to expire.</summary>
    public float EndWidth
    {
        get => endWidth;
        set => endWidth = CheckedWidth(value, endWidth);
    }

    /// <summary>When set, the width in metres over the age as a fraction of <see cref="Time"/> (0 newest, 1 oldest), instead of start/end.</summary>
    public AnimationCurve? WidthCurve
    {
        get => widthCurve;
        set => widthCurve = value;
    }

    public Color StartColor
    {
        get => startColor;
        set => startColor = value;
    }

    /// <summary>Colour of a point about to expire; a transparent end colour fades the trail out.</summary>
    public Color EndColor
    {
        get => endColor;
        set => endColor = value;
    }

    /// <summary>Whether the trail adds points as its transform moves; existing points age either way.</summary>
    public bool Emitting
    {
        get => emitting;
        set => emitting = value;
    }

    public TrailAlignment Alignment
    {
        get => alignment;
        set
        {
            if (!Enum.IsDefined(value))
            {
                Report($"alignment {(int)value} refused.");
                return;
            }

            alignment = value;
        }
    }

    public EffectBlendMode BlendMode
    {
        get => blendMode;
        set
        {
            if (!Enum.IsDefined(value))
            {
                Report($"blend mode {(int)value} refused.");
                return;
            }

            blendMode = value;
        }
    }

    /// <summary>Points kept at most (2..<see cref="MaxCapacity"/>); changing it keeps the newest points.</summary>
    public int Capacity
    {
        get => capacity;
        set
        {
            if (value < 2 || value > MaxCapacity)
            {
                Report($"capacity {value} refused; use 2 to {MaxCapacity}.");
                return;
            }

            if (value != capacity)
            {
                capacity = value;
                if (positions.Length > 0)
                {
                    Resize();
                }
            }
        }
    }

    public int PositionCount => count;

    /// <summary>Bumps whenever a point is added, dropped or cleared.</summary>
    public int PointsVersion => pointsVersion;

    /// <summary>World position of point <paramref name="index"/>, 0 being the oldest.</summary>
    public Vector3 GetPosition(int index) => positions[Slot(index)];

    /// <summary>The normal stored with point <paramref name="index"/> (see <see cref="TrailPoint.Normal"/>).</summary>
    public Vector3 GetNormal(int index) => normals[Slot(index)];

    /// <summary>Seconds since point <paramref name="index"/> was added.</summary>
    public float GetAge(int index) => clock - births[Slot(index)];

    /// <summary>Width in metres at <paramref name="age"/> seconds.</summary>
    public float EvaluateWidth(float age)
    {
        var t = AgeFraction(age);
        var width = widthCurve is { } curve ? curve.Evaluate(t) : startWidth + (endWidth - startWidth) * t;
        return Math.Max(0f, width);
    }

    /// <summary>Colour at <paramref name="age"/> seconds.</summary>
    public Color EvaluateColor(float age) => Color.LerpUnclamped(startColor, endColor, AgeFraction(age));

    /// <summary>Point <paramref name="index"/> (0 oldest) with its age, width and colour.</summary>
    public TrailPoint GetPoint(int index)
    {
        var slot = Slot(index);
        var age = clock - births[slot];
        return new TrailPoint
        {
            Position = positions[slot],
            Normal = normals[slot],
            Age = age,
            Width = EvaluateWidth(age),
            Color = EvaluateColor(age),
        };
    }

    /// <summary>Copies the points, oldest first, into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetPoints(Span<TrailPoint> destination)
    {
        var n = Math.Min(count, destination.Length);
        for (var i = 0; i < n; i++)
        {
            destination[i] = GetPoint(i);
        }

        return n;
    }

    /// <summary>
    /// Where the ribbon ends while the trail emits: the transform's position right now, which the newest point
    /// lags behind by up to <see cref="MinVertexDistance"/>. False when not emitting, not live or empty.
    /// </summary>
    public bool TryGetHead(out TrailPoint head)
    {
        if (!emitting || count == 0 || ((IEffectsMember)this).EffectsIndex < 0)
        {
            head = default;
            return false;
        }

        var t = Transform;
        head = new TrailPoint
        {
            Position = t.DrawnPosition,
            Normal = CurrentNormal(t),
            Age = 0f,
            Width = EvaluateWidth(0f),
            Color = EvaluateColor(0f),
        };
        return true;
    }

    /// <summary>Removes every point at once; the next sample adds a point wherever the transform is.</summary>
    public void Clear()
    {
        hasLastAdded = false;
        if (count > 0)
        {
            count = 0;
            oldest = 0;
            pointsVersion++;
        }
    }

    /// <summary>Adds a point at world <paramref name="position"/> now, with the transform's current normal, whether or not the trail emits.</summary>
    public void AddPosition(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            Report($"AddPosition({position}) ignored: the position must be finite.");
            return;
        }

        if (OwnerOrNull is not { } go)
        {
            return;
        }

        Append(position, CurrentNormal(go.Transform));
    }

    /// <summary>One host step of a live trail: age and drop points, then sample the transform.</summary>
    internal void Step(float deltaTime)
    {
        if (deltaTime > 0f)
        {
            clock += deltaTime;
        }

        var before = pointsVersion;
        while (count > 0 && clock - births[oldest] > time)
        {
            oldest = (oldest + 1) % positions.Length;
            count--;
            pointsVersion++;
        }

        if (count == 0 && pointsVersion != before)
        {
            oldest = 0;
        }

        if (!emitting)
        {
            return;
        }

        // Sampled where the transform is drawn, so a ribbon behind a car starts at the car the player sees.
        var t = Transform;
        var position = t.DrawnPosition;
        if (hasLastAdded && Vector3.DistanceSquared(position, lastAdded) <= minVertexDistance * minVertexDistance)
        {
            return;
        }

        Append(position, CurrentNormal(t));
    }

    protected override object? GetBoundsSource(out int version)
    {
        version = pointsVersion;
        return this;
    }

    protected override bool ComputeWorldBounds(out Bounds bounds)
    {
        if (count == 0)
        {
            bounds = default;
            return false;
        }

        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < count; i++)
        {
            var p = positions[Slot(i)];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        if (TryGetHead(out var head))
        {
            min = Vector3.Min(min, head.Position);
            max = Vector3.Max(max, head.Position);
        }

        var half = new Vector3(MaxWidth() * 0.5f);
        bounds = Bounds.FromMinMax(min - half, max + half);
        return true;
    }

    internal override void EngineEnabledChanged(bool enabled)
    {
        base.EngineEnabledChanged(enabled);
        if (enabled)
        {
            var host = Host;
            if (host.Statics<EffectsRegistry>().Trails.Add(this))
            {
                effectsHost = host;
            }

            return;
        }

        effectsHost?.Statics<EffectsRegistry>().Trails.Remove(this);
        effectsHost = null;
    }

    private void Append(Vector3 position, Vector3 normal)
    {
        if (positions.Length != capacity)
        {
            Resize();
        }

        int slot;
        if (count == positions.Length)
        {
            slot = oldest;
            oldest = (oldest + 1) % positions.Length;
        }
        else
        {
            slot = (oldest + count) % positions.Length;
            count++;
        }

        positions[slot] = position;
        normals[slot] = normal;
        births[slot] = clock;
        lastAdded = position;
        hasLastAdded = true;
        pointsVersion++;
    }

    private void Resize()
    {
        var size = Math.Clamp(capacity, 2, MaxCapacity);
        var keep = Math.Min(count, size);
        var newPositions = new Vector3[size];
        var newNormals = new Vector3[size];
        var newBirths = new float[size];
        for (var i = 0; i < keep; i++)
        {
            var slot = Slot(count - keep + i);
            newPositions[i] = positions[slot];
            newNormals[i] = normals[slot];
            newBirths[i] = births[slot];
        }

        positions = newPositions;
        normals = newNormals;
        births = newBirths;
        oldest = 0;
        count = keep;
        pointsVersion++;
    }

    private int Slot(int index)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The trail has {count} points.");
        }

        return (oldest + index) % positions.Length;
    }

    private Vector3 CurrentNormal(Transform t) => Vector3.Transform(alignment == TrailAlignment.TransformZ ? Vector3.UnitZ : Vector3.UnitY, t.DrawnRotation);

    private float AgeFraction(float age) =>
        float.IsPositiveInfinity(time) ? 0f : Math.Clamp(age / time, 0f, 1f);

    private float MaxWidth()
    {
        if (widthCurve is not { } curve)
        {
            return Math.Max(Math.Max(startWidth, endWidth), 0f);
        }

        var widest = 0f;
        for (var i = 0; i < curve.Length; i++)
        {
            widest = Math.Max(widest, curve[i].Value);
        }

        // Hermite segments can overshoot their keys a little.
        return widest * 1.25f;
    }

    private float CheckedWidth(float value, float current)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
        {
            Report($"width {value} refused; it must be 0 or more.");
            return current;
        }

        return value;
    }

    private void Report(string message) =>
        LogError($"TrailRenderer '{Name}': {message}", Name);
}
