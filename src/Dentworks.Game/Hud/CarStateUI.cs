using System.Globalization;

namespace Dentworks.Game;

/// <summary>
/// The dashboard of the player's car: digital speed and unit, gear, tachometer needle and fill tinted by
/// revolution band, turbo gauge, boost bar, hand-brake/ABS/TCS lamps and a damage diagram with one icon per
/// wheel and one for the engine. Every widget is optional; the ones that are missing are skipped.
/// </summary>
public class CarStateUI : InitializePlayer
{
    public const string NeutralGear = "N";
    public const string RearGear = "R";

    // Below this many units the speed and gear strings are made once and reused.
    private const int CachedNumbers = 1000;

    // Lamps fade out at this rate, alpha per second.
    private const float LampFadeSpeed = 10f;

    // Revolutions below the limiter at which the high and medium bands start.
    private const float HighBandBelowCutOff = 300f;
    private const float MediumBandBelowCutOff = 1500f;

    // Main
    /// <summary>Seconds between refreshes of the speed text; 0 refreshes every frame.</summary>
    public float UpdateSpeedTime;

    public Text? CurrentSpeedText;

    public Text? CurrentGearText;

    public Text? MeasurementUnits;

    public Image? GearCircleImage;

    public Image? ArrowImage;

    public Transform? ArrowRotateTransform;

    /// <summary>Needle angle at 0 rev/min, degrees about z (counter-clockwise positive).</summary>
    public float ZeroRpmArrowAngle;

    /// <summary>Needle angle at the engine's maximum revolutions.</summary>
    public float MaxRpmArrowAnle;

    public Image? FillTachometrImage;

    public float ZeroRpmFill;

    public float MaxRpmFill;

    public Color LowRpmColor;

    public Color MediumRpmColor;

    public Color HighRpmColor;

    /// <summary>Rate of the band tint fade, per second.</summary>
    public float ChangeColorSpeed = 10f;

    // Turbo
    /// <summary>The turbo gauge, shown only for cars with a turbo.</summary>
    public GameObject? TurboStateGO;

    public Transform? TurboArrowTransform;

    public float ZeroTurboAngle;

    public float MaxTurboAngle = -90f;

    // Boost
    /// <summary>The boost bar, shown only for cars with boost.</summary>
    public GameObject? BoostStateGO;

    public Image? BoostFillImage;

    public float ZeroBoostFillAmount;

    public float MaxBoostFillAmount = 1f;

    // Icons
    public Image? ABSIcon;

    public Image? TCSIcon;

    public Image? HandbrakeIcon;

    /// <summary>Template of a wheel icon of the damage diagram; cloned once per wheel and then hidden.</summary>
    public Image? WheelImageRef;

    public Image? EngineImage;

    public Color FullHPPartColor;

    public Color HightHPPartColor;

    public Color LowHPPartColor;

    public Color DeadPartColor;

    /// <summary>Diagram distance, UI units, that stands for the wheel furthest from the car's centre.</summary>
    public float MaxLocalDistanceBetweenWheels = 20f;

    // Split screen
    public Vector2 AnchorMinP1 = new(1f, 0.5f);

    public Vector2 AnchorMaxP1 = new(1f, 0.5f);

    public Vector2 AnchorPosP1 = new(-20f, 20f);

    public Vector2 AnchorMinP2 = new(1f, 0f);

    public Vector2 AnchorMaxP2 = new(1f, 0f);

    public Vector2 AnchorPosP2 = new(-20f, 20f);

    public float SplitScreenLocalScaleMultiplier = 0.7f;

    private readonly Dictionary<DamageableObject, Action<float>> ActionsDict = new(ReferenceEqualityComparer.Instance);
    private readonly string?[] numberTexts = new string?[CachedNumbers];
    private int CurrentGear;
    private float UpdateSpeedTimer;

    // The tint fade is stepped from Update, not run as a routine: the band changes at every gear change, and starting
    // a routine allocates.
    private bool fading;
    private float fadeT;
    private Color fadeFrom;
    private Color fadeTo;
    private int shownSpeed = -1;

    /// <summary>The band the tint last faded to; starts <see cref="RpmState.Low"/>.</summary>
    public RpmState CurrentRpmState { get; private set; } = RpmState.Low;

    /// <summary>One icon per vehicle wheel, in wheel order; a slot is null for a missing wheel.</summary>
    public Image?[] WheelImages { get; private set; } = [];

    public override void Awake()
    {
        if (MeasurementUnits.IsAlive())
        {
            MeasurementUnits.Content = C.UnitLabel(B.GameSettings.EnumMeasurementSystem);
        }
    }

    public override bool Initialize(VehicleController? vehicle)
    {
        // The rig may be initialised again for the same car: the diagram of the last binding goes first.
        ReleaseDiagram();
        if (!base.Initialize(vehicle))
        {
            return false;
        }

        var car = Car;
        if (TurboStateGO.IsAlive())
        {
            TurboStateGO.SetActive(car is not null && car.Engine.EnableTurbo);
        }

        if (BoostStateGO.IsAlive())
        {
            BoostStateGO.SetActive(car is not null && car.Engine.EnableBoost);
        }

        BuildWheelIcons(Vehicle!);
        BindEngineIcon(car);
        if (GameController.SplitScreen)
        {
            PlaceForSplitScreen();
        }

        SetAlpha(HandbrakeIcon, 0f);
        SetAlpha(ABSIcon, 0f);
        SetAlpha(TCSIcon, 0f);
        return IsInitialized;
    }

    public override void Update()
    {
        StepFade(Time.DeltaTime);
        if (!IsInitialized || !Vehicle.IsAlive())
        {
            return;
        }

        var dt = Time.DeltaTime;
        UpdateSpeed(dt);
        var car = Car;
        if (car is null || !car.IsAlive())
        {
            return;
        }

        UpdateGear(car);
        var rpm = car.EngineRPM;
        UpdateTachometer(car, rpm);
        UpdateBand(car, rpm);
        if (car.Engine.EnableTurbo && TurboArrowTransform.IsAlive())
        {
            var angle = ZeroTurboAngle + (MaxTurboAngle - ZeroTurboAngle) * car.CurrentTurbo.Clamp();
            TurboArrowTransform.LocalRotation = Quaternion.AngleAxis(angle, Vector3.UnitZ);
        }

        if (car.Engine.EnableBoost && BoostFillImage.IsAlive())
        {
            var full = car.Engine.BoostAmount;
            var share = full > 0f ? (car.BoostAmount / full).Clamp() : 0f;
            BoostFillImage.FillAmount = ZeroBoostFillAmount + share * (MaxBoostFillAmount - ZeroBoostFillAmount);
        }

        var step = LampFadeSpeed * dt;
        UpdateLamp(HandbrakeIcon, car.InHandBrake, step);
        UpdateLamp(ABSIcon, car.ABSIsActive, step);
        UpdateLamp(TCSIcon, car.Steer.TCS > 0f && car.TCSMultiplayer < 1f, step);
    }

    public override void OnDestroy() => ReleaseDiagram();

    /// <summary>Tints <paramref name="image"/> by the current health of <paramref name="part"/>.</summary>
    public void OnChangeHealthPart(DamageableObject part, Image image)
    {
        if (!part.IsAlive() || !image.IsAlive())
        {
            return;
        }

        var h = part.HealthPercent;
        image.Color = h >= 1f ? FullHPPartColor
            : h <= 0f ? DeadPartColor
            : Color.Lerp(LowHPPartColor, HightHPPartColor, h);
    }

    private void UpdateSpeed(float dt)
    {
        if (UpdateSpeedTimer > 0f)
        {
            UpdateSpeedTimer -= dt;
            return;
        }

        UpdateSpeedTimer = UpdateSpeedTime;
        var speed = Vehicle!.SpeedInHour.ToInt();
        if (speed != shownSpeed && CurrentSpeedText.IsAlive())
        {
            shownSpeed = speed;
            CurrentSpeedText.Content = Number(speed);
        }
    }

    private void UpdateGear(CarController car)
    {
        if (car.InChangeGear)
        {
            if (CurrentGear != 0)
            {
                CurrentGear = 0;
                SetGearText(NeutralGear);
            }

            return;
        }

        var gear = car.CurrentGear;
        if (gear == CurrentGear)
        {
            return;
        }

        CurrentGear = gear;
        SetGearText(gear < 0 ? RearGear : gear == 0 ? NeutralGear : Number(gear));
    }

    private void UpdateTachometer(CarController car, float rpm)
    {
        var max = car.Engine.MaxRPM;
        var r = max > 0f ? (rpm / max).Clamp() : 0f;
        if (ArrowRotateTransform.IsAlive())
        {
            var angle = ZeroRpmArrowAngle + (MaxRpmArrowAnle - ZeroRpmArrowAngle) * r;
            ArrowRotateTransform.LocalRotation = Quaternion.AngleAxis(angle, Vector3.UnitZ);
        }

        if (FillTachometrImage.IsAlive())
        {
            FillTachometrImage.FillAmount = ZeroRpmFill + r * (MaxRpmFill - ZeroRpmFill);
        }
    }

    private void UpdateBand(CarController car, float rpm)
    {
        var cutOff = car.Engine.CutOffRPM;
        var band = rpm > cutOff - HighBandBelowCutOff ? RpmState.High
            : rpm > cutOff - MediumBandBelowCutOff ? RpmState.Medium
            : RpmState.Low;
        if (band == CurrentRpmState)
        {
            return;
        }

        CurrentRpmState = band;
        fadeTo = band switch
        {
            RpmState.High => HighRpmColor,
            RpmState.Medium => MediumRpmColor,
            _ => LowRpmColor,
        };
        fadeFrom = CurrentGearText.IsAlive() ? CurrentGearText.Color
            : GearCircleImage.IsAlive() ? GearCircleImage.Color
            : ArrowImage.IsAlive() ? ArrowImage.Color
            : fadeTo;
        fadeT = 0f;
        fading = true;
        StepFade(Time.DeltaTime);
    }

    /// <summary>One frame of the tint fade: its first step in the frame the band changes, then one per frame.</summary>
    private void StepFade(float dt)
    {
        if (!fading)
        {
            return;
        }

        // A rate of 0 or less would never finish the fade; such a fade is a jump.
        if (fadeT < 1f && ChangeColorSpeed > 0f)
        {
            fadeT += dt * ChangeColorSpeed;
            ApplyTint(Color.Lerp(fadeFrom, fadeTo, fadeT.Clamp()));
            return;
        }

        ApplyTint(fadeTo);
        fading = false;
    }

    private void ApplyTint(Color color)
    {
        if (CurrentGearText.IsAlive())
        {
            CurrentGearText.Color = color;
        }

        if (GearCircleImage.IsAlive())
        {
            GearCircleImage.Color = color;
        }

        if (ArrowImage.IsAlive())
        {
            ArrowImage.Color = color;
        }
    }

    private void SetGearText(string text)
    {
        if (CurrentGearText.IsAlive())
        {
            CurrentGearText.Content = text;
        }
    }

    private static void UpdateLamp(Image? lamp, bool on, float step)
    {
        if (!lamp.IsAlive())
        {
            return;
        }

        var color = lamp.Color;
        var alpha = on ? 1f : Mathf.MoveTowards(color.A, 0f, step);
        if (alpha != color.A)
        {
            lamp.Color = color.WithAlpha(alpha);
        }
    }

    private static void SetAlpha(Image? image, float alpha)
    {
        if (image.IsAlive())
        {
            image.Color = image.Color.WithAlpha(alpha);
        }
    }

    private void PlaceForSplitScreen()
    {
        var first = GameController.Instance is { } game && game.PlayerCar1 == Vehicle;
        var rect = GameObject.RectTransform;
        rect.AnchorMin = first ? AnchorMinP1 : AnchorMinP2;
        rect.AnchorMax = first ? AnchorMaxP1 : AnchorMaxP2;
        rect.AnchoredPosition = first ? AnchorPosP1 : AnchorPosP2;
        Transform.LocalScale = Vector3.One * SplitScreenLocalScaleMultiplier;
    }

    private void BuildWheelIcons(VehicleController vehicle)
    {
        var wheels = vehicle.Wheels ?? [];
        WheelImages = new Image?[wheels.Length];
        if (!WheelImageRef.IsAlive())
        {
            return;
        }

        var template = WheelImageRef.GameObject;
        template.SetActive(true);
        var parent = WheelImageRef.Transform.Parent;
        var furthest = 0f;
        for (var i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (!wheel.IsAlive())
            {
                continue;
            }

            var clone = Instantiate(template, parent);
            clone.Name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", template.Name, i);
            var icon = clone.GetComponent<Image>()!;
            WheelImages[i] = icon;
            Watch(wheel, icon);
            furthest = MathF.Max(furthest, wheel.LocalPositionOnAwake.Length());
        }

        template.SetActive(false);

        // All wheels at the centre (or none) have no scale to speak of; their icons stay at the centre.
        var scale = furthest > 0f ? MaxLocalDistanceBetweenWheels / furthest : 0f;
        for (var i = 0; i < wheels.Length; i++)
        {
            if (WheelImages[i] is { } icon && wheels[i].IsAlive())
            {
                var local = wheels[i].LocalPositionOnAwake;
                icon.Transform.LocalPosition = new Vector3(local.X * scale, local.Z * scale, 0f);
            }
        }
    }

    private void BindEngineIcon(CarController? car)
    {
        if (!EngineImage.IsAlive())
        {
            return;
        }

        var engine = car?.EngineDamageableObject;
        if (engine.IsAlive())
        {
            EngineImage.GameObject.SetActive(true);
            Watch(engine, EngineImage);
        }
        else
        {
            EngineImage.GameObject.SetActive(false);
        }
    }

    private void Watch(DamageableObject part, Image icon)
    {
        if (ActionsDict.ContainsKey(part))
        {
            return;
        }

        Action<float> handler = _ => OnChangeHealthPart(part, icon);
        part.OnChangeHealthAction += handler;
        ActionsDict[part] = handler;
        handler(0f);
    }

    private void ReleaseDiagram()
    {
        foreach (var (part, handler) in ActionsDict)
        {
            if (part is not null)
            {
                part.OnChangeHealthAction -= handler;
            }
        }

        ActionsDict.Clear();
        foreach (var icon in WheelImages)
        {
            if (icon.IsAlive())
            {
                Destroy(icon.GameObject);
            }
        }

        WheelImages = [];
    }

    private string Number(int value)
    {
        if ((uint)value >= CachedNumbers)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        return numberTexts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
