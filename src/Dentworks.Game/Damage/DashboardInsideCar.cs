namespace Dentworks.Game;

/// <summary>
/// The gauge cluster inside the cabin: speed and revolution needles that follow the car, and freeze when the
/// cluster is broken.
/// </summary>
public class DashboardInsideCar : DamageableObject
{
    public const string NoCarMessage = "Car in parent not found";

    public Transform? SpeedArrow;

    /// <summary>Speed at the end of the scale, km/h: the unit printed on the gauge's face.</summary>
    public float MaxSpeed = 280f;

    /// <summary>Degrees.</summary>
    public float MinSpeedAngle = 30f;

    /// <summary>Degrees.</summary>
    public float MaxSpeedAngle = 240f;

    public Transform? RPMArrow;

    /// <summary>Degrees.</summary>
    public float MinRPMAngle = 30f;

    /// <summary>Degrees.</summary>
    public float MaxRPMAngle = 240f;

    /// <summary>The car the gauges read.</summary>
    public CarController? Car { get; private set; }

    public override void Start()
    {
        Car = GetComponentInParent<CarController>();
        if (Car is null)
        {
            Debug.LogError(NoCarMessage, this);
            Destroy(GameObject);
        }
    }

    public override void Update()
    {
        if (IsDead || !Car.IsAlive())
        {
            return;
        }

        SetNeedle(SpeedArrow, MinSpeedAngle, MaxSpeedAngle, Fraction(Car.CurrentSpeed * C.KPHMult, MaxSpeed));
        SetNeedle(RPMArrow, MinRPMAngle, MaxRPMAngle, Fraction(Car.EngineRPM, Car.Engine?.MaxRPM ?? 0f));
    }

    public override void OnDisable()
    {
        SetNeedle(SpeedArrow, MinSpeedAngle, MaxSpeedAngle, 0f);
        SetNeedle(RPMArrow, MinRPMAngle, MaxRPMAngle, 0f);
    }

    private static float Fraction(float value, float max) => max == 0f || !float.IsFinite(value / max) ? 0f : Math.Clamp(value / max, 0f, 1f);

    private static void SetNeedle(Transform? needle, float min, float max, float fraction)
    {
        if (needle.IsAlive())
        {
            needle.LocalRotation = Quaternion.Euler(0f, 0f, min + (max - min) * fraction);
        }
    }
}
