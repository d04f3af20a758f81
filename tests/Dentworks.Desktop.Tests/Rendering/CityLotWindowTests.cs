using Dentworks.Content;
using Dentworks.Engine;
using Camera = Dentworks.Engine.Camera;
using Color = Raylib_cs.Color;

namespace Dentworks.Desktop.Tests;

/// <summary>The City's lot drawn in a real window from above its south-east corner: the fuel station and the road works.</summary>
[Collection(UiWindowCollection.Name)]
public sealed class CityLotWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "dentworks-lot-" + Guid.NewGuid().ToString("N"));

    public CityLotWindowTests() => Directory.CreateDirectory(folder);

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

    [WindowFact]
    public void The_fuel_station_and_the_road_works_show_their_colours_where_they_stand()
    {
        var station = CityFuelStation.Centre;
        var top = CityLayout.CurbHeight;

        // The red band along the canopy's south edge, the yellow side of a fuel drum, and the red end block of a
        // barrier board on the works' south side.
        var band = new Vector3(station.X, top + CityFuelStation.CanopyHeight + 0.35f, station.Y - 5.02f);
        var drum = CityFuelStation.DrumSpots[0] + new Vector3(0f, 0.75f, -0.3f);
        var (segment, yaw) = CityRoadworks.Segments.Where(s => s.Yaw == 180f).MinBy(s => MathF.Abs(s.Position.X - CityRoadworks.Centre.X));
        var board = segment + Vector3.Transform(new Vector3(-PropTemplates.BarrierLength * 0.5f + 0.125f, 0.85f, 0.03f), Quaternion.Euler(0f, yaw, 0f));
        var shot = WindowShot.Take(folder, Width, Height, 2, Build, band, drum, board);

        Assert.All(shot.Points, p => Assert.True(p.X is > 0f and < Width && p.Y is > 0f and < Height, $"{p} is off the screen"));
        Assert.True(Near(shot, 0, IsRed), $"no red canopy band near {shot.Points[0]}: {shot.At(0)}");
        Assert.True(Near(shot, 1, c => c.R > c.B + 60 && c.G > c.B + 40), $"no yellow fuel drum near {shot.Points[1]}: {shot.At(1)}");
        Assert.True(Near(shot, 2, IsRed), $"no red barrier block near {shot.Points[2]}: {shot.At(2)}");
    }

    private static bool IsRed(Color c) => c.R > c.G + 50 && c.R > c.B + 50;

    // Small things far off cover a few pixels: look around the point's pixel rather than at it alone.
    private static bool Near(WindowShot shot, int point, Func<Color, bool> test)
    {
        var (x, y) = ((int)MathF.Round(shot.Points[point].X), (int)MathF.Round(shot.Points[point].Y));
        for (var dy = -3; dy <= 3; dy++)
        {
            for (var dx = -3; dx <= 3; dx++)
            {
                if (test(shot.Pixel(x + dx, y + dy)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The City as the game builds it, without the player's rig, seen by its main camera from above the lot's south-east corner.</summary>
    private static Camera Build(Scene scene)
    {
        GameContent.Register(GameHost.Current);
        CityScene.Build(scene);

        // No player rig: its chase camera and dashboard would film the start instead.
        foreach (var controller in EngineObject.FindObjectsOfType<Dentworks.Game.GameController>(includeInactive: true))
        {
            controller.Enabled = false;
        }

        var camera = EngineObject.FindObjectsOfType<CityOrbitCamera>(includeInactive: true).Single();
        camera.Enabled = false;
        camera.GameObject.SetActive(true);
        var view = camera.GetComponent<Camera>()!;
        var corner = new Vector3(CityLayout.BlockMax(CityLayout.LotI), 0f, CityLayout.BlockMin(CityLayout.LotJ));
        view.Transform.Position = corner + new Vector3(-13f, 13f, -5f);
        view.Transform.LookAt(new Vector3(CityFuelStation.Centre.X, 0f, -3f));
        return view;
    }
}
