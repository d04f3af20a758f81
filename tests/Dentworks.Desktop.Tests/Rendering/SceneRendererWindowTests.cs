using Dentworks.Engine;
using Raylib_cs;
using Camera = Dentworks.Engine.Camera;
using Color = Raylib_cs.Color;

namespace Dentworks.Desktop.Tests;

/// <summary>
/// The showcase drawn in a real window (one at a time, in this process) and read back from the screenshot at
/// the pixels where the camera puts known objects.
/// </summary>
[Collection(UiWindowCollection.Name)]
public sealed class SceneRendererWindowTests : IDisposable
{
    private const int Width = 960;
    private const int Height = 540;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "dentworks-renderer-" + Guid.NewGuid().ToString("N"));

    public SceneRendererWindowTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Low draws the scene into a smaller target and stretches it over the window: the same picture, edge to edge.
    [WindowTheory]
    [InlineData(2)]
    [InlineData(0)]
    public void The_scene_is_the_right_way_round_lit_from_the_sun_under_a_sky(int quality)
    {
        var topOfBlue = ShowcaseScene.BlueBox + new Vector3(0f, 0.75f, 0f);
        var frontOfBlue = ShowcaseScene.BlueBox + new Vector3(0f, 0f, -0.75f);
        var shot = Shoot(quality, null, ShowcaseScene.RedBox, ShowcaseScene.BlueBox, ShowcaseScene.GreenBox, topOfBlue, frontOfBlue);

        var red = shot.At(0);
        var blue = shot.At(1);
        var green = shot.At(2);
        Assert.True(shot.Points[0].X > Width / 2 && red.R > red.G + 60 && red.R > red.B + 60, $"+X should be the red box on the right: {red} at {shot.Points[0]}");
        Assert.True(shot.Points[1].X < Width / 2 && blue.B > blue.R + 60, $"-X should be the blue box on the left: {blue} at {shot.Points[1]}");
        Assert.True(shot.Points[2].Y < Height / 2 && green.G > green.R + 60 && green.G > green.B + 60, $"+Y should be the green box up: {green} at {shot.Points[2]}");

        // The sun comes from above and in front: a top face gets more of it than a front face.
        Assert.True(Brightness(shot.At(3)) > Brightness(shot.At(4)) + 20, $"top {shot.At(3)}, front {shot.At(4)}");

        var sky = shot.Pixel(Width / 2, 4);
        Assert.True(sky.B > sky.R + 30 && Brightness(sky) > 300, $"the top should be sky: {sky}");
        foreach (var corner in new[] { shot.Pixel(1, 1), shot.Pixel(Width - 2, 1), shot.Pixel(1, Height - 2), shot.Pixel(Width - 2, Height - 2) })
        {
            Assert.True(Brightness(corner) > 120, $"every corner of the window should show the scene: {corner}");
        }
    }

    [WindowFact]
    public void Shadows_fall_from_the_sun_on_the_ground_at_high_quality_only()
    {
        // The middle of the pillar's shadow, and a patch of ground as far the other way that nothing shades.
        var fromPillar = ShowcaseScene.Pillar + new Vector3(0f, 0.5f, 0f);
        var shaded = fromPillar + ShowcaseScene.SunTravel * (fromPillar.Y / -ShowcaseScene.SunTravel.Y);
        var open = new Vector3(-shaded.X, 0f, shaded.Z + 1f);

        // Medium lights the same way as High, without the shadow map.
        var medium = Shoot(1, null, shaded, open);
        var high = Shoot(2, null, shaded, open);

        Assert.True(Brightness(high.At(0)) < Brightness(medium.At(0)) * 0.8f, $"in shadow: {high.At(0)} at quality 2, {medium.At(0)} at 1");
        Assert.InRange(Brightness(high.At(1)), Brightness(medium.At(1)) * 0.9f, Brightness(medium.At(1)) * 1.1f);
    }

    [WindowFact]
    public void From_inside_a_box_its_faces_are_not_drawn()
    {
        var inside = Shoot(0, camera =>
        {
            camera.Transform.Position = ShowcaseScene.RedBox;
            camera.Transform.LookAt(ShowcaseScene.RedBox + Vector3.UnitZ);
        });

        // Straight ahead is the hazy horizon, not the back of the box's far face.
        var centre = inside.Pixel(Width / 2, Height / 2);
        Assert.True(Brightness(centre) > 450 && centre.B >= centre.R, $"looking out of the red box should show the horizon: {centre}");
    }

    [WindowTheory]
    [InlineData(4f, true)]
    [InlineData(300f, false)]
    public void A_speck_is_drawn_only_while_it_covers_a_pixel_or_two(float distance, bool drawn)
    {
        // A 4 cm cube straight ahead of the camera: about 8 pixels across at 4 m, a tenth of one at 300 m.
        int Count(bool withSpeck)
        {
            var options = new GameHostOptions { ScreenWidth = Width, ScreenHeight = Height, EchoLogToConsole = false, PrefsFolder = Path.Combine(folder, "prefs") };
            using var host = new DesktopHost(options) { FrameLimit = 2 };
            host.SceneManager.Catalog.Add("Showcase", scene =>
            {
                var camera = ShowcaseScene.Build(scene);
                if (withSpeck)
                {
                    var ahead = Vector3.Normalize(ShowcaseScene.CameraTarget - ShowcaseScene.CameraPosition);
                    ShowcaseScene.Add("Speck", TestMeshes.Cube(0.04f), ShowcaseScene.Material("Speck", ShowcaseScene.Red, 0.2f), camera.Transform.Position + ahead * distance);
                }
            });
            Assert.True(WindowShot.OpenWindow(host, out var reason), reason);
            host.SceneManager.LoadScene("Showcase");
            host.Run();
            return host.GetSystem<SceneRenderer>()!.Renderers;
        }

        Assert.Equal(drawn ? 1 : 0, Count(withSpeck: true) - Count(withSpeck: false));
    }

    private static int Brightness(Color c) => c.R + c.G + c.B;

    // Handing a software rasteriser the frame in pieces must not change the picture: shadows, sky and all.
    [WindowTheory]
    [InlineData(0)]
    [InlineData(2)]
    public void Flushing_after_every_draw_draws_the_same_picture(int quality)
    {
        WindowShot Take(int flush) => WindowShot.Take(folder, Width, Height, quality, host => host.GetSystem<SceneRenderer>()!.FlushTriangles = flush, ShowcaseScene.Build);

        var whole = Take(0);
        var pieces = Take(1);
        Assert.True(GlFlush.Available, "Raylib's library should hand out its glFlush");

        var differ = 0;
        for (var i = 0; i < whole.Pixels.Length; i++)
        {
            if (!whole.Pixels[i].Equals(pieces.Pixels[i]))
            {
                differ++;
            }
        }

        Assert.Equal(0, differ);
    }

    /// <summary>
    /// Surfaces without a texture are drawn by a build that fetches none: a box with a white texture must come
    /// out as it does without one, and one with a dark texture dark.
    /// </summary>
    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_surface_without_a_texture_looks_as_it_would_with_a_white_one_and_a_texture_still_shows(int quality)
    {
        var plain = Shoot(quality, null, ShowcaseScene.RedBox);
        var white = Shoot(quality, _ => TextureRed(Dentworks.Engine.Color.White), ShowcaseScene.RedBox);
        var dark = Shoot(quality, _ => TextureRed(new Dentworks.Engine.Color(0.1f, 0.1f, 0.1f)), ShowcaseScene.RedBox);

        var differ = 0;
        for (var i = 0; i < plain.Pixels.Length; i++)
        {
            var a = plain.Pixels[i];
            var b = white.Pixels[i];
            if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 2)
            {
                differ++;
            }
        }

        Assert.Equal(0, differ);
        var red = plain.At(0);
        Assert.True(red.R > 90 && red.R > red.G * 2, $"the plain box should be red: {red}");
        Assert.True(Brightness(dark.At(0)) < Brightness(red) / 3, $"the dark-textured box: {dark.At(0)}, plain {red}");
    }

    private static void TextureRed(Dentworks.Engine.Color texel)
    {
        var texture = new Dentworks.Engine.Texture2D(4, 4, "Flat");
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                texture.SetPixel(x, y, texel);
            }
        }

        texture.Apply();
        GameObject.Find("Red")!.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = texture;
    }

    private WindowShot Shoot(int quality, Action<Camera>? place, params Vector3[] points) =>
        WindowShot.Take(folder, Width, Height, quality, scene =>
        {
            var camera = ShowcaseScene.Build(scene);
            place?.Invoke(camera);
            return camera;
        }, points);
}
