using Dentworks.Content;
using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Desktop.Tests;

/// <summary>
/// A driving scene as the game builds it, on a headless host with a chosen screen: flat ground, the City's first
/// player car, and the scene's game controller, which clones the shipped player rig (desktop or mobile) and, on a
/// phone, the touch layout. Started and settled, so the chase camera rests behind the car.
/// </summary>
internal sealed class HudScene : IDisposable
{
    public const string SceneName = "Hud";

    public HudScene(bool mobile, int width, int height)
    {
        Host = new HeadlessHost(new GameHostOptions { IsMobilePlatform = mobile, EchoLogToConsole = false, ScreenWidth = width, ScreenHeight = height })
        {
            FrameTime = 0.02f,
        };
        FoundationTemplates.Register(Host);
        CarTemplates.Register(Host);
        Host.SceneManager.Catalog.Add(SceneName, _ =>
        {
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            var car = EngineObject.Instantiate(Host.Resources.LoadTemplate(CarTemplates.SportsPath)!, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
            car.Tag = GameController.PlayerTag;
            DrivingSceneSetup.Add();
        });
        Host.SceneManager.LoadScene(SceneName);
        Host.RunSeconds(2f);
    }

    public HeadlessHost Host { get; }

    public bool Mobile => Host.Application.IsMobilePlatform;

    public int Width => Host.Screen.Width;

    public int Height => Host.Screen.Height;

    public GameController Controller => GameController.Instance!;

    public PlayerController Rig => (PlayerController)Controller.Player1!;

    public CameraController Camera => (CameraController)Rig.InitializeObjects[1];

    public CarStateUI Dashboard => (CarStateUI)Rig.InitializeObjects[2];

    public MobileUI? Touch => MobileUI.Instance;

    /// <summary>The screen rectangle (pixels, top-left origin) that bounds every drawn part of the player's car.</summary>
    public Rect CarOnScreen()
    {
        var eye = Camera.MainCamera!;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var renderer in Controller.PlayerCar1!.GetComponentsInChildren<MeshRenderer>())
        {
            if (!renderer.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var b = renderer.Bounds;
            for (var corner = 0; corner < 8; corner++)
            {
                var p = b.Center + (b.Extents * new Vector3((corner & 1) == 0 ? -1f : 1f, (corner & 2) == 0 ? -1f : 1f, (corner & 4) == 0 ? -1f : 1f));
                var s = eye.WorldToScreenPoint(p);
                min = Vector2.Min(min, new Vector2(s.X, s.Y));
                max = Vector2.Max(max, new Vector2(s.X, s.Y));
            }
        }

        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    public void Dispose() => Host.Dispose();
}
