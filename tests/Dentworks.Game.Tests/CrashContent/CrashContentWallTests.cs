using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>The CrashTest scene run headless: the Sedan driven into the wall by its scripted driver.</summary>
public sealed class CrashContentWallTests
{
    // The nose is the part of the body ahead of the front axle; the tail is behind the rear one.
    private const float FrontFromZ = 1.4f;
    /// <summary>
    /// Vertices between the two limits, from -1.36 to 1.4, belong to neither end and go unmeasured.
    /// </summary>
    private const float RearToZ = -1.36f;

    [Fact]
    public void At15MetresPerSecondTheFrontCaves_InTheEngineIsHurtAndAPanelComesLoose()
    {
        var run = Crash(15f);
        Assert.InRange(run.ImpactSpeed, 14f, 16.5f);
        // The front crushes as deep as the energy asks: about 0.55 m at 54 km/h.
        Assert.InRange(run.FrontDent, 0.4f, 0.75f);
        Assert.Equal(0f, run.RearMove);
        Assert.True(run.EngineHealth < 100f, $"engine health {run.EngineHealth}");
        Assert.True(run.LoosePanels.Contains(CarParts.BumperFront) || run.LoosePanels.Contains(CarParts.Hood), string.Join(", ", run.LoosePanels));
        Assert.DoesNotContain(CarParts.BumperRear, run.LoosePanels);
        Assert.DoesNotContain(CarParts.TrunkLid, run.LoosePanels);
    }

    [Fact]
    public void At5MetresPerSecondTheDentIsSmallerAndEverythingStaysOn()
    {
        var fast = Crash(15f);
        var slow = Crash(5f);
        Assert.InRange(slow.ImpactSpeed, 4.5f, 6f);
        Assert.True(slow.FrontDent < fast.FrontDent * 0.5f, $"dent at 5 m/s {slow.FrontDent}, at 15 m/s {fast.FrontDent}");
        Assert.Equal(0f, slow.RearMove);
        Assert.Empty(slow.LoosePanels);
    }

    private static Result Crash(float speed)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        GameContent.Register(host);
        var scene = host.LoadScene(CrashTestScene.Name, CrashTestScene.Build);
        var car = scene.GetRootGameObjects().Single(g => g.Name == CrashTestScene.TestCarName);
        var driver = car.GetComponent<CrashTestDriver>()!;
        driver.TargetSpeed = speed;
        // The launch speed is capped so that the 5 m/s run cannot start faster than its target; a
        // lower preset stays as it is.
        driver.LaunchSpeed = MathF.Min(speed, driver.LaunchSpeed);
        host.RunFrames(1);
        var damage = car.GetComponent<VehicleDamageController>()!;
        var body = damage.DamageableMeshes.Single(m => m.Transform.GameObject.Name == CarParts.Body);
        // The shape at rest has to be copied before the crash. Vertices deformed in place would
        // otherwise be compared with themselves and show no dent.
        var start = (Vector3[])body.Verts.Clone();

        // 40 m at 5 m/s takes 8 s; the car then rests against the wall.
        host.RunSeconds(10f);
        Assert.True(driver.Crashed, $"the car did not reach the wall (z = {car.Transform.Position.Z})");

        float dent = 0f, rear = 0f;
        for (var i = 0; i < start.Length; i++)
        {
            var moved = body.Verts[i] - start[i];
            if (start[i].Z > FrontFromZ)
            {
                // The nose points along +Z, so a vertex pushed from 2.0 back to 1.8 moves by -0.2
                // and counts as a dent of 0.2. Forward movement is ignored here, whereas the tail
                // counts movement in any direction.
                dent = MathF.Max(dent, -moved.Z);
            }
            else if (start[i].Z < RearToZ)
            {
                rear = MathF.Max(rear, moved.Length());
            }
        }

        var loose = damage.DetachableObjects.Where(p => p.IsLoose).Select(p => p.GameObject.Name).ToHashSet();
        var engine = car.GetComponent<CarController>()!.EngineDamageableObject!;
        return new Result(driver.ImpactSpeed, dent, rear, engine.Health, loose);
    }

    private sealed record Result(float ImpactSpeed, float FrontDent, float RearMove, float EngineHealth, HashSet<string> LoosePanels);
}
