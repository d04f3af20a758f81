using Dentworks.Engine;
using Raylib_cs;
using Camera = Dentworks.Engine.Camera;
using Color = Raylib_cs.Color;

namespace Dentworks.Desktop.Tests;

/// <summary>
/// A scene drawn for a few frames in a real window and read back from its screenshot, with the screen
/// positions of the world points a test wants to look at.
/// </summary>
internal sealed record WindowShot(Color[] Pixels, Vector2[] Points, int Width, int Height)
{
    public Color Pixel(int x, int y) => Pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>The pixel where the camera put <paramref name="point"/>, moved <paramref name="dx"/> pixels to the right.</summary>
    public Color At(int point, int dx = 0) => Pixel((int)MathF.Round(Points[point].X) + dx, (int)MathF.Round(Points[point].Y));

    /// <param name="build">Builds the scene and hands back the camera whose view is read.</param>
    public static WindowShot Take(string folder, int width, int height, int quality, Func<Scene, Camera> build, params Vector3[] points) =>
        Take(folder, width, height, quality, null, build, points);

    /// <param name="configure">Called with the host once its window is open, before the scene loads.</param>
    public static WindowShot Take(string folder, int width, int height, int quality, Action<DesktopHost>? configure, Func<Scene, Camera> build, params Vector3[] points)
    {
        var path = Path.Combine(folder, $"q{quality}-{Guid.NewGuid():N}.png");
        var screen = new Vector2[points.Length];
        var options = new GameHostOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            EchoLogToConsole = false,
            PrefsFolder = Path.Combine(folder, "prefs"),
        };
        using (var host = new DesktopHost(options) { FrameLimit = 4, ScreenshotPath = path })
        {
            Camera? camera = null;
            host.SceneManager.Catalog.Add("Shot", scene => camera = build(scene));
            host.Quality.SetLevel(quality);
            Assert.True(OpenWindow(host, out var reason), reason);
            configure?.Invoke(host);
            host.SceneManager.LoadScene("Shot");
            host.Run();
            Assert.Null(host.ScreenshotError);
            Assert.NotNull(camera);
            Assert.Equal(0, host.Log.Count(LogType.Error));
            for (var i = 0; i < points.Length; i++)
            {
                var p = camera.WorldToScreenPoint(points[i]);
                screen[i] = new Vector2(p.X, p.Y);
            }
        }

        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            var pixels = new Color[width * height];
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    pixels[y * width + x] = Raylib.GetImageColor(image, x, y);
                }
            }

            return new WindowShot(pixels, screen, width, height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Opens the host's window, trying again when a busy X server refuses the connection, which is not what these tests are about.</summary>
    public static bool OpenWindow(DesktopHost host, out string reason)
    {
        for (var attempt = 1; ; attempt++)
        {
            if (host.TryOpenWindow(out reason) || attempt == 3)
            {
                return host.IsWindowOpen;
            }

            Thread.Sleep(500);
        }
    }
}
