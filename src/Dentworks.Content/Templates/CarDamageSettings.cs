using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>
/// How the car templates take crashes: the body's deformation tuning, the health of its breakable parts and the
/// forces that loosen and tear off its panels. Authored as <c>assets/Cars/Damage.json</c>; a missing or broken
/// asset falls back to these defaults.
/// </summary>
public sealed class CarDamageSettings : ScriptableAsset
{
    public const string Path = "Cars/Damage";

    [ValidRange(0, 100)]
    public float DamageFactor = 1f;

    [ValidRange(0.1, 10000)]
    public float MaxCollisionMagnitude = 50f;

    [ValidRange(0.1, 10000)]
    public float MaxImpulseMagnitude = 35f;

    /// <summary>Deform radius at <see cref="MaxCollisionMagnitude"/>, metres.</summary>
    [ValidRange(0, 50)]
    public float MaxDeformRadiusInMaxMag = 5f;

    [ValidRange(0, 10)]
    public float DeformMultiplier = 0.5f;

    [ValidRange(1, 64)]
    public int MaxContactPoints = 2;

    [ValidRange(0, 10)]
    public float MinTimeBetweenCollisions = 0.1f;

    /// <summary>Falloff over (distance / radius)²; none means 1 − (d/r)².</summary>
    [ValidRange(-10, 10)]
    public AnimationCurve? DamageDistanceCurve;

    public bool UseNoise = true;

    [ValidRange(0, 1000)]
    public int NoiseSize = 10;

    /// <summary>Reach of a crush's dent across the hit and behind the crushed surface, metres.</summary>
    [ValidRange(0.1, 5)]
    public float CrushDentWidth = 1.7f;

    [ValidRange(0.05, 3)]
    public float CrushDentDepth = 0.85f;

    /// <summary>Lift of the metal behind a front or rear crush, per metre of crush.</summary>
    [ValidRange(0, 2)]
    public float CrushBuckle = 0.3f;

    /// <summary>Damage to a part at the crushed surface, and loosening force on a panel there, per metre of crush.</summary>
    [ValidRange(0, 100000)]
    public float CrushPartDamage = 220f;

    [ValidRange(0, 100000)]
    public float CrushPanelForce = 30f;

    /// <summary>Crush a side takes before its panels start to work loose, metres.</summary>
    [ValidRange(0, 3)]
    public float CrushPanelFreeDepth = 0.12f;

    [ValidRange(0.01, 100000)]
    public float EngineHealth = 100f;

    [ValidRange(0.01, 100000)]
    public float GlassHealth = 12f;

    [ValidRange(0.01, 100000)]
    public float LampHealth = 4f;

    [ValidRange(0.01, 100000)]
    public float DashboardHealth = 40f;

    public PanelDamage Bumper = new() { Mass = 8f, LooseForce = 6f, BreakForce = 2500f };

    public PanelDamage Hood = new() { Mass = 14f, LooseForce = 8f, BreakForce = 4000f };

    public PanelDamage TrunkLid = new() { Mass = 10f, LooseForce = 8f, BreakForce = 4000f };

    public PanelDamage Door = new() { Mass = 20f, LooseForce = 14f, BreakForce = 6000f };

    public PanelDamage Spoiler = new() { Mass = 3f, LooseForce = 5f, BreakForce = 1500f };

    /// <summary>Relative speed of one hit that makes the explosive car blow up, m/s.</summary>
    [ValidRange(0, 1000)]
    public float ExplodeSpeed = 24f;

    /// <summary>Upward impulse of the car's explosion, N·s.</summary>
    [ValidRange(0, 1e+06)]
    public float ExplosionKick = 9000f;
}
