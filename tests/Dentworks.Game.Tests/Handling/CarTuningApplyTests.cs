/*
 * Checks how TemplateTuning.Apply puts CarSettings on a vehicle template, and what it does when
 * the settings or the template are unusable. Apply works on the template itself, so the tests read
 * its components straight afterwards, and some then clone it to see that a working car comes out.
 * Bad input is logged as an error and never thrown, so the exact error count is part of what most
 * tests check.
 */
using Dentworks.Content;

// The car tests have a settings record named CarTuning of their own.
using TemplateTuning = Dentworks.Content.CarTuning;

namespace Dentworks.Game.Tests.Handling;

/// <summary>Putting settings on a template: taking over a plain vehicle, and what bad or missing settings give.</summary>
public sealed class CarTuningApplyTests : IDisposable
{
    private readonly HeadlessHost host = HandlingFixtures.Host();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_plain_vehicle_becomes_a_car_that_keeps_its_wheels_and_markers()
    {
        var template = VehicleFixtures.CarTemplate();
        var plain = template.GetComponent<VehicleController>()!;
        // The wheels and marker are read before Apply, because the component that holds them is
        // replaced by a new one.
        var wheels = plain.Wheels;
        var com = plain.COM;
        var settings = new CarSettings { Mass = 1500f, DriveFront = false, DriveRear = true, FrontBrakeTorque = 3000f, RearBrakeTorque = 1000f };

        var car = TemplateTuning.Apply(template, settings);

        Assert.NotNull(car);
        // A car is itself a VehicleController, so a single result proves that the plain component
        // is gone and not just joined by the new one.
        Assert.Same(car, Assert.Single(template.GetComponents<VehicleController>()));
        Assert.Equal("TestCar", car.VehicleName);
        Assert.Same(wheels, car.Wheels);
        Assert.Same(com, car.COM);
        Assert.Equal(settings.CenterOfMass, com!.LocalPosition);
        Assert.Equal(1500f, template.GetComponent<Rigidbody>()!.Mass);
        // Wheels are listed front pair first, then rear pair, and the brake torques below follow
        // the same order.
        Assert.Equal(new[] { false, false, true, true }, car.Wheels.Select(w => w.DriveWheel));
        Assert.Equal(new[] { 3000f, 3000f, 1000f, 1000f }, car.Wheels.Select(w => w.MaxBrakeTorque));

        // The clone drives off with the settings' engine.
        FlatGround();
        var control = new ScriptedCarControl();
        var clone = EngineObject.Instantiate(template, new Vector3(0f, 0.5f, 0f), Quaternion.Identity).GetComponent<CarController>()!;
        clone.CarControl = control;
        // The clone starts half a metre up, so it gets a second to drop and settle before the
        // throttle opens.
        host.RunSeconds(1f);
        control.Acceleration = 1f;
        host.RunSeconds(2f);
        Assert.True(clone.ForwardSpeed() > 2f, $"only {clone.ForwardSpeed()} m/s after 2 s of throttle");
        // The clone's wheels must find the clone's own controller, not the template's.
        Assert.Same(clone, clone.Wheels[0].GetComponentInParent<VehicleController>());
        Assert.Equal(0, host.Errors());
    }

    [Fact]
    public void A_missing_asset_is_reported_and_the_car_is_tuned_with_the_defaults()
    {
        var template = CarFixtures.CarTemplate();
        var defaults = new CarSettings();

        var car = TemplateTuning.Apply(template, "Cars/NoSuchCar");

        Assert.NotNull(car);
        // The missing asset costs one error in all; falling back to the defaults adds none.
        Assert.Equal(1, host.Errors());
        Assert.Equal(defaults.Mass, template.GetComponent<Rigidbody>()!.Mass);
        Assert.Equal(defaults.Engine.MaxMotorTorque, car.Engine.MaxMotorTorque);
        Assert.Equal(defaults.WheelRadius, car.Wheels[0].GetComponent<WheelCollider>()!.Radius);

        // The defaults are a whole car: its clone wakes without further complaint.
        EngineObject.Instantiate(template, new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        host.Step();
        Assert.Equal(1, host.Errors());
    }

    [Fact]
    public void Values_a_car_cannot_drive_with_are_reported_one_by_one_and_replaced()
    {
        var template = CarFixtures.CarTemplate();
        var settings = new CarSettings
        {
            Mass = -10f,
            WheelRadius = float.NaN,
            FrontSpring = 0f,
            RearBrakeTorque = -5f,
            DriveFront = false,
            DriveRear = false,
            Engine = null!,
            CenterOfMass = new Vector3(float.PositiveInfinity, 0f, 0f),
        };
        var defaults = new CarSettings();

        var car = TemplateTuning.Apply(template, settings)!;

        Assert.Equal(defaults.Mass, template.GetComponent<Rigidbody>()!.Mass);
        Assert.Equal(defaults.Engine.MaxMotorTorque, car.Engine.MaxMotorTorque);
        Assert.Equal(defaults.CenterOfMass, car.COM!.LocalPosition);
        Assert.All(car.Wheels, w => Assert.Equal(defaults.WheelRadius, w.GetComponent<WheelCollider>()!.Radius));
        // Either drive flag may be false, but not both, as no wheel would then be driven. The
        // layout falls back to front-wheel drive.
        Assert.Equal(new[] { true, true, false, false }, car.Wheels.Select(w => w.DriveWheel));
        Assert.Equal(defaults.RearBrakeTorque, car.Wheels[3].MaxBrakeTorque);
        Assert.Equal(defaults.FrontSpring, car.Wheels[0].GetComponent<WheelCollider>()!.SuspensionSpring.Spring);

        // Mass, wheel radius, front spring, rear brake, engine, centre of mass, drive layout: each once, however
        // many wheels it applies to.
        Assert.Equal(7, host.Errors());
        // The message names the field, the rejected value and the allowed range, so a spring of 0
        // can be traced to its setting.
        Assert.True(host.Log.Contains("CarSettings.FrontSpring = 0 is not allowed (must be a number from 100 to 1000000)", LogType.Error));
    }

    [Fact]
    public void A_root_without_a_vehicle_is_reported_and_left_alone()
    {
        var root = GameObject.CreateTemplate("Crate");

        Assert.Null(TemplateTuning.Apply(root, new CarSettings()));
        // The vehicle check comes before any change: a rejected root does not even gain a
        // Rigidbody.
        Assert.Null(root.GetComponent<Rigidbody>());
        Assert.Equal(1, host.Errors());
    }

    /// <summary>
    /// The slab is 1 m thick and centred at y = -0.5, which puts its top at y = 0. Its 400 m run
    /// along z, leaving 200 m ahead of a car that starts at the origin.
    /// </summary>
    private static void FlatGround()
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 400f);
    }
}
