using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>
/// Says in the log, when the game quits, how far the player's car travelled in this scene: a quick check of a
/// scripted or timed run (the window tests drive the car with real key presses and read it back).
/// </summary>
public sealed class DrivingReport : Behaviour
{
    public const string MessageFormat = "Player travelled {0:F1} m";

    private CarController? car;
    private Vector3 last;
    private float travelled;

    public float Travelled => travelled;

    public override void OnEnable() => GameHost.Current.Application.Quitting += Report;

    public override void OnDisable() => GameHost.Current.Application.Quitting -= Report;

    public override void FixedUpdate()
    {
        var current = GameController.Instance?.PlayerCar1;
        if (!current.IsAlive())
        {
            return;
        }

        var position = current.Transform.Position;
        if (current == car)
        {
            travelled += Vector3.Distance(last, position);
        }

        car = current;
        last = position;
    }

    private void Report() => Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, MessageFormat, travelled), this);
}
