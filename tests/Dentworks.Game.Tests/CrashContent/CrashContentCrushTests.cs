/*
 * Drives whole cars through a headless host and judges them by the crush depths, mesh vertices,
 * loose panels and engine health they end with. Wall and door tests go through WallHit and
 * DoorHit, which load the crash-test scene, set up its CrashTestDriver and run at 20 ms a frame.
 * The kerb, jump and roof tests instead settle a Sedan from HandlingFixtures and set its body's
 * motion directly. Each run creates and disposes its own host, so no damage carries over, and
 * results have to be read out before that host goes.
 */
using Dentworks.Content;
using Dentworks.Game.Tests.Handling;

namespace Dentworks.Game.Tests;

/// <summary>
/// The CrashTest Sedan into the wall at crash-test speeds, a parking knock, and a car driven over kerbs and landed
/// from a jump: the crush zones take the energy of hard hits and leave everything else rigid.
/// </summary>
public sealed class CrashContentCrushTests
{
    [Theory]
    // km/h, crush range (m), range of the time from first crush to standstill (ms, whole 20 ms frames)
    [InlineData(30f, 0.10f, 0.30f, 20f, 120f)]
    [InlineData(56f, 0.45f, 0.75f, 60f, 140f)]
    [InlineData(80f, 0.80f, 1.20f, 40f, 140f)]
    public void A_wall_hit_crushes_the_front_as_deep_and_as_long_as_its_speed_asks(float kmh, float minCrush, float maxCrush, float minPulse, float maxPulse)
    {
        var run = WallHit(kmh / 3.6f);

        // Checks that the car arrived at the speed asked before its crush is judged: the 56 km/h
        // row accepts 54 to 59.
        Assert.InRange(run.ImpactKmh, kmh - 2f, kmh + 3f);
        Assert.InRange(run.FrontCrush, minCrush, maxCrush);
        // FrontCrush is measured on the mesh and BodyCrush is reported by the rigidbody, so this
        // ties the two together, with 5 cm of slack at either end.
        Assert.InRange(run.BodyCrush, minCrush - 0.05f, maxCrush + 0.05f);
        // The pulse is 0 when no crush or no standstill was seen, so the lower bound also fails a
        // run that missed either.
        Assert.InRange(run.PulseMs, minPulse, maxPulse);
        Assert.Equal(0f, run.RearCrush);
    }

    [Fact]
    public void At_56_kmh_the_cabin_stays_whole_and_the_engine_is_badly_hurt_while_80_kmh_reaches_the_cabin()
    {
        var at56 = WallHit(56f / 3.6f);
        var at80 = WallHit(80f / 3.6f);

        Assert.True(at56.CabinIntrusion < 0.05f, $"the cabin moved in {at56.CabinIntrusion} m at 56 km/h");
        Assert.True(at56.EngineHealth < 0.5f, $"engine at {at56.EngineHealth:P0} after 56 km/h");
        Assert.True(at80.CabinIntrusion > 0.1f, $"the cabin moved in {at80.CabinIntrusion} m at 80 km/h");
        // Compared with the other run rather than a fixed figure, so retuning the engine's damage
        // keeps this valid as long as the faster hit hurts more.
        Assert.True(at80.EngineHealth < at56.EngineHealth);
        Assert.Contains(CarParts.BumperFront, at56.LoosePanels);
    }

    [Fact]
    public void A_parking_knock_at_5_kmh_leaves_no_more_than_a_scratch()
    {
        var run = WallHit(5f / 3.6f, startGap: 1.5f);

        // The body must report exactly no crush, while the mesh may still be dented by up to 2 cm.
        Assert.Equal(0f, run.BodyCrush);
        Assert.True(run.FrontCrush < 0.02f, $"the front moved back {run.FrontCrush} m");
        Assert.Empty(run.LoosePanels);
        Assert.True(run.EngineHealth > 0.99f, $"engine at {run.EngineHealth:P0}");
    }

    [Fact]
    public void Kerbs_taken_at_speed_and_a_landing_from_a_jump_never_crush()
    {
        using var host = HandlingFixtures.Host();
        var control = new ScriptedCarControl();
        var car = HandlingFixtures.SettledCar(host, CarTemplates.SedanPath, control);
        var body = car.RB;
        var start = car.Transform.Position;

        // Kerbs 15 cm high across the road, square and at a slant, taken at 50 km/h.
        for (var i = 0; i < 4; i++)
        {
            var kerb = new GameObject($"Kerb {i}");
            // Kerbs stand 20, 35, 50 and 65 m ahead, so passing the 70 m mark below proves that
            // the car's position is beyond all four.
            kerb.Transform.Position = start + new Vector3(0f, 0.075f, 20f + (i * 15f));
            kerb.Transform.Rotation = Quaternion.Euler(0f, i % 2 == 0 ? 0f : 30f, 0f);
            kerb.AddComponent<BoxCollider>().Size = new Vector3(12f, 0.15f, 0.3f);
        }

        body.Velocity = car.Transform.Forward * (50f / 3.6f);
        // Throttle is needed: 50 km/h is 13.9 m/s, which covers only 69.4 m in 5 s, short of the
        // 70 m asked for.
        control.Acceleration = 0.3f;
        host.RunSeconds(5f);
        Assert.True(car.Transform.Position.Z > start.Z + 70f, "the car did not get over the kerbs");

        // Off the ground at speed, nose a little down, and down onto the road from 1.5 m.
        body.Position = car.Transform.Position + new Vector3(0f, 1.5f, 0f);
        body.Rotation = Quaternion.Euler(6f, 0f, 0f);
        body.Velocity = car.Transform.Forward * 20f;
        host.RunSeconds(3f);

        // Read once, after both the kerbs and the landing, and over every enum value, so crush
        // left on any side by either one shows up.
        foreach (var side in Enum.GetValues<CrushSide>())
        {
            Assert.Equal(0f, body.GetCrushDepth(side));
        }
    }

    [Fact]
    public void A_car_landing_on_its_roof_caves_the_roof_in()
    {
        using var host = HandlingFixtures.Host();
        var car = HandlingFixtures.SettledCar(host, CarTemplates.SedanPath, new ScriptedCarControl());
        var body = car.RB;
        var shell = car.GetComponent<VehicleDamageController>()!.DamageableMeshes.Single(m => m.Transform.GameObject.Name == CarParts.Body);
        // Heights are compared in the mesh's own space, where the roof stays at the highest Y even
        // with the car upside down.
        var roofBefore = shell.Verts.Max(v => v.Y);

        // Upside down, 1.5 m above the road and falling at 7 m/s: a roll-over's landing.
        body.Position = car.Transform.Position + new Vector3(0f, 3f, 0f);
        body.Rotation = Quaternion.Euler(0f, 0f, 180f);
        body.Velocity = new Vector3(0f, -7f, 0f);
        // Any spin left over from settling would tip the car off its roof before it lands.
        body.AngularVelocity = Vector3.Zero;
        host.RunSeconds(1.5f);

        var roof = body.GetCrushDepth(CrushSide.Roof);
        Assert.InRange(roof, 0.05f, 0.35f);
        Assert.Equal(0f, body.GetCrushDepth(CrushSide.Front));
        var roofAfter = shell.Verts.Max(v => v.Y);
        // The visible roof must follow the body's figure: a crush of 0.20 m has to lower the mesh
        // by more than 0.14 m.
        Assert.True(roofBefore - roofAfter > roof * 0.7f, $"the roof came down {roofBefore - roofAfter} m for a crush of {roof} m");
    }

    [Theory]
    // the car that hits the standing Sedan's driver's door at 50 km/h
    [InlineData(CarTemplates.SedanPath)]
    [InlineData(CarTemplates.VanPath)]
    public void A_hit_in_the_door_crushes_the_struck_side_and_a_van_crushes_it_deeper(string bullet)
    {
        var sedan = DoorHit(CarTemplates.SedanPath);
        // The Sedan row reuses the run above; only the van row needs a second one to compare with.
        var other = bullet == CarTemplates.SedanPath ? sedan : DoorHit(bullet);

        Assert.InRange(sedan.Door, 0.15f, 0.4f);
        Assert.True(sedan.BulletFront > 0f, "the striking Sedan's nose took none of the crush");
        if (bullet == CarTemplates.VanPath)
        {
            Assert.True(other.Door > sedan.Door, $"the van crushed the door {other.Door} m, a Sedan {sedan.Door} m");
        }
    }

    private static (float Door, float BulletFront) DoorHit(string bulletPath)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        GameContent.Register(host);
        var scene = host.LoadScene(CrashTestScene.Name, CrashTestScene.Build);
        var target = scene.GetRootGameObjects().Single(g => g.Name == CrashTestScene.TestCarName);
        // The target has to stand still, so its own driver is switched off before any frame runs.
        target.GetComponent<CrashTestDriver>()!.Enabled = false;
        var body = target.GetComponent<Rigidbody>()!;
        var at = new Vector3(0f, 0.05f, 15f);
        body.Position = at;
        target.Transform.Position = at;
        // The driver's eye point gives the door's place along the car, so the hit stays on the
        // door if the cabin is moved.
        var doorZ = target.GetComponent<VehicleController>()!.FirstPersonCameraPos!.LocalPosition.Z;
        // Starts 14 m out on the -X side and is turned 90 degrees to face +X, into the target's
        // left. At 13.9 m/s it arrives in about a second, well within the 3 s run.
        var bullet = EngineObject.Instantiate(host.Resources.LoadTemplate(bulletPath)!, at + new Vector3(-14f, 0f, doorZ), Quaternion.Euler(0f, 90f, 0f));
        var driver = bullet.AddComponent<CrashTestDriver>();
        driver.TargetSpeed = driver.LaunchSpeed = 50f / 3.6f;
        host.RunSeconds(3f);
        return (body.GetCrushDepth(CrushSide.Left), bullet.GetComponent<Rigidbody>()!.GetCrushDepth(CrushSide.Front));
    }

    /// <summary>
    /// A startGap of zero or less keeps the car where the scene put it; a positive one is the
    /// distance in metres from nose to wall.
    /// </summary>
    private static Result WallHit(float speed, float startGap = -1f)
    {
        // The pulse sum at the end multiplies frames by 20 ms, so the two must change together.
        using var host = new HeadlessHost { FrameTime = 0.02f };
        GameContent.Register(host);
        var scene = host.LoadScene(CrashTestScene.Name, CrashTestScene.Build);
        var car = scene.GetRootGameObjects().Single(g => g.Name == CrashTestScene.TestCarName);
        var driver = car.GetComponent<CrashTestDriver>()!;
        driver.TargetSpeed = speed;
        driver.LaunchSpeed = speed;
        var body = car.GetComponent<Rigidbody>()!;
        if (startGap > 0f)
        {
            // A knock at walking pace: start a little short of the wall rather than 40 m out.
            var at = new Vector3(0f, 0.05f, CrashTestScene.WallFaceZ - CarShape.Sedan.FrontZ - startGap);
            body.Position = at;
            car.Transform.Position = at;
        }

        host.RunFrames(1);
        var damage = car.GetComponent<VehicleDamageController>()!;
        var shell = damage.DamageableMeshes.Single(m => m.Transform.GameObject.Name == CarParts.Body);
        // Copied so that the undented shape survives even if damage writes into Verts in place.
        var start = (Vector3[])shell.Verts.Clone();
        var crushFrame = -1;
        var stopFrame = -1;
        for (var frame = 0; frame < 600 && stopFrame < 0; frame++)
        {
            host.Step();
            if (crushFrame < 0 && body.GetCrushDepth(CrushSide.Front) > 0f)
            {
                crushFrame = frame;
            }

            // Zero or negative speed along the car's heading counts as stopped, so a rebound off
            // the wall ends the pulse too.
            if (crushFrame >= 0 && Vector3.Dot(body.Velocity, car.Transform.Forward) <= 0f)
            {
                stopFrame = frame;
            }
        }

        if (crushFrame < 0)
        {
            // No crush (a knock): let it roll into the wall and settle.
            host.RunSeconds(startGap > 0f ? 3f : 1f);
        }

        host.RunSeconds(0.5f);
        float front = 0f, cabin = 0f;
        var was = float.MinValue;
        var now = float.MinValue;
        for (var i = 0; i < start.Length; i++)
        {
            // Tracks the foremost point before and after, which need not be the same vertex once
            // the nose has folded.
            was = MathF.Max(was, start[i].Z);
            now = MathF.Max(now, shell.Verts[i].Z);
            // Only vertices that began at or behind the cowl count as cabin, and only rearward
            // movement: from Z 0.50 to 0.42 gives 0.08 m.
            if (start[i].Z <= CarShape.Sedan.CowlZ)
            {
                cabin = MathF.Max(cabin, start[i].Z - shell.Verts[i].Z);
            }
        }

        front = was - now;
        var loose = damage.DetachableObjects.Where(p => p.IsLoose).Select(p => p.GameObject.Name).ToHashSet();
        var engine = car.GetComponent<CarController>()!.EngineDamageableObject!;
        // Both end frames count: crush in frame 100 and standstill in frame 104 make 5 frames, or
        // 100 ms.
        var pulse = crushFrame >= 0 && stopFrame >= 0 ? (stopFrame - crushFrame + 1) * 20f : 0f;
        return new Result(driver.ImpactSpeed * 3.6f, front, body.GetCrushDepth(CrushSide.Front), body.GetCrushDepth(CrushSide.Rear), pulse, cabin, engine.HealthPercent, loose);
    }

    /// <summary>
    /// Crush and intrusion are in metres and EngineHealth is a fraction, 1 being unhurt.
    /// </summary>
    private sealed record Result(float ImpactKmh, float FrontCrush, float BodyCrush, float RearCrush, float PulseMs, float CabinIntrusion, float EngineHealth, HashSet<string> LoosePanels);
}
