using Dentworks.Engine;

namespace Dentworks.Desktop;

/// <summary>
/// The light of one view, all colours linear: the sun (the first live directional light, or a default afternoon
/// sun), a sky graded from the camera's clear colour at the zenith to a pale haze at the horizon, the ambient
/// light that sky and the ground give, and fog that fades to the horizon colour by the draw distance.
/// </summary>
internal struct SceneLighting
{
    /// <summary>Where the default sun's light travels: from high behind-left, so a camera looking along +Z sees lit fronts.</summary>
    public static readonly Vector3 DefaultSunTravel = Vector3.Normalize(new Vector3(0.45f, -0.8f, 0.4f));

    public static readonly Color DefaultSunColor = new(1f, 0.96f, 0.88f);
    public const float DefaultSunIntensity = 1.1f;

    public static readonly Color HazeColor = new(0.86f, 0.89f, 0.93f);
    public static readonly Color GroundTone = new(0.36f, 0.34f, 0.31f);

    /// <summary>How much of the way to the haze the horizon is.</summary>
    public const float HorizonHaze = 0.6f;

    public const float SkyAmbient = 0.6f;

    /// <summary>Fog reaches this much at the draw distance, so what is culled there has all but vanished.</summary>
    public const float FogAtDrawDistance = 0.93f;

    /// <summary>Towards the sun.</summary>
    public Vector3 SunDirection;

    /// <summary>Where the sun's light travels (the opposite of <see cref="SunDirection"/>).</summary>
    public Vector3 SunTravel;

    public Vector3 SunColor;
    public bool SunShadows;
    public Vector3 Zenith;
    public Vector3 Horizon;
    public Vector3 Ground;
    public Vector3 AmbientSky;
    public Vector3 AmbientGround;

    /// <summary>Colour and density of the squared-exponential fog.</summary>
    public Vector4 Fog;

    /// <summary>The first live directional light, or null.</summary>
    public static Light? FindSun(ReadOnlySpan<Light> lights)
    {
        foreach (var light in lights)
        {
            if (light.Type == LightType.Directional && !light.IsDestroyed)
            {
                return light;
            }
        }

        return null;
    }

    public static SceneLighting Create(Light? sun, Color clearColor, float fogDistance)
    {
        var lighting = default(SceneLighting);
        Vector3 travel;
        if (sun is not null)
        {
            travel = sun.Transform.Forward;
            lighting.SunColor = ColorSpace.ToLinear(sun.Color) * sun.Intensity;
            lighting.SunShadows = sun.Shadows;
        }
        else
        {
            travel = DefaultSunTravel;
            lighting.SunColor = ColorSpace.ToLinear(DefaultSunColor) * DefaultSunIntensity;
            lighting.SunShadows = true;
        }

        var lengthSquared = travel.LengthSquared();
        travel = lengthSquared > 1e-12f && float.IsFinite(lengthSquared) ? travel / MathF.Sqrt(lengthSquared) : DefaultSunTravel;
        lighting.SunTravel = travel;
        lighting.SunDirection = -travel;

        var zenith = new Color(Math.Clamp(clearColor.R, 0f, 1f), Math.Clamp(clearColor.G, 0f, 1f), Math.Clamp(clearColor.B, 0f, 1f));
        var horizon = ColorSpace.Lerp(zenith, HazeColor, HorizonHaze);
        lighting.Zenith = ColorSpace.ToLinear(zenith);
        lighting.Horizon = ColorSpace.ToLinear(horizon);
        lighting.Ground = ColorSpace.ToLinear(GroundTone);
        // Less than the sky's own brightness: the sky fills only part of what a face sees, and shade must read as shade.
        lighting.AmbientSky = (lighting.Zenith + lighting.Horizon) * (0.5f * SkyAmbient);
        // Sunlight bounced off the ground lights faces that look down.
        var sunHeight = MathF.Max(0f, lighting.SunDirection.Y);
        lighting.AmbientGround = lighting.Ground * 0.35f + lighting.SunColor * (0.06f * sunHeight);

        var density = fogDistance > 0f && float.IsFinite(fogDistance) ? MathF.Sqrt(-MathF.Log(1f - FogAtDrawDistance)) / fogDistance : 0f;
        lighting.Fog = new Vector4(lighting.Horizon, density);
        return lighting;
    }
}
