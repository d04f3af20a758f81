namespace Dentworks.Game;

/// <summary>
/// The player's driver: turns keyboard, gamepad, mouse and the touch layer into the six values a car reads, sends
/// the one-shot commands (gears, reset, trailer, lights, turn signals, next view) and offers the chase camera a
/// view-drag gesture. Sampled once per rendered frame; the car reads the stored values in its physics steps.
/// </summary>
public class UserInput : InitializePlayer, ICarControl
{
    public const string VerticalAxis = "Vertical";
    /// <summary>
    /// Steering is negative to the left and positive to the right; the touch buttons use the same
    /// signs with -1 and 1.
    /// </summary>
    public const string HorizontalAxis = "Horizontal";
    public const string PitchAxis = "Pitch";
    public const string NextGearButton = "NextGear";
    public const string PrevGearButton = "PrevGear";
    public const string ConnectTrailerButton = "ConnectTrailer";
    public const string ResetCarButton = "ResetCar";
    public const string ChangeViewButton = "ChangeView";
    public const string HandBrakeButton = "HandBrake";
    public const string BoostButton = "Boost";
    public const string SwitchLightsButton = "SwitchLights";
    public const string LeftTurnButton = "LeftTurn";
    public const string RightTurnButton = "RightTurn";
    public const string AlarmTurnButton = "AlarmTurn";

    // The route-following AI base; a car driven by it (or by a driver derived from it) keeps its own driver.
    private const string RouteFollowingDriverType = "PositioningAIControl";

    /// <summary>How fast <see cref="Horizontal"/> follows the steering input, per second.</summary>
    public float HorizontalChangeSpeed = 10f;

    /// <summary>Scale of <see cref="ViewDelta"/> per screen pixel.</summary>
    public float CameraRotateSensitivity = 1f;

    /// <summary>
    /// Stays within 0 to 1, as does brakeReverse; both come from the two halves of the vertical
    /// axis or from a held touch button.
    /// </summary>
    private float acceleration;
    private float brakeReverse;
    private float horizontal;
    private float pitch;
    private bool handBrake;
    private bool boost;
    /// <summary>
    /// Unsmoothed steering request, written late in Update and approached by horizontal at the
    /// start of the next one.
    /// </summary>
    private float TargetHorizontal;
    /// <summary>
    /// Identifies the dragging finger only while ManualCameraRotation is true; the old id stays
    /// here after the finger lifts.
    /// </summary>
    private int FingerIDRotateCamera = -1;
    private ICarLighting? CarLighting;
    /// <summary>
    /// The layout Start subscribed to, kept so that OnDestroy unsubscribes from that same object
    /// whatever MobileUI.Instance holds by then.
    /// </summary>
    private MobileUI? wiredLayout;
    /// <summary>
    /// False until the first mouse sample, when PrevMousePos has no real position to measure from.
    /// </summary>
    private bool pointerSampled;

    public virtual float Acceleration => acceleration;

    public virtual float BrakeReverse => brakeReverse;

    public virtual float Horizontal => horizontal;

    public virtual float Pitch => pitch;

    public virtual bool HandBrake => handBrake;

    public virtual bool Boost => boost;

    /// <summary>The player is dragging the view (read by the chase camera).</summary>
    public bool ManualCameraRotation { get; private set; }

    /// <summary>Drag movement of the last frame: screen pixels times <see cref="CameraRotateSensitivity"/>.</summary>
    public Vector2 ViewDelta { get; private set; }

    /// <summary>Pointer or dragging finger position of the last frame, screen pixels.</summary>
    public Vector2 PrevMousePos { get; private set; }

    /// <summary>The lamps the lights and turn-signal commands go to, or null when the car has none.</summary>
    public ICarLighting? Lighting => CarLighting is EngineObject owner && !owner.IsAlive() ? null : CarLighting;

    /// <summary>The player asked for the next camera view.</summary>
    public event Action? OnChangeViewAction;

    /// <summary>
    /// The old car is read before the base call, since afterwards Car stands for the new vehicle.
    /// Binding the same car again skips the release, so control is not dropped in between.
    /// </summary>
    public override bool Initialize(VehicleController? vehicle)
    {
        var previous = Car;
        base.Initialize(vehicle);
        if (previous.IsAlive() && previous != Car)
        {
            ReleaseCar(previous);
        }

        // Cleared first so that lamps of the former car get no commands when the new vehicle
        // yields no car.
        CarLighting = null;
        if (Car is { } car)
        {
            CarLighting = car.GetComponentInChildren<ICarLighting>();
            // With a route-following driver the car keeps its driving values, but gear, reset,
            // trailer and lamp commands still reach it, because they go through Car and Lighting
            // instead of CarControl.
            if (!IsRouteFollowingDriver(car.GetComponent<ICarControl>()))
            {
                car.CarControl = this;
            }
        }

        return IsInitialized;
    }

    public override void Awake()
    {
        // The negated comparison also catches NaN, which fails every comparison. A zero speed
        // would freeze the steering, and a negative one would move it away from its target.
        if (!(HorizontalChangeSpeed > 0f) || !float.IsFinite(HorizontalChangeSpeed))
        {
            Debug.LogError($"[UserInput] {GameObject.Name}: HorizontalChangeSpeed {HorizontalChangeSpeed} must be above 0; using 10.", this);
            HorizontalChangeSpeed = 10f;
        }

        // Zero and negative values pass: zero stops the view drag and a negative value inverts it.
        if (!float.IsFinite(CameraRotateSensitivity))
        {
            Debug.LogError($"[UserInput] {GameObject.Name}: CameraRotateSensitivity {CameraRotateSensitivity} is not a number; using 1.", this);
            CameraRotateSensitivity = 1f;
        }
    }

    public override void Start()
    {
        base.Start();
        if (MobileUI.Instance is not { } layout)
        {
            return;
        }

        wiredLayout = layout;
        // Checked once, so the lamps must have been found by now for these four buttons to be
        // wired. The same holds for the car and the next four.
        if (CarLighting is not null)
        {
            Subscribe(layout.LightsButton, OnLightsClick);
            Subscribe(layout.LeftTurnButton, OnLeftTurnClick);
            Subscribe(layout.RightTurnButton, OnRightTurnClick);
            Subscribe(layout.AlarmButton, OnAlarmClick);
        }

        if (Car is not null)
        {
            Subscribe(layout.ResetCarButton, OnResetCarClick);
            Subscribe(layout.TrailerButton, OnTrailerClick);
            Subscribe(layout.NextGearButton, OnNextGearClick);
            Subscribe(layout.PrevGearButton, OnPrevGearClick);
        }
    }

    public override void OnDestroy()
    {
        if (wiredLayout is { } layout)
        {
            Unsubscribe(layout.LightsButton, OnLightsClick);
            Unsubscribe(layout.LeftTurnButton, OnLeftTurnClick);
            Unsubscribe(layout.RightTurnButton, OnRightTurnClick);
            Unsubscribe(layout.AlarmButton, OnAlarmClick);
            Unsubscribe(layout.ResetCarButton, OnResetCarClick);
            Unsubscribe(layout.TrailerButton, OnTrailerClick);
            Unsubscribe(layout.NextGearButton, OnNextGearClick);
            Unsubscribe(layout.PrevGearButton, OnPrevGearClick);
            wiredLayout = null;
        }

        if (Car.IsAlive())
        {
            ReleaseCar(Car);
        }
        else if (Car is not null && ReferenceEquals(Car.CarControl, this))
        {
            // Destroyed with its rig (a repair): its loose panels live on and must not keep this rig alive through it.
            Car.CarControl = null;
        }
    }

    public override void Update()
    {
        var dt = Time.DeltaTime;

        // Last frame's target: a new steering input starts to show one frame later.
        var step = dt * HorizontalChangeSpeed;
        var difference = TargetHorizontal - horizontal;
        // Moves at a constant rate and snaps on the last step, so it cannot overshoot and
        // oscillate. At speed 10 and a frame of 0.02 s the step is 0.2, so going from 0 to 1 takes
        // five frames.
        horizontal = MathF.Abs(difference) <= step ? TargetHorizontal : horizontal + MathF.CopySign(step, difference);

        if (GameController.IsMobilePlatform)
        {
            UpdateTouchDrag();
        }
        else
        {
            UpdateMouseDrag();
        }

        var vertical = Input.GetAxis(VerticalAxis);
        // One axis serves both pedals: 0.6 gives acceleration 0.6 and brake 0, while -0.4 gives 0
        // and 0.4. A held touch button overrides its half with 1, so both values can be 1
        // together.
        acceleration = MobileUI.AccelerometrButtonPressed ? 1f : vertical.Clamp(0f, 1f);
        brakeReverse = MobileUI.BrakeButtonPressed ? 1f : MathF.Abs(vertical.Clamp(-1f, 0f));

        // Left wins when both touch buttons are held, and either one overrides the axis.
        TargetHorizontal = MobileUI.LeftButtonPressed ? -1f : MobileUI.RightButtonPressed ? 1f : Input.GetAxis(HorizontalAxis);
        pitch = Input.GetAxis(PitchAxis);

        if (Car.IsAlive())
        {
            var car = Car;
            if (Input.GetButtonDown(NextGearButton))
            {
                car.NextGear();
            }

            if (Input.GetButtonDown(PrevGearButton))
            {
                car.PrevGear();
            }

            if (Input.GetButtonDown(ConnectTrailerButton))
            {
                car.TryConnectDisconnectTrailer();
            }

            if (Input.GetButtonDown(ResetCarButton))
            {
                car.ResetVehicle();
            }

            if (Input.GetButtonDown(ChangeViewButton))
            {
                // Raised only while a living car is bound, like the car commands around it.
                OnChangeViewAction.SafeInvoke();
            }

            // Polled as held states, unlike the single-press commands above. Without a living car
            // both keep their last value.
            handBrake = Input.GetButton(HandBrakeButton) || MobileUI.HandBrakeButtonPressed;
            boost = Input.GetButton(BoostButton) || MobileUI.BoostButtonPressed;
        }

        if (Lighting is { } lighting)
        {
            if (Input.GetButtonDown(SwitchLightsButton))
            {
                lighting.SwitchMainLights();
            }

            if (Input.GetButtonDown(LeftTurnButton))
            {
                lighting.TurnsEnable(TurnsStates.Left);
            }

            if (Input.GetButtonDown(RightTurnButton))
            {
                lighting.TurnsEnable(TurnsStates.Right);
            }

            if (Input.GetButtonDown(AlarmTurnButton))
            {
                lighting.TurnsEnable(TurnsStates.Alarm);
            }
        }
    }

    /// <summary>
    /// Follows one finger from touch-down to lift. While it drags, other fingers are ignored; once
    /// it lifts or disappears the drag ends, and the search for a new finger starts on the next
    /// frame.
    /// </summary>
    private void UpdateTouchDrag()
    {
        var count = Input.TouchCount;
        if (ManualCameraRotation)
        {
            // A finger reported as lifted no longer drags, so the last movement stays in ViewDelta.
            for (var i = 0; i < count; i++)
            {
                var touch = Input.GetTouch(i);
                // Matched by id because a finger's index in the touch list can change when another
                // finger lifts.
                if (touch.FingerId == FingerIDRotateCamera && touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                {
                    ViewDelta = (touch.Position - PrevMousePos) * CameraRotateSensitivity;
                    PrevMousePos = touch.Position;
                    return;
                }
            }

            ManualCameraRotation = false;
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase != TouchPhase.Began)
            {
                continue;
            }

            // A touch that begins on the UI belongs to the buttons and also ends this frame's
            // search.
            if (EventSystem.IsPointerOverUI(touch.Position))
            {
                return;
            }

            ManualCameraRotation = true;
            FingerIDRotateCamera = touch.FingerId;
            // PrevMousePos still holds the previous drag's end, so the first frame reports no
            // movement and only stores the new start.
            ViewDelta = Vector2.Zero;
            PrevMousePos = touch.Position;
            return;
        }
    }

    private void UpdateMouseDrag()
    {
        var mouse = Input.MousePosition;

        // Measured from where the pointer was first seen, not from the screen corner.
        if (!pointerSampled)
        {
            PrevMousePos = mouse;
            pointerSampled = true;
        }

        // ViewDelta and PrevMousePos update even with the button up, so a press starts without a
        // jump; a reader must check ManualCameraRotation before using the delta.
        ManualCameraRotation = Input.GetMouseButton(0);
        ViewDelta = (mouse - PrevMousePos) * CameraRotateSensitivity;
        PrevMousePos = mouse;
    }

    /// <summary>A car left by the player falls back to a driver of its own (an AI driver placed on it), or to none.</summary>
    private void ReleaseCar(CarController car)
    {
        // If something else has since taken the driver slot, it is left alone.
        if (!ReferenceEquals(car.CarControl, this))
        {
            return;
        }

        ICarControl? own = null;
        foreach (var control in car.GetComponents<ICarControl>())
        {
            // Skips this component, which may itself sit on the car and would otherwise be handed
            // the slot it is giving up.
            if (!ReferenceEquals(control, this))
            {
                own = control;
                break;
            }
        }

        car.CarControl = own;
    }

    /// <summary>
    /// Walks up the base types so that derived drivers match too. The comparison uses the bare
    /// class name, so renaming that class means changing the constant as well. A null control gives
    /// false.
    /// </summary>
    private static bool IsRouteFollowingDriver(ICarControl? control)
    {
        for (var type = control?.GetType(); type is not null; type = type.BaseType)
        {
            if (type.Name == RouteFollowingDriverType)
            {
                return true;
            }
        }

        return false;
    }

    private static void Subscribe(Button? button, Action handler)
    {
        if (button.IsAlive())
        {
            button.OnClick += handler;
        }
    }

    private static void Unsubscribe(Button? button, Action handler)
    {
        // Tests for null only, not IsAlive, so the handler also comes off a button whose engine
        // object is already destroyed.
        if (button is not null)
        {
            button.OnClick -= handler;
        }
    }

    /// <summary>
    /// Looks the lamps up at click time, so the handler follows a later change of car and does
    /// nothing when there are none.
    /// </summary>
    private void OnLightsClick() => Lighting?.SwitchMainLights();

    private void OnLeftTurnClick() => Lighting?.TurnsEnable(TurnsStates.Left);

    private void OnRightTurnClick() => Lighting?.TurnsEnable(TurnsStates.Right);

    private void OnAlarmClick() => Lighting?.TurnsEnable(TurnsStates.Alarm);

    /// <summary>
    /// Goes through Vehicle, whereas the reset key in Update goes through Car.
    /// </summary>
    private void OnResetCarClick()
    {
        if (Vehicle.IsAlive())
        {
            Vehicle.ResetVehicle();
        }
    }

    private void OnNextGearClick()
    {
        if (Car.IsAlive())
        {
            Car.NextGear();
        }
    }

    private void OnPrevGearClick()
    {
        if (Car.IsAlive())
        {
            Car.PrevGear();
        }
    }

    private void OnTrailerClick()
    {
        if (Car.IsAlive())
        {
            Car.TryConnectDisconnectTrailer();
        }
    }
}
