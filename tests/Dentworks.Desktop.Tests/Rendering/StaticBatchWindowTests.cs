using Dentworks.Engine;
using Camera = Dentworks.Engine.Camera;
using Color = Raylib_cs.Color;

namespace Dentworks.Desktop.Tests;

/// <summary>
/// Static geometry merged into batches, read from a real window: the merged picture is the picture of every
/// renderer drawn on its own, a static object that moves or goes away after the merge is drawn where it now is,
/// and the quality levels draw by different paths.
/// </summary>
[Collection(UiWindowCollection.Name)]
public sealed class StaticBatchWindowTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 360;

    /// <summary>Per channel: the merged vertices are transformed on the CPU instead of in the shader, so edges may round differently.</summary>
    private const int ChannelTolerance = 6;

    /// <summary>Share of pixels allowed past <see cref="ChannelTolerance"/>: a pixel-wide seam along a few edges, no more.</summary>
    private const double OffShare = 0.002;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "dentworks-batch-" + Guid.NewGuid().ToString("N"));

    public StaticBatchWindowTests() => Directory.CreateDirectory(folder);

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

    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Merged_static_geometry_draws_the_same_picture_as_each_renderer_on_its_own(int quality)
    {
        Probe? merged = null;
        Probe? single = null;
        var withBatches = WindowShot.Take(folder, Width, Height, quality, null, scene =>
        {
            var camera = ShowcaseScene.Build(scene);
            merged = camera.GameObject.AddComponent<Probe>();
            return camera;
        });
        var withoutBatches = WindowShot.Take(folder, Width, Height, quality, host => host.GetSystem<SceneRenderer>()!.StaticBatching = false, scene =>
        {
            var camera = ShowcaseScene.Build(scene);
            single = camera.GameObject.AddComponent<Probe>();
            return camera;
        });

        // Everything but the glass (transparent, drawn sorted on its own) is static and opaque.
        Assert.True(merged!.BatchedRenderers >= 30, $"only {merged.BatchedRenderers} renderers were merged");
        Assert.Equal(0, single!.BatchedRenderers);
        Assert.True(merged.DrawCalls < single.DrawCalls, $"{merged.DrawCalls} draw calls merged, {single.DrawCalls} without");

        var off = 0;
        var worst = 0;
        for (var i = 0; i < withBatches.Pixels.Length; i++)
        {
            var d = Difference(withBatches.Pixels[i], withoutBatches.Pixels[i]);
            worst = Math.Max(worst, d);
            if (d > ChannelTolerance)
            {
                off++;
            }
        }

        Assert.True(off <= OffShare * withBatches.Pixels.Length, $"{off} pixels differ by more than {ChannelTolerance} (worst {worst})");
    }

    [WindowTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_cell_seen_in_part_draws_the_parts_in_view_and_the_same_picture(int quality)
    {
        Probe? merged = null;
        Probe? single = null;
        var withBatches = WindowShot.Take(folder, Width, Height, quality, null, scene =>
        {
            var camera = CornerOfACell(scene);
            merged = camera.GameObject.AddComponent<Probe>();
            return camera;
        });
        var withoutBatches = WindowShot.Take(folder, Width, Height, quality, host => host.GetSystem<SceneRenderer>()!.StaticBatching = false, scene =>
        {
            var camera = CornerOfACell(scene);
            single = camera.GameObject.AddComponent<Probe>();
            return camera;
        });

        Assert.True(merged!.BatchedRenderers > 20, $"only {merged.BatchedRenderers} renderers were merged");
        if (quality < 2)
        {
            // Without a shadow map every triangle drawn is one in view: the parts behind the camera stay out.
            Assert.True(merged.Triangles < single!.Triangles * 0.8, $"{merged.Triangles} triangles merged, {single.Triangles} without");
        }

        var off = 0;
        for (var i = 0; i < withBatches.Pixels.Length; i++)
        {
            if (Difference(withBatches.Pixels[i], withoutBatches.Pixels[i]) > ChannelTolerance)
            {
                off++;
            }
        }

        Assert.True(off <= OffShare * withBatches.Pixels.Length, $"{off} pixels differ by more than {ChannelTolerance}");
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_static_object_moved_or_hidden_after_the_merge_is_drawn_where_it_now_is(bool moved)
    {
        // The red box goes three metres towards the middle, or away, one frame after the merge.
        var before = ShowcaseScene.RedBox + new Vector3(0.5f, 0f, 0f);
        var after = before - new Vector3(3f, 0f, 0f);
        Later? later = null;
        var shot = WindowShot.Take(folder, Width, Height, 1, null, scene =>
        {
            var camera = ShowcaseScene.Build(scene);
            var red = GameObject.Find("Red")!;
            later = red.AddComponent<Later>();
            later.Moved = moved;
            later.By = after - before;
            return camera;
        }, before, after);

        Assert.True(later!.BatchedWhenChanged > 0, "nothing had been merged when the box moved");
        Assert.False(Red(shot.At(0)), $"where the box was: {shot.At(0)}");
        Assert.Equal(moved, Red(shot.At(1)));
    }

    public static TheoryData<int, bool, bool> Paths => new()
    {
        // level, draws the sun's shadow map, lit by the cheap path
        { 0, false, true },
        { 1, false, false },
        { 2, true, false },
        { 3, true, false },
    };

    [WindowTheory]
    [MemberData(nameof(Paths))]
    public void Each_level_draws_by_its_own_path(int quality, bool shadows, bool simple)
    {
        SceneRenderer? renderer = null;
        WindowShot.Take(folder, Width, Height, quality, host => renderer = host.GetSystem<SceneRenderer>(), ShowcaseScene.Build);

        Assert.Equal(shadows, renderer!.ShadowsDrawn);
        Assert.Equal(shadows, renderer.ShadowDrawCalls > 0);
        Assert.Equal(shadows, (renderer.VariantsUsed & LitVariant.Shadows) != 0);
        Assert.Equal(simple, (renderer.VariantsUsed & LitVariant.Simple) != 0);
    }

    /// <summary>
    /// A dense ground filling one cell and rows of posts on it, seen from its middle towards a corner:
    /// the parts beside and behind the camera are out of view, those ahead in it and in the sun's cascades.
    /// </summary>
    private static Camera CornerOfACell(Scene scene)
    {
        _ = scene;
        var camera = new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(32f, 4f, 30f);
        camera.Transform.LookAt(new Vector3(60f, 0f, 64f));
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 1000f;
        camera.ClearColor = ShowcaseScene.SkyColor;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = true;
        sun.Transform.LookAt(sun.Transform.Position + ShowcaseScene.SunTravel);

        var half = StaticBatches.CellSize * 0.5f;
        ShowcaseScene.Add("Ground", TestMeshes.Plane(StaticBatches.CellSize - 2f, 48), ShowcaseScene.Material("Ground", ShowcaseScene.GroundColor, 0.1f), new Vector3(half, 0f, half));
        var post = ShowcaseScene.Material("Post", new Dentworks.Engine.Color(0.7f, 0.3f, 0.2f), 0.3f);
        var cube = TestMeshes.Cube();
        for (var x = 4f; x < StaticBatches.CellSize; x += 8f)
        {
            for (var z = 4f; z < StaticBatches.CellSize; z += 8f)
            {
                ShowcaseScene.Add("Post", cube, post, new Vector3(x, 1f, z), new Vector3(0.8f, 2f, 0.8f));
            }
        }

        return camera;
    }

    private static int Difference(Color a, Color b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    private static bool Red(Color c) => c.R > 90 && c.R > c.G * 2 && c.R > c.B * 2;

    /// <summary>What the renderer did in the frame before the last one: the host's systems are shut down once the run ends.</summary>
    private sealed class Probe : Behaviour
    {
        public int BatchedRenderers;
        public int DrawCalls;
        public int Triangles;

        public override void Update()
        {
            var renderer = GameHost.Current.GetSystem<SceneRenderer>()!;
            BatchedRenderers = renderer.BatchedRenderers;
            DrawCalls = renderer.DrawCalls;
            Triangles = renderer.Triangles;
        }
    }

    /// <summary>Moves or hides its object on its third frame, once the renderer has merged the scene.</summary>
    private sealed class Later : Behaviour
    {
        public bool Moved;
        public Vector3 By;
        public int BatchedWhenChanged = -1;
        private int frames;

        public override void Update()
        {
            if (++frames != SceneRenderer.BatchAfterFrames + 1)
            {
                return;
            }

            BatchedWhenChanged = GameHost.Current.GetSystem<SceneRenderer>()!.BatchedRenderers;
            if (Moved)
            {
                Transform.Position += By;
            }
            else
            {
                GameObject.SetActive(false);
            }
        }
    }
}
