/*
 * Renders a small scene once in a real window and compares pixels at chosen world points. The test
 * passes those points to Shoot, which has WindowShot build the scene through Build and return a
 * shot whose At(i) gives the pixel for the i-th point. Build and the test share the position and
 * size constants, so moving an effect moves its sample too. Checks compare channels or
 * neighbouring pixels rather than exact colours, which leaves room for lighting and fog.
 */
using Dentworks.Engine;
using Raylib_cs;
using Camera = Dentworks.Engine.Camera;
using Color = Dentworks.Engine.Color;
using Pixel = Raylib_cs.Color;

namespace Dentworks.Desktop.Tests;

/// <summary>Particles and a skid mark drawn in a real window, read back from the screenshot where the camera puts them.</summary>
[Collection(UiWindowCollection.Name)]
public sealed class EffectsWindowTests : IDisposable
{
    private const int Width = 960;
    private const int Height = 540;
    private const float PuffSize = 1.6f;

    private static readonly Vector3 CameraPosition = new(0f, 4f, -8f);
    private static readonly Vector3 Green = new(-2f, 1.2f, 1f);
    private static readonly Vector3 Box = new(2.2f, 1f, 4f);
    private static readonly Vector3 BehindBox = new(2.2f, 1f, 7f);
    private static readonly Vector3 Flame = new(2.2f, 1.3f, 2.4f);
    private static readonly Vector3 NearSmoke = new(-4.5f, 3f, 6f);

    // Half and nine tenths of quality 1's draw distance (400 m) away, a little above the horizon.
    private static readonly Vector3 MidSmoke = new(-15f, 8f, 192f);
    private const float MidSmokeSize = 16f;
    /// <summary>
    /// The camera stands at z = -8, so this is 360 m ahead, and the middle puff at 192 is 200 m
    /// ahead. Sizes grow with distance, 16 / 200 and 30 / 360, so both cover about the same part of
    /// the picture.
    /// </summary>
    private static readonly Vector3 FarSmoke = new(30f, 12f, 352f);
    private const float FarSmokeSize = 30f;

    private const float SkidX = 0.5f;
    private const float SkidWidth = 0.7f;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "dentworks-effects-" + Guid.NewGuid().ToString("N"));

    public EffectsWindowTests() => Directory.CreateDirectory(folder);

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
    public void Puffs_and_a_skid_mark_show_blended_depth_tested_and_fogged()
    {
        // The offset is 0.72 m on each axis, inside the puff's square of half size 0.8 but about
        // 1.02 m from its centre, outside the circle.
        var greenCorner = Green + new Vector3(0.9f, 0.9f, 0f) * (PuffSize * 0.5f);
        // The same sine as the trail in Build, so the samples stay on the middle of the wiggling
        // strip.
        var skid = new[] { -1f, 1f, 3f, 5f }.Select(z => new Vector3(SkidX + 0.1f * MathF.Sin(z), 0f, z)).ToArray();
        // Moved 1.2 m aside, well past the strip's half width of 0.35 m, to sample bare ground at
        // the same depth.
        var besideSkid = skid.Select(p => p - new Vector3(1.2f, 0f, 0f)).ToArray();
        // The order fixes the indices used below: 0 to 6 are the single points, 7 to 10 the skid
        // mark, and 11 to 14 the ground beside it.
        var shot = Shoot([Green, greenCorner, BehindBox, Flame, NearSmoke, MidSmoke, FarSmoke, .. skid, .. besideSkid]);

        var green = shot.At(0);
        Assert.True(green.G > green.R + 80 && green.G > green.B + 80, $"the middle of an alpha puff shows its colour: {green}");
        var corner = shot.At(1);
        Assert.True(corner.G < corner.R + 40, $"a puff is round: the corner of its square shows what is behind: {corner}");

        // Depth tested: the green puff behind the box is hidden; the additive flame in front of it adds to its blue.
        var box = shot.At(2);
        Assert.True(box.B > box.R + 40 && box.G < box.B, $"the box hides the puff behind it: {box}");
        var flame = shot.At(3);
        // Additive light can only raise a channel, so red must climb while blue may not fall by
        // more than a small margin. Alpha blending would have covered the blue.
        Assert.True(flame.R > box.R + 80 && flame.B >= box.B - 20, $"additive flame {flame} over the box {box}");

        // Fog: black smoke is dark near by, half faded half way to the draw distance, all but gone near it.
        Assert.True(Brightness(shot.At(4)) < 120, $"near smoke: {shot.At(4)}");
        // The sky 60 pixels to the side is the reference, which makes the fog checks relative to
        // the background at that height.
        var (mid, midSky) = (shot.At(5), shot.At(5, dx: 60));
        Assert.InRange(Brightness(mid), Brightness(midSky) * 0.45f, Brightness(midSky) * 0.9f);
        var (far, farSky) = (shot.At(6), shot.At(6, dx: 60));
        Assert.True(Brightness(far) > Brightness(farSky) * 0.85f, $"far smoke {far} against the sky beside it {farSky}");

        for (var i = 0; i < 4; i++)
        {
            var mark = shot.At(7 + i);
            var ground = shot.At(11 + i);
            // The mark's colour is strong in red and blue and weak in green, while the ground is
            // nearly grey, so comparing channels tells them apart under any brightness.
            Assert.True(mark.R > mark.G + 80 && mark.B > mark.G + 60, $"the skid mark at z {skid[i].Z}: {mark}, ground beside it {ground}");
            Assert.True(Math.Abs(ground.R - ground.G) < 30, $"the ground beside the mark: {ground}");
        }
    }

    private static int Brightness(Pixel c) => c.R + c.G + c.B;

    /// <summary>
    /// Hands the camera back through the callback, as the caller needs it to place the sample
    /// points on the screen.
    /// </summary>
    private static void Build(Scene scene, Action<Camera> found)
    {
        _ = scene;
        var camera = new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = CameraPosition;
        camera.Transform.LookAt(new Vector3(0f, 0.5f, 3f));
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 1000f;
        camera.ClearColor = ShowcaseScene.SkyColor;
        found(camera);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.LookAt(sun.Transform.Position + ShowcaseScene.SunTravel);

        ShowcaseScene.Add("Ground", TestMeshes.Plane(800f, 40), ShowcaseScene.Material("Ground", new Color(0.55f, 0.55f, 0.52f), 0.1f), Vector3.Zero);
        ShowcaseScene.Add("Box", TestMeshes.Cube(), ShowcaseScene.Material("Blue", ShowcaseScene.Blue, 0.3f), Box, new Vector3(2f));

        var puffs = Emitter("Puffs", EffectBlendMode.Alpha);
        Puff(puffs, Green, PuffSize, new Color(0.1f, 0.85f, 0.2f));
        Puff(puffs, BehindBox, PuffSize, new Color(0.1f, 0.85f, 0.2f));
        Puff(puffs, NearSmoke, PuffSize, new Color(0.05f, 0.05f, 0.05f));
        Puff(puffs, MidSmoke, MidSmokeSize, new Color(0.05f, 0.05f, 0.05f));
        Puff(puffs, FarSmoke, FarSmokeSize, new Color(0.05f, 0.05f, 0.05f));
        // The blend mode belongs to the emitter, so the additive flame needs one of its own.
        Puff(Emitter("Flame", EffectBlendMode.Additive), Flame, PuffSize, new Color(1f, 0.5f, 0.1f));

        var trail = new GameObject("Wheel").AddComponent<TrailRenderer>();
        // The strip consists only of the points added below, and the long lifetime keeps them from
        // expiring before the screenshot.
        trail.Emitting = false;
        trail.Time = 1000f;
        trail.Alignment = TrailAlignment.TransformUp;
        trail.StartWidth = SkidWidth;
        trail.EndWidth = SkidWidth;
        trail.StartColor = new Color(0.85f, 0.1f, 0.75f);
        trail.EndColor = trail.StartColor;
        // Runs from -3 to 8, beyond the samples at -1 to 5, so no sample falls on an end of the
        // strip. Steps of 0.5 are exact in a float, so the last point is not lost to rounding.
        for (var z = -3f; z <= 8f; z += 0.5f)
        {
            // A gentle wiggle, so the strip has bends to join.
            trail.AddPosition(new Vector3(SkidX + 0.1f * MathF.Sin(z), 0f, z));
        }
    }

    private static ParticleSystem Emitter(string name, EffectBlendMode blend)
    {
        var system = new GameObject(name).AddComponent<ParticleSystem>();

        // Only the puffs placed by hand: the scene goes live after it is built, and would start the emitter then.
        system.Main.PlayOnAwake = false;
        system.Stop(clear: true);
        system.Main.GravityModifier = 0f;
        system.Main.SimulationSpace = ParticleSimulationSpace.World;
        system.BlendMode = blend;
        return system;
    }

    private static void Puff(ParticleSystem system, Vector3 position, float size, Color color) =>
        system.Emit(new EmitParams { Position = position, Velocity = Vector3.Zero, StartSize = size, StartLifetime = 100f, StartColor = color }, 1);

    private WindowShot Shoot(Vector3[] points) =>
        WindowShot.Take(folder, Width, Height, 1, scene =>
        {
            Camera? camera = null;
            Build(scene, c => camera = c);
            // Build invokes the callback before it returns, so the camera is set by now.
            return camera!;
        }, points);
}
