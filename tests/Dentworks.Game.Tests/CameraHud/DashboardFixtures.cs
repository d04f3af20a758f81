/*
 * Builds the dashboard and the cars that the dashboard tests work with. Dashboard wires a complete
 * CarStateUI on a template canvas, lets the caller edit it and returns the component of a clone,
 * so the edits are in place before the clone comes to life. StillCar supplies a car whose state
 * stays as the test sets it, and WithEnginePart can be passed to it as an edit. The authored texts
 * and colours act as markers: while a widget still shows them, the dashboard has not written to
 * it.
 */
namespace Dentworks.Game.Tests;

/// <summary>A dashboard with every widget, authored colours the tests can tell apart, cloned into a canvas.</summary>
internal static class DashboardFixtures
{
    public const string AuthoredGear = "-";

    public static readonly Color Authored = new(0.9f, 0.9f, 0.9f, 1f);
    public static readonly Color Low = new(0f, 0f, 1f, 1f);
    public static readonly Color Medium = new(1f, 0.5f, 0f, 1f);
    /// <summary>
    /// The same red as LowHp. The two never meet on one widget, since this one tints the gear and
    /// needle and the other tints damaged parts.
    /// </summary>
    public static readonly Color High = new(1f, 0f, 0f, 1f);
    public static readonly Color Full = new(0f, 1f, 0f, 1f);
    public static readonly Color HighHp = new(1f, 1f, 0f, 1f);
    public static readonly Color LowHp = new(1f, 0f, 0f, 1f);
    public static readonly Color Dead = new(0.1f, 0.1f, 0.1f, 1f);
    /// <summary>
    /// Fully opaque, so a lamp that reads as dark was faded by the dashboard and not authored that
    /// way.
    /// </summary>
    public static readonly Color LampColor = new(1f, 0.6f, 0.1f, 1f);

    public static CarStateUI Dashboard(Action<CarStateUI>? edit = null)
    {
        var canvas = GameObject.CreateTemplate("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = GameObject.CreateUI("CarState", canvas.Transform);
        var ui = panel.AddComponent<CarStateUI>();
        ui.CurrentSpeedText = Text(panel, "Speed", "?");
        ui.CurrentGearText = Text(panel, "Gear", AuthoredGear);
        ui.MeasurementUnits = Text(panel, "Units", "");
        ui.GearCircleImage = Image(panel, "GearCircle", Authored);
        var pivot = GameObject.CreateUI("ArrowPivot", panel.Transform);
        ui.ArrowRotateTransform = pivot.Transform;
        ui.ArrowImage = Image(pivot, "Arrow", Authored);
        // Needle and fill cover the same arc: 135 to -135 is 270 degrees, which is 0.75 of a full
        // circle. Half revolutions therefore mean angle 0 and fill 0.375.
        ui.ZeroRpmArrowAngle = 135f;
        ui.MaxRpmArrowAnle = -135f;
        ui.FillTachometrImage = Image(panel, "Fill", Color.White);
        ui.ZeroRpmFill = 0f;
        ui.MaxRpmFill = 0.75f;
        ui.LowRpmColor = Low;
        ui.MediumRpmColor = Medium;
        ui.HighRpmColor = High;

        // Each gauge hangs under a root of its own that starts active, so a test can see the
        // dashboard hide it.
        var turbo = GameObject.CreateUI("Turbo", panel.Transform);
        ui.TurboStateGO = turbo;
        ui.TurboArrowTransform = GameObject.CreateUI("TurboArrow", turbo.Transform).Transform;
        var boost = GameObject.CreateUI("Boost", panel.Transform);
        ui.BoostStateGO = boost;
        ui.BoostFillImage = Image(boost, "BoostFill", Color.White);

        ui.HandbrakeIcon = Image(panel, "HandBrake", LampColor);
        ui.ABSIcon = Image(panel, "ABS", LampColor);
        ui.TCSIcon = Image(panel, "TCS", LampColor);

        var diagram = GameObject.CreateUI("Damage", panel.Transform);
        // The pattern for the wheel icons: the dashboard adds one copy per wheel beside it and
        // hides this one.
        ui.WheelImageRef = Image(diagram, "Wheel", Color.White);
        ui.EngineImage = Image(diagram, "Engine", Color.White);
        ui.FullHPPartColor = Full;
        ui.HightHPPartColor = HighHp;
        ui.LowHPPartColor = LowHp;
        ui.DeadPartColor = Dead;
        // Runs last, so it can override the values above, and before the cloning, so the clone
        // starts with them.
        edit?.Invoke(ui);
        // Tests have to reach the widgets through the returned component; objects captured in the
        // edit belong to the template.
        return EngineObject.Instantiate(canvas).GetComponentInChildren<CarStateUI>()!;
    }

    /// <summary>A car whose physics is switched off, so the test sets its engine state directly.</summary>
    public static CarController StillCar(Action<CarController>? edit = null, ScriptedCarControl? control = null)
    {
        // The caller's edit runs after the gearbox is set to manual and can change that again. A
        // test that works the controls passes its own control object and keeps the reference.
        var car = CarFixtures.FloatingCar(c =>
        {
            c.Gearbox.AutomaticGearBox = false;
            edit?.Invoke(c);
        }, control ?? new ScriptedCarControl());
        // Comes after the car is built, so its setup has run and only its later updates are
        // missing.
        car.Enabled = false;
        return car;
    }

    /// <summary>An engine part on the car, the one the dashboard's engine icon watches.</summary>
    public static Action<CarController> WithEnginePart => car =>
    {
        // Has to run before the dashboard is initialised, because a car without this part gets its
        // engine icon hidden.
        var engine = new GameObject("Engine", car.Transform);
        car.EngineDamageableObject = engine.AddComponent<DamageableObject>();
    };

    private static Text Text(GameObject parent, string name, string content)
    {
        var text = GameObject.CreateUI(name, parent.Transform).AddComponent<Text>();
        text.Content = content;
        text.Color = Authored;
        return text;
    }

    private static Image Image(GameObject parent, string name, Color color)
    {
        var image = GameObject.CreateUI(name, parent.Transform).AddComponent<Image>();
        image.Color = color;
        return image;
    }
}
