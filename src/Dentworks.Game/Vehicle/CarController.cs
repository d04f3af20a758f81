namespace Dentworks.Game;

/// <summary>
/// The car: a vehicle that reads its input source once every physics step into a <see cref="VehicleCommand"/> and
/// turns it into wheel torques, brake requests and steer angles. The engine, gearbox and steering sections live in
/// their own partial files; the trailer hitch adds its section (trigger handlers, <c>TryConnectDisconnectTrailer</c>)
/// as another one.
/// </summary>
/// <remarks>
/// Each physics step runs, in order: the body (base step), the command, engine, transmission, brakes, steering and
/// the steering-wheel visual, each reading what the earlier ones wrote in the same step; then the vehicle steps its
/// wheels, so the torques and brake requests of this step act in this step. Subclasses that override
/// <see cref="Awake"/>, <see cref="ControlStep"/> or <see cref="ResetVehicle"/> call the base first.
/// </remarks>
public partial class CarController : VehicleController
{
    // Timers count down in float steps of the fixed time; a leftover this small is rounding, not time.
    private const float TimerEpsilon = 1e-4f;

    /// <summary>The input source: the player's input or an AI driver; may be empty.</summary>
    public ICarControl? CarControl;

    /// <summary>While set the car ignores its input source (a crashed bike).</summary>
    public bool BlockControl { get; protected set; }

    /// <summary>What the driver asked for in the current (or last) physics step; nothing while control is blocked.</summary>
    public VehicleCommand Command { get; private set; }

    /// <summary>The input source, unless it is a component that has been destroyed.</summary>
    private ICarControl? Control => CarControl is EngineObject source && !source.IsAlive() ? null : CarControl;

    public override void Awake()
    {
        base.Awake();
        CarControl ??= GetComponent<ICarControl>();

        var owner = GameObject.Name;
        if (Engine is null)
        {
            Debug.LogError($"[CarController] {owner}: Engine settings are missing; using defaults.", this);
            Engine = new EngineConfig();
        }

        if (Gearbox is null)
        {
            Debug.LogError($"[CarController] {owner}: Gearbox settings are missing; using defaults.", this);
            Gearbox = new GearboxConfig();
        }

        if (Steer is null)
        {
            Debug.LogError($"[CarController] {owner}: Steer settings are missing; using defaults.", this);
            Steer = new SteerConfig();
        }

        Engine.Validate(owner, this);
        Gearbox.Validate(owner, this);
        Steer.Validate(owner, this);

        SetupTransmission();
        SetupEngine();
        SetupSteering();
        SetupSteerWheel();
    }

    protected internal override void ControlStep(float dt)
    {
        base.ControlStep(dt);
        ReadCommand();
        EngineStep(dt);
        TransmissionStep(dt);
        BrakeStep();
        SteeringStep(dt);
        UpdateSteerWheel();
    }

    protected override bool WakesFromSleep() => (BlockControl ? default : VehicleCommand.Read(Control)) != Command;

    /// <summary>Reads the input source once for this step; every section of the step acts on what it read.</summary>
    internal void ReadCommand() => Command = BlockControl ? default : VehicleCommand.Read(Control);

    /// <summary>The base reset, then the engine back at idle with the limiter released, in neutral.</summary>
    public override void ResetVehicle()
    {
        base.ResetVehicle();
        EngineRPM = Engine.MinRPM;

        // A limiter still holding would snap the idling engine back up to its drop speed.
        InCutOff = false;
        CutOffTimer = 0f;
        CurrentGear = 0;
    }

    // A listed wheel on an inactive object never woke up and has no collider to drive yet.
    private static bool Works(Wheel wheel) => wheel.IsAlive() && wheel.WheelCollider.IsAlive();

    private static float CountDown(float timer, float dt)
    {
        var left = timer - dt;
        return left > TimerEpsilon ? left : 0f;
    }
}
