using System.Collections;
using System.Globalization;

namespace Dentworks.Game;

/// <summary>
/// The chase camera rig of the player's car. After every frame it sits on the car, turns toward its heading (or
/// its direction of flight while airborne), swings with the slide angle, looks back in reverse, holds a view the
/// player dragged, widens its field of view with speed and boost, and then runs its effects (obstacle pull-in,
/// g-force offset, shake, wind). The views are an ordered list of presets cycled by the view-change input; the
/// chosen one is stored per player.
/// </summary>
/// <remarks>
/// The rig is a chain: this object (on the target point) → <see cref="HorizontalRotation"/> (yaw) →
/// <see cref="VerticalRotation"/> (pitch) → <see cref="CameraViewTransform"/> (the preset's offset) →
/// <see cref="CameraShakeTransform"/> → the camera.
/// </remarks>
public partial class CameraController : InitializePlayer
{
    public const string CameraIndexKey = "CameraIndex";

    // Squared horizontal speed, (m/s)², above which the car counts as moving for the automatic view.
    private const float MovingFlatSpeedSq = 0.1f;

    // Speed, m/s, above which the car's slide and flight direction steer the view.
    private const float MinFollowSpeed = 1f;

    // Speed, m/s, at which the speed factor (lead and field of view) is full.
    private const float FullSpeedFactorSpeed = 100f;

    private const float ZeroDirectionLength = 1e-5f;

    /// <summary>The views, in cycling order; the first must be a third-person view.</summary>
    public List<CameraPreset> CameraPresets = [];

    /// <summary>Yaw pivot, child of this object.</summary>
    public Transform? HorizontalRotation;

    /// <summary>Pitch pivot, child of the yaw pivot.</summary>
    public Transform? VerticalRotation;

    /// <summary>Carries the preset's offset pose; child of the pitch pivot.</summary>
    public Transform? CameraViewTransform;

    /// <summary>Carries the shake offset and the camera; child of the view transform.</summary>
    public Transform? CameraShakeTransform;

    public Camera? MainCamera;

    /// <summary>Rate of the soft move between presets, per second.</summary>
    public float ChangeCameraSpeed = 5f;

    /// <summary>Seconds a view turned by the player is held after the last drag.</summary>
    public float DellayAfterMouseMove = 5f;

    /// <summary>Layers that pull the camera in front of them.</summary>
    public LayerMask ObstacleMask;

    /// <summary>Gap, metres, the camera keeps in front of an obstacle.</summary>
    public float DistanceToObstacle = 0.1f;

    public AudioSource? SpeedWindSource;

    public float WindSoundStartSpeed = 20f;

    public float WindSoundMaxSpeed = 100f;

    public float WindSoundStartPitch = 0.4f;

    public float WindSoundMaxPitch = 1.5f;

    private readonly int PlayerIndex = 0;
    private string cameraIndexKey = CameraIndexKey + "0";
    private int CurrentFrame = -1;
    private Vector3 _TargetPoint;
    private float LimitedHorizontalRotation;
    private UserInput? UserControl;
    private float PrevCarSpeed;
    private bool speedPrimed;
    private bool ManualRotation;
    private Button? viewButton;
    private VehicleController? eventSource;
    private int skipDepth;
    private bool rigReady;

    /// <summary>Index of the active preset in <see cref="CameraPresets"/>; −1 until creation.</summary>
    public int ActivePresetIndex { get; private set; } = -1;

    /// <summary>The active view, read by components that need to know whether the view is first person.</summary>
    public CameraPreset? ActivePreset { get; private set; }

    /// <summary>Seconds left of the hold on a view the player turned.</summary>
    public float TimerAfterMouseMove { get; private set; }

    /// <summary>Yaw the yaw pivot turns toward, degrees.</summary>
    public float TargetHorizontalRotation { get; private set; }

    /// <summary>Pitch the pitch pivot turns toward, degrees.</summary>
    public float TargetVerticalRotation { get; private set; }

    /// <summary>Exponentially smoothed change of speed per physics step, m/s.</summary>
    public float CarSpeedDelta { get; private set; }

    /// <summary>Rest local position of <see cref="CameraViewTransform"/> for the active preset.</summary>
    public Vector3 LocalCameraPos { get; private set; }

    /// <summary>Length of the obstacle ray, metres.</summary>
    public float RayDistance { get; private set; }

    /// <summary>What the obstacle ray hit last (default when it hit nothing).</summary>
    public RaycastHit RayHit { get; private set; }

    /// <summary>The size the third-person offsets are fitted to: the vehicle's, plus a hitched trailer's.</summary>
    public float TargetSize => Vehicle.IsAlive() ? Vehicle.Size + TrailerSize : 0f;

    private float TrailerSize => Vehicle is CarController { ConnectedTrailer: { } trailer } && trailer.IsAlive() ? trailer.Size : 0f;

    // Computed at most once per rendered frame: the rig, the reset handler and the obstacle ray all read it.
    private Vector3 TargetPoint
    {
        get
        {
            var frame = Time.FrameCount;
            if (CurrentFrame == frame)
            {
                return _TargetPoint;
            }

            var vehicle = Vehicle;
            if (!vehicle.IsAlive() || vehicle.RB is null)
            {
                return Transform.Position;
            }

            var anchor = vehicle.FirstPersonCameraPos;
            _TargetPoint = ActivePreset is { IsFirstPerson: true } && anchor.IsAlive()
                ? DrawnPoint(anchor.Position)
                : DrawnPoint(vehicle.Transform.TransformPoint(vehicle.Bounds.Center));
            CurrentFrame = frame;
            return _TargetPoint;
        }
    }

    public override void Awake()
    {
        cameraIndexKey = CameraIndexKey + PlayerIndex.ToString(CultureInfo.InvariantCulture);
        if (!HorizontalRotation.IsAlive() || !VerticalRotation.IsAlive() || !CameraViewTransform.IsAlive() || !CameraShakeTransform.IsAlive())
        {
            Debug.LogError($"[CameraController] {GameObject.Name}: HorizontalRotation, VerticalRotation, CameraViewTransform and CameraShakeTransform must all be set; the camera is switched off.", this);
            Enabled = false;
            return;
        }

        CameraPresets ??= [];
        for (var i = 0; i < CameraPresets.Count; i++)
        {
            if (CameraPresets[i] is null)
            {
                Debug.LogError(FormattableString.Invariant($"[CameraController] {GameObject.Name}: camera preset {i} is empty; a default preset is used."), this);
                CameraPresets[i] = new CameraPreset();
            }

            CameraPresets[i].Init();
        }

        if (CameraPresets.Count == 0)
        {
            Debug.LogError($"[CameraController] {GameObject.Name} has no camera presets; the camera stays where it is.", this);
            return;
        }

        if (CameraPresets[0].IsFirstPerson)
        {
            Debug.LogWarning($"[CameraController] {GameObject.Name}: the first camera preset is first person; it should be a third-person view.", this);
        }

        ActivePresetIndex = 0;
        UpdateActiveCamera(true);
    }

    public override void Start()
    {
        if (Enabled)
        {
            StartCoroutine(Setup());
        }
    }

    public override bool Initialize(VehicleController? vehicle)
    {
        base.Initialize(vehicle);

        // A new binding must not see the last car's cached point or speed.
        CurrentFrame = -1;
        speedPrimed = false;
        CarSpeedDelta = 0f;
        if (rigReady)
        {
            SubscribeVehicle(Vehicle);
        }

        return IsInitialized;
    }

    /// <summary>Switches to the next preset (wrapping), stores the choice and moves the camera softly to it.</summary>
    public void SetNextCamera()
    {
        var count = CameraPresets.Count;
        if (count == 0)
        {
            return;
        }

        ActivePresetIndex = (ActivePresetIndex + 1).Repeat(0, count - 1);
        LimitedHorizontalRotation = 0f;
        if (HorizontalRotation.IsAlive())
        {
            HorizontalRotation.LocalPosition = Vector3.Zero;
        }

        PlayerPrefs.SetInt(cameraIndexKey, ActivePresetIndex);
        SoftMoveCamera();
    }

    /// <summary>Makes the preset at <see cref="ActivePresetIndex"/> active; <paramref name="fastCameraRotation"/> also snaps the pivots and the offset.</summary>
    public void UpdateActiveCamera(bool fastCameraRotation)
    {
        var count = CameraPresets.Count;
        if (count == 0 || !CameraViewTransform.IsAlive())
        {
            return;
        }

        if ((uint)ActivePresetIndex >= (uint)count)
        {
            Debug.LogWarning(FormattableString.Invariant($"[CameraController] {GameObject.Name}: camera preset {ActivePresetIndex} does not exist; using preset 0."), this);
            ActivePresetIndex = 0;
        }

        var preset = CameraPresets[ActivePresetIndex];
        ActivePreset = preset;
        CurrentFrame = -1;

        // Whether a first-person view fits is known only once there is a vehicle to look for the anchor on.
        if (preset.IsFirstPerson && Vehicle.IsAlive() && !Vehicle.FirstPersonCameraPos.IsAlive())
        {
            if (skipDepth >= count)
            {
                Debug.LogError($"[CameraController] {GameObject.Name}: no camera preset fits {Vehicle.GameObject.Name} (it has no first-person anchor); the view stays on its centre.", this);
                return;
            }

            skipDepth++;
            try
            {
                SetNextCamera();
            }
            finally
            {
                skipDepth--;
            }

            return;
        }

        if (!fastCameraRotation)
        {
            return;
        }

        if (preset.EnableRotation)
        {
            TargetHorizontalRotation = 0f;
            HorizontalRotation!.LocalRotation = Quaternion.Identity;
            TargetVerticalRotation = 0f;
            VerticalRotation!.LocalRotation = Quaternion.Identity;
        }

        if (preset.IsFirstPerson)
        {
            CameraViewTransform.LocalPosition = Vector3.Zero;
            CameraViewTransform.LocalRotation = Quaternion.Identity;
            RayDistance = 0f;
            LocalCameraPos = Vector3.Zero;
        }
        else
        {
            var size = TargetSize;
            var position = preset.GetLocalPosition(size);
            CameraViewTransform.LocalPosition = position;
            CameraViewTransform.LocalRotation = preset.GetLocalRotation(size);
            LocalCameraPos = position;
            RayDistance = position.Length();
        }
    }

    public override void FixedUpdate()
    {
        var vehicle = Vehicle;
        if (!vehicle.IsAlive() || ActivePreset is not { } preset)
        {
            return;
        }

        // The body's own speed: the vehicle updates its speed in its physics step, which runs after this.
        var speed = vehicle.RB.Velocity.Length();
        if (!speedPrimed)
        {
            // The first step after binding has no previous speed: a car taken over at speed is not an acceleration.
            PrevCarSpeed = speed;
            speedPrimed = true;
            return;
        }

        CarSpeedDelta += ((speed - PrevCarSpeed) - CarSpeedDelta) * preset.GForceLerp.Clamp();
        PrevCarSpeed = speed;
    }

    public override void LateUpdate()
    {
        var vehicle = Vehicle;
        if (!vehicle.IsAlive() || ActivePreset is not { } preset)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var rotationStep = (preset.SetRotationSpeed * dt).Clamp();
        var car = Car.IsAlive() ? Car : null;
        var (_, carRotation) = DrawnPose(vehicle);
        var forward = Vector3.Transform(Vector3.UnitZ, carRotation);

        if (!preset.EnableRotation)
        {
            TargetHorizontalRotation = 0f;
            TargetVerticalRotation = 0f;
            Transform.Rotation = Quaternion.Lerp(Transform.Rotation, Quaternion.Identity, rotationStep);
        }
        else
        {
            var velocity = vehicle.RB.Velocity;
            var flatSq = velocity.ZeroHeight().LengthSquared();
            UpdateTargets(preset, vehicle, car, flatSq, dt);
            Transform.Rotation = Quaternion.Lerp(Transform.Rotation, RigRotation(preset, vehicle, forward, velocity, flatSq), rotationStep);
        }

        UpdatePivots(preset, dt);

        var speedFactor = (vehicle.CurrentSpeed / FullSpeedFactorSpeed).Clamp();
        var position = TargetPoint;
        if (preset.VelocityMultiplier > 0f)
        {
            position += forward * (preset.VelocityMultiplier * speedFactor);
        }

        Transform.Position = position;

        if (MainCamera.IsAlive())
        {
            var boost = car is { InBoost: true } ? car.CurrentAcceleration.Clamp() : 0f;
            var targetFov = preset.StandardFOV + (preset.BoostFOV - preset.StandardFOV) * boost + speedFactor * preset.SpeedFOVOffset;
            var fov = MainCamera.FieldOfView;
            MainCamera.FieldOfView = fov + (targetFov - fov) * (preset.ChangeFovSpeed * dt).Clamp();
        }

        if (!IsSoftMoving && !CheckObstacles())
        {
            ApplyGForce();
        }

        UpdateEffects();
    }

    public override void OnDisable()
    {
        // The engine stops the routines of a disabled component; a handle left behind would block the obstacle check.
        SoftMoveCoroutine = null;
    }

    public override void OnDestroy()
    {
        if (UserControl is not null)
        {
            UserControl.OnChangeViewAction -= SetNextCamera;
        }

        if (viewButton is not null)
        {
            viewButton.OnClick -= SetNextCamera;
            viewButton = null;
        }

        SubscribeVehicle(null);
    }

    private IEnumerator Setup()
    {
        if (TargetVehicle.IsAlive() && !IsInitialized)
        {
            Initialize(TargetVehicle);
        }

        while (!Vehicle.IsAlive())
        {
            yield return null;
        }

        CurrentFrame = -1;
        Transform.Position = TargetPoint;
        TargetHorizontalRotation = 0f;
        HorizontalRotation!.Rotation = Quaternion.Identity;
        VerticalRotation!.LocalRotation = Quaternion.Identity;
        Transform.Rotation = DrawnPose(Vehicle!).Rotation;
        rigReady = true;
        SubscribeVehicle(Vehicle);

        // A trailer has no input source to wait for.
        while (Car.IsAlive() && Car.CarControl is null)
        {
            yield return null;
        }

        UserControl = Car.IsAlive() ? Car.CarControl as UserInput : null;
        if (UserControl is not null)
        {
            UserControl.OnChangeViewAction += SetNextCamera;
        }

        if (MobileUI.Instance is { } mobile && mobile.ChangeViewButton.IsAlive())
        {
            viewButton = mobile.ChangeViewButton;
            viewButton.OnClick += SetNextCamera;
        }

        ActivePresetIndex = PlayerPrefs.GetInt(cameraIndexKey, 0);
        UpdateActiveCamera(true);
    }

    private void UpdateTargets(CameraPreset preset, VehicleController vehicle, CarController? car, float flatSq, float dt)
    {
        bool manual;
        Vector2 delta;
        if (UserControl.IsAlive())
        {
            manual = UserControl.ManualCameraRotation;
            ManualRotation = manual;
            delta = UserControl.ViewDelta;
        }
        else
        {
            manual = ManualRotation;
            delta = Vector2.Zero;
        }

        if (manual)
        {
            var held = TimerAfterMouseMove > 0f;
            var startYaw = held ? TargetHorizontalRotation : 0f;
            var startPitch = held ? TargetVerticalRotation : 0f;
            TargetHorizontalRotation = startYaw + delta.X;
            TargetVerticalRotation = (startPitch - delta.Y).Clamp(preset.MinVerticalAngle, preset.MaxVerticalAngle);
            TimerAfterMouseMove = DellayAfterMouseMove;
            return;
        }

        if (TimerAfterMouseMove > 0f)
        {
            TimerAfterMouseMove -= dt;
            return;
        }

        if (!(flatSq > MovingFlatSpeedSq && vehicle.VehicleIsGrounded))
        {
            TargetHorizontalRotation = 0f;
            TargetVerticalRotation = 0f;
            return;
        }

        if (car is { CurrentGear: < 0 })
        {
            var anchor = vehicle.FirstPersonCameraPos;
            TargetHorizontalRotation = preset.IsFirstPerson && anchor.IsAlive() && anchor.LocalPosition.X > 0f ? -180f : 180f;
            TargetVerticalRotation = 0f;
        }
        else if (vehicle.CurrentSpeed > MinFollowSpeed)
        {
            var a = vehicle.VelocityAngle;
            var m = preset.AdditionalRotationMultiplier;
            TargetHorizontalRotation = a * m + (a - a * m) * ((MathF.Abs(a) - 90f) / 90f).Clamp();
            TargetVerticalRotation = 0f;
        }
        else
        {
            TargetVerticalRotation = 0f;
        }
    }

    private Quaternion RigRotation(CameraPreset preset, VehicleController vehicle, Vector3 forward, Vector3 velocity, float flatSq)
    {
        var anchor = vehicle.FirstPersonCameraPos;
        if (preset.IsFirstPerson && anchor.IsAlive())
        {
            return anchor.DrawnRotation;
        }

        if (preset.OnlyYRotation)
        {
            return Quaternion.LookRotation(forward.ZeroHeight(), Vector3.UnitY);
        }

        if (!vehicle.VehicleIsGrounded && vehicle.CurrentSpeed > MinFollowSpeed && flatSq > MovingFlatSpeedSq)
        {
            return Quaternion.LookRotation(ClimbBlend(velocity), Vector3.UnitY);
        }

        return Quaternion.LookRotation(ClimbBlend(forward), Vector3.UnitY);
    }

    // A level or falling direction keeps half its vertical part; a climbing one keeps more the steeper it climbs.
    private static Vector3 ClimbBlend(Vector3 v)
    {
        var halved = new Vector3(v.X, v.Y * 0.5f, v.Z);
        var length = v.Length();
        var up = length > ZeroDirectionLength ? v.Y / length : 0f;
        return halved + (v - halved) * up.Clamp();
    }

    private void UpdatePivots(CameraPreset preset, float dt)
    {
        var step = (dt * preset.SetRotationSpeed).Clamp();
        if (preset.IsFirstPerson)
        {
            var limit = preset.LookingBackLimitAngle;
            if (MathF.Abs(TargetHorizontalRotation) != limit)
            {
                var target = TargetHorizontalRotation.Clamp(-limit, limit);
                LimitedHorizontalRotation += (target - LimitedHorizontalRotation) * step;
            }

            HorizontalRotation!.LocalRotation = Quaternion.AngleAxis(LimitedHorizontalRotation, Vector3.UnitY);

            // A limit of 0 has no look-back; the head stays centred instead of dividing by zero.
            var shift = limit != 0f ? LimitedHorizontalRotation * preset.LookingBackXOffset / limit : 0f;
            HorizontalRotation.LocalPosition = new Vector3(shift, 0f, 0f);
        }
        else
        {
            var yaw = Quaternion.AngleAxis(TargetHorizontalRotation, Vector3.UnitY);
            HorizontalRotation!.LocalRotation = Quaternion.Lerp(HorizontalRotation.LocalRotation, yaw, step);
        }

        var pitch = Quaternion.AngleAxis(TargetVerticalRotation, Vector3.UnitX);
        VerticalRotation!.LocalRotation = Quaternion.Lerp(VerticalRotation.LocalRotation, pitch, step);
    }

    private void OnResetCar()
    {
        // The reset may come after this frame's point was cached; the car is somewhere else now.
        CurrentFrame = -1;
        Transform.Position = TargetPoint;

        // A teleport is not an acceleration for the g-force offset.
        speedPrimed = false;
        CarSpeedDelta = 0f;
        if (ActivePreset is { EnableRotation: true } && !(TimerAfterMouseMove > 0f))
        {
            UpdateActiveCamera(true);
        }
    }

    // The reset and trailer handlers follow the bound vehicle, so a re-initialised rig hears the car it now films.
    private void SubscribeVehicle(VehicleController? vehicle)
    {
        var next = vehicle.IsAlive() ? vehicle : null;
        if (eventSource == next)
        {
            return;
        }

        if (eventSource is not null)
        {
            eventSource.ResetVehicleAction -= OnResetCar;
            if (eventSource is CarController previous)
            {
                previous.OnConnectTrailer -= SoftMoveCamera;
            }
        }

        eventSource = next;
        if (next is not null)
        {
            next.ResetVehicleAction += OnResetCar;

            // A trailer coupled or let go changes what the view must frame.
            if (next is CarController car)
            {
                car.OnConnectTrailer += SoftMoveCamera;
            }
        }
    }

    // The camera films the car where it is drawn this frame (between its last two steps), not at its stepped pose.
    private static (Vector3 Position, Quaternion Rotation) DrawnPose(VehicleController vehicle) =>
        (vehicle.Transform.DrawnPosition, vehicle.Transform.DrawnRotation);

    private Vector3 DrawnPoint(Vector3 steppedPoint) => Vehicle!.Transform.DrawnPoint(steppedPoint);
}
