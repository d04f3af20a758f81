using Dentworks.Content;
using Dentworks.Engine;
using Dentworks.Game;
using Raylib_cs;
using Camera = Dentworks.Engine.Camera;
using Color = Dentworks.Engine.Color;
using Transform = Dentworks.Engine.Transform;

namespace Dentworks.Desktop.Tests;

/// <summary>
/// The CrashTest Sedan drawn in a real window after it has crashed: into the wall at 30, 56 and 80 km/h, and hit
/// in the driver's door by a second Sedan at 50 km/h, each seen from the same three-quarter view of the car.
/// The pictures are kept in DENTWORKS_CRASH_SHOTS when it is set.
/// </summary>
[Collection(UiWindowCollection.Name)]
public sealed class CrashShotWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly string folder = Environment.GetEnvironmentVariable("DENTWORKS_CRASH_SHOTS") is { Length: > 0 } kept
        ? kept
        : Path.Combine(Path.GetTempPath(), "dentworks-crash-" + Guid.NewGuid().ToString("N"));

    public CrashShotWindowTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("DENTWORKS_CRASH_SHOTS") is { Length: > 0 })
        {
            return;
        }

        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowTheory]
    [InlineData(30, false)]
    [InlineData(56, false)]
    [InlineData(80, false)]
    [InlineData(50, true)]
    public void The_crushed_sedan_is_drawn(int kmh, bool side)
    {
        var path = Path.Combine(folder, side ? $"crash-side-{kmh}.png" : $"crash-wall-{kmh}.png");
        Rigidbody? target = null;
        var options = new GameHostOptions
        {
            ScreenWidth = Width,
            ScreenHeight = Height,
            EchoLogToConsole = false,
            PrefsFolder = Path.Combine(folder, "prefs"),
        };
        using (var host = new DesktopHost(options) { FrameLimit = 420, ScreenshotPath = path })
        {
            GameContent.Register(host);
            host.SceneManager.Catalog.Add("Shot", scene => target = Build(scene, kmh / 3.6f, side));
            Assert.True(WindowShot.OpenWindow(host, out var reason), reason);
            host.SceneManager.LoadScene("Shot");
            host.Run();
            Assert.Null(host.ScreenshotError);
            Assert.NotNull(target);
            var crushed = side ? target.GetCrushDepth(CrushSide.Left) : target.GetCrushDepth(CrushSide.Front);
            Assert.True(crushed > 0.1f, $"the Sedan crushed only {crushed} m");
        }

        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // The CrashTest with its Sedan 8 m short of the wall (or standing clear, with a second Sedan coming at its
    // left door), and a camera that keeps the same three-quarter view of it.
    private static Rigidbody Build(Scene scene, float speed, bool side)
    {
        CrashTestScene.Build(scene);
        var car = scene.GetRootGameObjects().Single(g => g.Name == CrashTestScene.TestCarName);
        var driver = car.GetComponent<CrashTestDriver>()!;
        var body = car.GetComponent<Rigidbody>()!;
        car.Tag = "Untagged";
        Vector3 at;
        GameObject? bullet = null;
        if (side)
        {
            driver.Enabled = false;
            at = new Vector3(0f, 0.05f, 15f);
            var doorZ = car.GetComponent<VehicleController>()!.FirstPersonCameraPos!.LocalPosition.Z;
            bullet = EngineObject.Instantiate(GameHost.Current.Resources.LoadTemplate(CarTemplates.SedanPath)!, at + new Vector3(-14f, 0f, doorZ), Quaternion.Euler(0f, 90f, 0f));
            var bulletDriver = bullet.AddComponent<CrashTestDriver>();
            bulletDriver.TargetSpeed = speed;
            bulletDriver.LaunchSpeed = speed;
        }
        else
        {
            driver.TargetSpeed = speed;
            driver.LaunchSpeed = speed;
            at = new Vector3(0f, 0.05f, CrashTestScene.WallFaceZ - CarShape.Sedan.FrontZ - 8f);
        }

        body.Position = at;
        car.Transform.Position = at;
        var go = new GameObject("Shot camera");
        var camera = go.AddComponent<Camera>();
        camera.Depth = 100f;
        camera.FieldOfView = 45f;
        camera.NearClipPlane = 0.2f;
        camera.FarClipPlane = 600f;
        camera.ClearColor = new Color(0.64f, 0.75f, 0.86f);
        var view = go.AddComponent<ThreeQuarterView>();
        view.Target = car.Transform;
        view.Bullet = bullet;
        return body;
    }

    /// <summary>Left of the car by its front wheels, above it; the only camera drawn. Takes the bullet car away once it has hit.</summary>
    private sealed class ThreeQuarterView : Behaviour
    {
        public Transform? Target;
        public GameObject? Bullet;

        public override void LateUpdate()
        {
            foreach (var other in Camera.AllCameras)
            {
                if (other.GameObject != GameObject)
                {
                    other.Enabled = false;
                }
            }

            if (Bullet.IsAlive() && Time.GameTime > 3f)
            {
                Bullet.SetActive(false);
            }

            if (Target.IsAlive())
            {
                // Level with the front wheels and above: the wall stands right before the nose.
                var centre = Target.TransformPoint(new Vector3(0f, 0.5f, 0.5f));
                Transform.Position = Target.TransformPoint(new Vector3(-5.6f, 4.4f, 1.1f));
                Transform.LookAt(centre);
            }
        }
    }
}
