using Dentworks.Content;
using Dentworks.Engine;
using Color = Raylib_cs.Color;

namespace Dentworks.Desktop.Tests;

/// <summary>A car far enough to cover a few pixels, drawn from its parts' coarse index lists and in full, in a real window.</summary>
[Collection(UiWindowCollection.Name)]
public sealed class CoarseMeshWindowTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 360;

    /// <summary>Per channel, what a pixel may move by and still count as the same.</summary>
    private const int ChannelTolerance = 40;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "dentworks-coarse-" + Guid.NewGuid().ToString("N"));

    public CoarseMeshWindowTests() => Directory.CreateDirectory(folder);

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

    /// <param name="crushed">The car is squashed flat once it is on the GPU: the coarse copies must follow, as they do a dent.</param>
    [WindowTheory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void A_far_car_from_coarse_lists_looks_as_it_does_in_full(int quality, bool crushed)
    {
        SceneRenderer? coarse = null;
        SceneRenderer? full = null;
        var withCoarse = Shoot(quality, true, crushed, host => coarse = host.GetSystem<SceneRenderer>());
        var inFull = Shoot(quality, true, crushed, host =>
        {
            full = host.GetSystem<SceneRenderer>()!;
            full.CoarseMeshes = false;
        });
        var empty = Shoot(quality, false, false, null);

        // The ground and, at High, the shadow map's share are the same in both.
        Assert.True(coarse!.Triangles < full!.Triangles - 2000, $"{coarse.Triangles} triangles coarse, {full.Triangles} in full");
        var car = 0;
        var off = 0;
        var report = new List<string>();
        for (var i = 0; i < inFull.Pixels.Length; i++)
        {
            if (Difference(inFull.Pixels[i], empty.Pixels[i]) > ChannelTolerance)
            {
                car++;
            }

            if (Difference(withCoarse.Pixels[i], inFull.Pixels[i]) > ChannelTolerance)
            {
                off++;
                if (report.Count < 8)
                {
                    report.Add($"({i % Width},{i / Width}) {withCoarse.Pixels[i]} vs {inFull.Pixels[i]}");
                }
            }
        }

        Assert.True(car >= (crushed ? 100 : 150), $"the car covers only {car} pixels");
        // Its outline may move by a pixel here and there; a hole or a dark panel would be far more.
        Assert.True(off <= car * 0.12f, $"{off} of the car's {car} pixels differ: {string.Join(", ", report)}");
    }

    private WindowShot Shoot(int quality, bool withCar, bool crushed, Action<DesktopHost>? configure) =>
        WindowShot.Take(folder, Width, Height, quality, configure, scene =>
        {
            var model = CarModelBuilder.Build(CarShape.Sedan);
            var camera = SunShadowScene.BuildCar(scene, 42f, true, model);
            foreach (var part in model.Parts)
            {
                // The parts dent in play: drawn on their own, never merged with the ground.
                part.Mesh.MarkDynamic();
            }

            if (crushed)
            {
                foreach (var renderer in EngineObject.FindObjectsOfType<MeshRenderer>())
                {
                    if (renderer.GameObject.Name != "Ground")
                    {
                        renderer.GameObject.AddComponent<CrushLater>();
                    }
                }
            }

            if (!withCar)
            {
                foreach (var renderer in EngineObject.FindObjectsOfType<MeshRenderer>())
                {
                    if (renderer.GameObject.Name != "Ground")
                    {
                        renderer.GameObject.SetActive(false);
                    }
                }
            }

            // About 14 pixels of radius for the car: below the size where the coarse lists take over.
            camera.Transform.Position = new Vector3(18f, 9f, -48f);
            camera.Transform.LookAt(new Vector3(0f, 0.7f, 0f));
            return camera;
        });

    /// <summary>On its second frame, once the first was drawn, squashes its mesh to six tenths of its height.</summary>
    private sealed class CrushLater : Behaviour
    {
        private int frames;

        public override void Update()
        {
            if (++frames != 2)
            {
                return;
            }

            var mesh = GetComponent<MeshFilter>()!.SharedMesh!;
            var vertices = mesh.Vertices;
            for (var i = 0; i < vertices.Length; i++)
            {
                vertices[i].Y *= 0.6f;
            }

            mesh.SetVertices(vertices);
        }
    }

    private static int Difference(Color a, Color b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
}
