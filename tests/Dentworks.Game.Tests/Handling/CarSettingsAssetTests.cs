/*
 * Follows the shipped car settings from asset to moving car, once for each drivable path. The
 * first test checks the loaded values for plausibility, the second compares them field by field
 * with the components on the template, and the third clones the template and lets it stand on the
 * ground. Each ends by requiring, or requires along the way, that the host has counted no errors,
 * so a problem that is only reported still fails the test.
 */
using Dentworks.Content;

// The car tests have a settings record named CarTuning of their own.
using TemplateTuning = Dentworks.Content.CarTuning;

namespace Dentworks.Game.Tests.Handling;

/// <summary>The shipped car settings assets load cleanly and are what the drivable templates drive with.</summary>
public sealed class CarSettingsAssetTests : IDisposable
{
    private readonly HeadlessHost host = HandlingFixtures.Host();

    public void Dispose() => host.Dispose();

    [Theory]
    [MemberData(nameof(HandlingFixtures.DrivablePaths), MemberType = typeof(HandlingFixtures))]
    public void Each_asset_loads_without_errors_with_every_curve_authored(string path)
    {
        var settings = Resources.Load<CarSettings>(path);

        Assert.NotNull(settings);
        Assert.Equal(0, host.Errors());
        Assert.True(settings.Mass > 500f);
        // A vector left at zero by the loader would fail here.
        Assert.True(settings.CenterOfMass.Y > 0.2f, "the centre of mass was not read");
        Assert.True(settings.Engine.MotorTorqueFromRpmCurve is { Length: > 2 });
        Assert.True(settings.Gearbox.GearsRatio is { Length: >= 4 });
        Assert.True(settings.Gearbox.AutomaticGearBox);
        Assert.NotNull(settings.Steer.SteerLimitCurve);
        Assert.NotNull(settings.Steer.SteerChangeSpeedToVelocity);
        Assert.NotNull(settings.Steer.SteerChangeSpeedFromVelocity);
        Assert.NotNull(settings.Steer.HandBrakeAngularHelpCurve);
        Assert.NotNull(settings.Steer.DriftResistanceCurve);
        // Either axle may drive alone, but a car with neither driven could not move.
        Assert.True(settings.DriveFront || settings.DriveRear);

        // Road tyres peak at 0.1–0.2 slip ratio and 6–10° of slip angle.
        Assert.InRange(settings.ForwardFriction.ExtremumSlip, 0.1f, 0.2f);
        // The slip is stored in radians, so the accepted band is about 0.105 to 0.175 before
        // conversion.
        Assert.InRange(settings.SidewaysFriction.ExtremumSlip * Mathf.Rad2Deg, 6f, 10f);
    }

    [Theory]
    [MemberData(nameof(HandlingFixtures.DrivablePaths), MemberType = typeof(HandlingFixtures))]
    public void Each_drivable_template_carries_its_settings(string path)
    {
        var settings = Resources.Load<CarSettings>(path)!;
        // The same path names both the settings and the template, which is what lets the two be
        // compared.
        var template = host.Resources.LoadTemplate(path)!;

        // The search is by base type, so a plain vehicle component left beside the car would break
        // the count; IsType then demands exactly CarController, not a subclass.
        var car = Assert.Single(template.GetComponents<VehicleController>());
        var controller = Assert.IsType<CarController>(car);
        var body = template.GetComponent<Rigidbody>()!;
        Assert.Equal(settings.Mass, body.Mass);
        Assert.Equal(settings.Drag, body.Drag);
        Assert.Equal(settings.CenterOfMass, controller.COM!.LocalPosition);
        Assert.Equal(settings.Engine.MaxMotorTorque, controller.Engine.MaxMotorTorque);
        Assert.Equal(settings.Gearbox.GearsRatio, controller.Gearbox.GearsRatio);
        Assert.Equal(settings.Steer.ABS, controller.Steer.ABS);

        Assert.Equal(4, controller.Wheels.Length);
        foreach (var wheel in controller.Wheels)
        {
            // Wheels ahead of the template's origin along Z count as front, and this decides which
            // axle's settings each wheel is compared with.
            var front = wheel.Transform.LocalPosition.Z > 0f;
            Assert.Equal(front ? settings.DriveFront : settings.DriveRear, wheel.DriveWheel);
            Assert.Equal(front ? settings.FrontBrakeTorque : settings.RearBrakeTorque, wheel.MaxBrakeTorque);
            Assert.Equal(front ? settings.HandBrakeFront : settings.HandBrakeRear, wheel.HandBrakeWheel);
            Assert.Equal(front ? settings.FrontSteerPercent : settings.RearSteerPercent, wheel.SteerPercent);
            Assert.Equal(front ? settings.FrontAntiRoll : settings.RearAntiRoll, wheel.AntiRollBar);

            var collider = wheel.GetComponent<WheelCollider>()!;
            Assert.Equal(settings.WheelRadius, collider.Radius);
            Assert.Equal(settings.SuspensionTravel, collider.SuspensionDistance);
            Assert.Equal(front ? settings.FrontSpring : settings.RearSpring, collider.SuspensionSpring.Spring);
            Assert.Equal(front ? settings.FrontDamper : settings.RearDamper, collider.SuspensionSpring.Damper);
            // One number from each friction curve is compared, the peak value forward and the peak
            // slip sideways, so swapping the two curves would show up wherever they differ.
            Assert.Equal(settings.ForwardFriction.ExtremumValue, collider.ForwardFriction.ExtremumValue);
            Assert.Equal(settings.SidewaysFriction.ExtremumSlip, collider.SidewaysFriction.ExtremumSlip);
        }

        // The null-conditional call makes a missing child and a child without the component both
        // read as null, the expected result when the settings have no downforce.
        var aerodynamics = template.Transform.Find(TemplateTuning.AerodynamicsName)?.GetComponent<AerodynamicForce>();
        if (settings.Downforce > 0f)
        {
            Assert.NotNull(aerodynamics);
            // Downforce is authored as a positive number and applied as negative lift: 1000 in the
            // settings must appear as -1000 here.
            Assert.Equal(-settings.Downforce, aerodynamics.MaxUpForce);
            Assert.Equal(0f, aerodynamics.MaxForvardForce);
            Assert.Equal(settings.DownforceSpeed, aerodynamics.MaxSpeed);
        }
        else
        {
            Assert.Null(aerodynamics);
        }

        Assert.Equal(0, host.Errors());
    }

    [Theory]
    [MemberData(nameof(HandlingFixtures.DrivablePaths), MemberType = typeof(HandlingFixtures))]
    public void A_clone_wakes_without_complaint_and_rests_in_neutral(string path)
    {
        var control = new ScriptedCarControl();
        var car = HandlingFixtures.SettledCar(host, path, control);
        // SettledCar has already run one second, so the car has had two seconds to come to rest
        // before its speed is judged.
        host.RunSeconds(1f);

        Assert.Equal(0, car.CurrentGear);
        Assert.True(car.CurrentSpeed < 0.05f, $"a parked car moving at {car.CurrentSpeed} m/s");
        // Rules out a car that looks parked while one wheel hangs clear of the road.
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.Equal(0, host.Errors());
    }
}
