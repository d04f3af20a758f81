namespace Dentworks.Engine;

/// <summary>
/// A light source: directional (sun), point (lamps) or spot (headlights). Direction is the object's forward
/// axis. The live lights of a host are listed in <see cref="All"/> for the renderer.
/// </summary>
public sealed class Light : Behaviour, ILiveListMember
{
    [Authored]
    private LightType type = LightType.Point;

    [Authored]
    private Color color = Color.White;

    [Authored]
    private float intensity = 1f;

    [Authored]
    private float range = 10f;

    [Authored]
    private float spotAngle = 30f;

    [Authored]
    private bool shadows;

    private GameHost? registeredHost;

    int ILiveListMember.LiveIndex { get; set; } = -1;

    /// <summary>The live lights of the current host, in no particular order; a view, iterate it at once.</summary>
    public static ReadOnlySpan<Light> All => GameHost.CurrentOrNull is { } host ? AllOf(host) : [];

    /// <summary>The live lights of <paramref name="host"/>; what backends read.</summary>
    public static ReadOnlySpan<Light> AllOf(GameHost host) => host.Statics<RenderingRegistry>().Lights.AsSpan();

    public LightType Type
    {
        get => type;
        set
        {
            if (!Enum.IsDefined(value))
            {
                Report($"light type {(int)value} refused.");
                return;
            }

            type = value;
        }
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Multiplies <see cref="Color"/>; 0 or more.</summary>
    public float Intensity
    {
        get => intensity;
        set
        {
            if (!(value >= 0f && float.IsFinite(value)))
            {
                Report($"intensity {value} refused; it must be 0 or more.");
                return;
            }

            intensity = value;
        }
    }

    /// <summary>Reach of point and spot lights in world units; more than 0.</summary>
    public float Range
    {
        get => range;
        set
        {
            if (!(value > 0f && float.IsFinite(value)))
            {
                Report($"range {value} refused; it must be more than 0.");
                return;
            }

            range = value;
        }
    }

    /// <summary>Full opening angle of a spot light's cone in degrees, more than 0 and less than 180.</summary>
    public float SpotAngle
    {
        get => spotAngle;
        set
        {
            if (!(value > 0f && value < 180f))
            {
                Report($"spot angle {value} refused; use more than 0 and less than 180 degrees.");
                return;
            }

            spotAngle = value;
        }
    }

    /// <summary>Whether this light casts shadows (when the quality level allows them).</summary>
    public bool Shadows
    {
        get => shadows;
        set => shadows = value;
    }

    internal override void EngineEnabledChanged(bool enabled)
    {
        if (enabled)
        {
            var host = Host;
            if (host.Statics<RenderingRegistry>().Lights.Add(this))
            {
                registeredHost = host;
            }

            return;
        }

        registeredHost?.Statics<RenderingRegistry>().Lights.Remove(this);
        registeredHost = null;
    }

    private void Report(string message) =>
        LogError($"Light '{Name}': {message}", Name);
}
