/*
 * Loads car templates from a headless host and inspects their components directly, without
 * instantiating a car or running a frame, so a failure points at how a template is put together
 * and not at the physics. The constructor registers the game content before any test asks for a
 * template. xUnit creates the class anew for each case, so every row has its own host and log. The
 * tests cover panels and lamps, glass, engine and gauges, the explosion wiring, and the tuning
 * taken from the damage asset.
 */
using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>The crash components every car template carries, and where they are wired.</summary>
public sealed class CrashContentTemplateTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameTime = 0.02f };

    public CrashContentTemplateTests() => GameContent.Register(host);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each row gives a template, whether it can be driven, and the panels that must come loose.
    /// Panels are named per car because the bodies differ: the trailer has no front bumper or hood,
    /// and the van and trailer have rear doors in place of a trunk lid.
    /// </summary>
    public static TheoryData<string, bool, string[]> Cars => new()
    {
        { CarTemplates.SedanPath, true, [CarParts.BumperFront, CarParts.BumperRear, CarParts.Hood, CarParts.TrunkLid, CarParts.DoorFrontLeft, CarParts.DoorRearRight] },
        { CarTemplates.SportsPath, true, [CarParts.BumperFront, CarParts.BumperRear, CarParts.Hood, CarParts.TrunkLid, CarParts.DoorFrontRight] },
        { CarTemplates.VanPath, true, [CarParts.BumperFront, CarParts.BumperRear, CarParts.Hood, CarParts.RearDoorLeft, CarParts.RearDoorRight] },
        { CarTemplates.TrailerPath, false, [CarParts.BumperRear, CarParts.RearDoorLeft, CarParts.RearDoorRight] },
    };

    [Theory]
    [MemberData(nameof(Cars))]
    public void EveryTemplateHasABodyThatDentsAndPanelsThatHinge(string path, bool drivable, string[] panels)
    {
        _ = drivable;
        var car = host.Resources.LoadTemplate(path)!;
        var damage = car.GetComponent<VehicleDamageController>();
        Assert.NotNull(damage);
        Assert.NotNull(damage.DamageDistanceCurve);
        // Damage must be full at distance 0 and gone at distance 1, each to three decimals; a
        // curve that ended above zero would leave a step at the rim of a dent.
        Assert.Equal(1f, damage.DamageDistanceCurve.Evaluate(0f), 3);
        Assert.Equal(0f, damage.DamageDistanceCurve.Evaluate(1f), 3);
        Assert.True(damage.MaxDeformRadiusInMaxMag > 0f && damage.DeformMultiplier > 0f);

        foreach (var name in panels)
        {
            var panel = car.Transform.Find(name)!.GetComponent<DetachableObject>();
            // A missing component gets this message with the car and panel name, whereas a missing
            // child object already throws on the line before.
            Assert.True(panel is not null, $"{car.Name}: {name} is not detachable");
            Assert.NotEmpty(panel.Joints);
            // A squared length above 0.9 rules out an axis left at zero, and the limits must be on
            // and span a real range for the panel to swing.
            Assert.All(panel.Joints, j => Assert.True(j.hingeAxis.LengthSquared() > 0.9f && j.useLimits && j.minLimit < j.maxLimit));
            Assert.True(panel.LooseForce > 0f && panel.Mass > 0f);
            Assert.True(panel.DamageCheckPoints.Length >= 1);

            // Loose panels need something to collide with; it stays off while the body's hulls carry the hits.
            var collider = Assert.Single(panel.GameObject.GetComponentsInChildren<Collider>(true));
            Assert.False(collider.Enabled);
        }

        // Lamps are picked by name prefix, so renaming the tail lamp objects breaks the count even
        // if the lamps still work.
        var tails = car.GetComponentsInChildren<LightObject>().Where(l => l.GameObject.Name.StartsWith("TailLamp", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, tails.Length);
        Assert.All(car.GetComponentsInChildren<LightObject>(), lamp =>
        {
            Assert.NotNull(lamp.LightGO);
            // The light object must hang directly under its own lamp, so that it moves with that
            // lamp and not with another.
            Assert.Same(lamp.Transform, lamp.LightGO.Transform.Parent);
            Assert.NotNull(lamp.ShardsParticles);
        });
    }

    [Theory]
    [InlineData(CarTemplates.SedanPath, 240f)]
    [InlineData(CarTemplates.SportsPath, 300f)]
    [InlineData(CarTemplates.VanPath, 180f)]
    public void DrivableCarsHaveGlassAnEnginePartAndAGaugeCluster(string path, float maxSpeed)
    {
        var car = host.Resources.LoadTemplate(path)!;
        var windscreen = car.Transform.Find(CarParts.Windscreen)!.GetComponent<GlassDO>();
        Assert.NotNull(windscreen);
        Assert.Equal(0, windscreen.GlassMaterialIndex);
        Assert.NotNull(windscreen.ShardsParticles);
        // Counts all lamps, so with the two tail lamps checked above, two others remain.
        Assert.Equal(4, car.GetComponentsInChildren<LightObject>().Length);

        var controller = car.GetComponent<CarController>()!;
        var engine = controller.EngineDamageableObject;
        Assert.NotNull(engine);
        // The controller's reference has to lead to the named engine part, since the wall tests
        // read engine health through this same property.
        Assert.Equal(CarParts.EnginePart, engine.GameObject.Name);

        // A front hit has to reach it: it sits in the front half of the car.
        Assert.True(engine.Transform.LocalPosition.Z > 0.5f);

        var gauges = car.GetComponentInChildren<DashboardInsideCar>();
        Assert.NotNull(gauges);
        Assert.Equal(maxSpeed, gauges.MaxSpeed);
        Assert.NotNull(gauges.SpeedArrow);
        Assert.NotNull(gauges.RPMArrow);
        // One needle wired to both fields would pass the null checks, so the two are compared as
        // well.
        Assert.NotSame(gauges.SpeedArrow, gauges.RPMArrow);
    }

    [Fact]
    public void TheTrailerHasNoEngineOrGauges()
    {
        var trailer = host.Resources.LoadTemplate(CarTemplates.TrailerPath)!;
        Assert.Null(trailer.GetComponentInChildren<DashboardInsideCar>());
        // Passes both when the trailer has no such child and when the child exists without a
        // DamageableObject.
        Assert.Null(trailer.Transform.Find(CarParts.EnginePart)?.GetComponent<DamageableObject>());
    }

    [Fact]
    public void EveryCarCanBeBlownUpButOnlyTheSedanExplodesOnImpactAndItsEffectsStartOff()
    {
        foreach (var path in new[] { CarTemplates.SportsPath, CarTemplates.VanPath })
        {
            var car = host.Resources.LoadTemplate(path)!;
            var scripted = car.GetComponent<CarExplode_and_CarFireVFX>()!;
            // The component must point at the very car that carries it, not at another template.
            Assert.Same(car, scripted.car);
            Assert.NotNull(car.GetComponent<Animation>()!.Clip);
            Assert.NotEmpty(scripted.carGlassParts);
            Assert.False(scripted.carExplodeVFX!.ActiveSelf);
        }

        Assert.Null(host.Resources.LoadTemplate(CarTemplates.TrailerPath)!.GetComponent<CarExplode_and_CarFireVFX>());

        var sedan = host.Resources.LoadTemplate(CarTemplates.SedanPath)!;
        var vfx = sedan.GetComponent<CarExplode_and_CarFireVFX>()!;
        var router = sedan.GetComponent<TK_ImpactExplosionRouter>()!;
        // The router has to listen to the sensor on the same Sedan; otherwise that car's own hits
        // would not reach it.
        Assert.Same(sedan.GetComponent<TK_CollisionSensorLite>(), router.sensor);
        Assert.False(router.onlyExplodeWhenSensorMarksExplosion);
        Assert.True(router.enableForceOverrides);
        Assert.False(vfx.carExplodeVFX!.ActiveSelf);
        Assert.False(vfx.carFireVFX!.ActiveSelf);
        // The router's lists must hold the same objects that the effects component owns and that
        // were just seen to be off, so that an impact switches on this car's effects.
        Assert.Contains(vfx.carExplodeVFX, router.vfxHeavy);
        Assert.Contains(vfx.carFireVFX, router.activateOnExplosion);
        Assert.NotNull(router.sfxHeavy);

        // The other half of the rule: cars without a router can only be blown up by a call from
        // elsewhere.
        foreach (var path in new[] { CarTemplates.SportsPath, CarTemplates.VanPath, CarTemplates.TrailerPath })
        {
            Assert.Null(host.Resources.LoadTemplate(path)!.GetComponent<TK_ImpactExplosionRouter>());
        }
    }

    [Fact]
    public void TheTuningComesFromTheDamageAsset()
    {
        var settings = host.Resources.Load<CarDamageSettings>(CarDamageSettings.Path)!;
        Assert.NotNull(settings.DamageDistanceCurve);
        var damage = host.Resources.LoadTemplate(CarTemplates.VanPath)!.GetComponent<VehicleDamageController>()!;
        // Compared with the loaded asset rather than with literals, so the asset can be retuned
        // without touching this test.
        Assert.Equal(settings.DeformMultiplier, damage.DeformMultiplier);
        Assert.Equal(settings.MaxDeformRadiusInMaxMag, damage.MaxDeformRadiusInMaxMag);
        var bumper = host.Resources.LoadTemplate(CarTemplates.VanPath)!.Transform.Find(CarParts.BumperFront)!.GetComponent<DetachableObject>()!;
        Assert.Equal(settings.Bumper.LooseForce, bumper.LooseForce);
        // Equal numbers alone could hide a complaint about the asset, so no log entry of any level
        // may mention its path.
        Assert.DoesNotContain(host.Log.Entries, l => l.Message.Contains(CarDamageSettings.Path, StringComparison.Ordinal));
    }
}
