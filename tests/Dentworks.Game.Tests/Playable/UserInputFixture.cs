using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>
/// A car and a <see cref="UserInput"/> bound to it on a headless host with a 2400x1080 screen, optionally on a
/// mobile platform with the touch layout. Touch helpers put fingers on the layout's buttons by their screen centres.
/// </summary>
internal sealed class UserInputFixture : IDisposable
{
    public UserInputFixture(bool mobile = false, bool layout = false, bool settled = false, Action<CarController>? edit = null)
    {
        Host = new HeadlessHost(new GameHostOptions { IsMobilePlatform = mobile, EchoLogToConsole = false, ScreenWidth = 2400, ScreenHeight = 1080 })
        {
            FrameTime = 0.02f,
        };
        FoundationTemplates.Register(Host);
        if (layout)
        {
            Layout = MobileLayout.Build(null);
        }

        Car = settled ? CarFixtures.SettledCar(Host, edit) : CarFixtures.FloatingCar(edit);

        // The car fixtures clear the input source; give back what the car took at creation (a driver placed on it).
        Car.CarControl = Car.GetComponent<ICarControl>();
        Input = new GameObject("Rig").AddComponent<UserInput>();
        Input.Initialize(Car);
    }

    public HeadlessHost Host { get; }

    public CarController Car { get; }

    public UserInput Input { get; }

    public MobileUI? Layout { get; }

    public static Vector2 Centre(Selectable button) => button.RectTransform.GetWorldRect().Center;

    public void Touch(int finger, Vector2 position) => Host.Input.BeginTouch(finger, position);

    public void Touch(int finger, Selectable button) => Host.Input.BeginTouch(finger, Centre(button));

    public void Lift(int finger) => Host.Input.EndTouch(finger);

    /// <summary>Holds a named button for one frame, then lets go for one frame.</summary>
    public void TapButton(string name)
    {
        Host.Input.SetButtonOverride(name, true);
        Host.Step();
        Host.Input.SetButtonOverride(name, null);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records what the player input asks of the lamps.</summary>
internal sealed class RecordingLighting : Behaviour, ICarLighting
{
    public List<string> Calls { get; } = [];

    public void SwitchMainLights() => Calls.Add("Main");

    public void TurnsEnable(TurnsStates state) => Calls.Add(state.ToString());
}

/// <summary>A driver component placed on a car that is not route-following.</summary>
internal sealed class ParkedDriver : Behaviour, ICarControl
{
    public float Acceleration => 0f;

    public float BrakeReverse => 1f;

    public float Horizontal => 0f;

    public float Pitch => 0f;

    public bool HandBrake => true;

    public bool Boost => false;
}
