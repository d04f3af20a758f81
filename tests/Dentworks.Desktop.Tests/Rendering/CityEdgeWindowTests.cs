using Dentworks.Content;
using Dentworks.Engine;
using Dentworks.Game;
using Camera = Dentworks.Engine.Camera;
using Color = Raylib_cs.Color;

namespace Dentworks.Desktop.Tests;

/// <summary>The City's edge drawn in a real window, seen from the ring road the way a driver meets it.</summary>
[Collection(UiWindowCollection.Name)]
public sealed class CityEdgeWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "dentworks-edge-" + Guid.NewGuid().ToString("N"));

    public CityEdgeWindowTests() => Directory.CreateDirectory(folder);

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
    public void From_the_ring_road_a_grey_barrier_stands_before_green_hills_that_hide_the_horizon()
    {
        const float X = 70f;
        var barrierFace = new Vector3(X, 0.65f, -CityEdge.BarrierLine + 0.17f);
        var slope = new Vector3(X - 6f, 0f, -CityEdge.Rim - 16f);
        slope.Y = CityEdge.Height(slope.X, slope.Z) + 0.05f;

        var shot = WindowShot.Take(folder, Width, Height, 1, scene =>
        {
            GameContent.Register(GameHost.Current);
            CityScene.Build(scene);

            // The player's car falls out of the world as the scene starts: it is put on the lane ahead, and told so.
            var car = GameObject.FindWithTag(CityScene.PlayerTag)!;
            car.Transform.Position = new Vector3(X + 3f, -50f, CityLayout.RoadCentre(0) - 2f);

            // Drawn after the chase camera, so this is the view read back.
            var go = new GameObject("Edge camera");
            go.Transform.Position = new Vector3(X, 2.2f, CityLayout.RoadCentre(0) + 5f);
            go.Transform.LookAt(new Vector3(X, 3f, -CityEdge.Rim - 60f));
            var camera = go.AddComponent<Camera>();
            camera.FieldOfView = 55f;
            camera.FarClipPlane = 1400f;
            camera.ClearColor = new Dentworks.Engine.Color(0.62f, 0.74f, 0.86f);
            camera.Depth = 10f;
            return camera;
        }, barrierFace, slope);

        var barrier = shot.At(0);
        var hill = shot.At(1);
        Assert.True(Spread(barrier) < 40 && Brightness(barrier) > 200, $"the barrier should be concrete grey: {barrier} at {shot.Points[0]}");
        Assert.True(hill.G > hill.R + 10 && hill.G > hill.B + 10, $"the embankment should be green: {hill} at {shot.Points[1]}");

        // The hills rise above the barrier into the view, well above the horizon line straight ahead.
        var aboveBarrier = shot.Pixel((int)shot.Points[0].X, (int)shot.Points[0].Y - (Height / 6));
        Assert.True(aboveBarrier.G > aboveBarrier.B, $"above the barrier should be hillside, not sky: {aboveBarrier}");
    }

    private static int Brightness(Color c) => c.R + c.G + c.B;

    private static int Spread(Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));
}
