/*
 * Tests how car settings are read from JSON, how faulty ones are reported and replaced, and
 * whether the car still drives afterwards. Each test works in its own temporary copy of the
 * assets, which the host uses as its root, so a test can write files there. Faults are put on the
 * car template before it is cloned, so the spawned car meets them as it starts up. The tests then
 * check the log and run the car to see that its numbers stay finite and in range.
 */
using Dentworks.Content;

namespace Dentworks.Game.Tests;

public sealed class CarSettingsTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so File.Copy, which throws when the target
    /// exists, starts from an empty one.
    /// </summary>
    private readonly string assets = Path.Combine(Path.GetTempPath(), "dentworks-car-settings-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;

    public CarSettingsTests()
    {
        // The shipped assets (root settings, templates' data) plus whatever a test writes.
        CopyDirectory(ResourceStore.FindAssetsRoot(), assets);
        // Created after the copy, so the folder is complete when the host takes it as its assets
        // root.
        host = new HeadlessHost(new GameHostOptions { AssetsRoot = assets, EchoLogToConsole = false }) { FrameTime = CarFixtures.Dt };
        FoundationTemplates.Register(host);
    }

    public void Dispose()
    {
        // The host is shut down before its assets folder is removed.
        host.Dispose();
        Directory.Delete(assets, true);
    }

    private static void CopyDirectory(string from, string to)
    {
        // The target is made before the source is checked, so a missing source leaves an empty but
        // valid folder.
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps the layout below the root: from/a/b.json becomes to/a/b.json. Folders without
            // files are not recreated.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// The JSON writes one curve as [time, value] pairs and the other as an object with a "keys"
    /// list, so both forms are covered. Several settings are left out on purpose to check what they
    /// fall back to.
    /// </summary>
    [Fact]
    public void Car_settings_load_from_a_json_asset_with_their_curves()
    {
        File.WriteAllText(Path.Combine(assets, "CarTuning.json"), """
            {
              "Engine": {
                "MaxMotorTorque": 210,
                "MotorTorqueFromRpmCurve": [[1, 0.5], [4, 1], [7, 0.7]],
                "CutOffRPM": 6900,
                "EnableTurbo": true,
                "TurboAdditionalTorque": 0.3
              },
              "Gearbox": { "AutomaticGearBox": false, "GearsRatio": [3.2, 1.9, 1.3], "MainRatio": 3.9, "HasRGear": false },
              "Steer": { "MaxSteerAngle": 32, "SteerLimitCurve": { "keys": [ { "time": 0, "value": 1 }, { "time": 30, "value": 0.4 } ] }, "ABS": 0.6 }
            }
            """);

        var tuning = Resources.Load<CarTuning>("CarTuning");

        Assert.NotNull(tuning);
        Assert.Equal(0, host.Errors());
        Assert.Equal(210f, tuning.Engine.MaxMotorTorque);
        Assert.Equal(1f, tuning.Engine.MotorTorqueFromRpmCurve!.Evaluate(4f), 4);
        // 9 lies past the last key at 7, so the curve holds its end value.
        Assert.Equal(0.7f, tuning.Engine.MotorTorqueFromRpmCurve.Evaluate(9f), 4);
        Assert.Equal(6900f, tuning.Engine.CutOffRPM);
        // Not in the JSON, so this is the record's default; ChangeUpGearTime below is another such
        // case.
        Assert.Equal(6400f, tuning.Engine.TargetCutOffRPM);
        Assert.True(tuning.Engine.EnableTurbo);
        Assert.Equal(0.3f, tuning.Engine.TurboAdditionalTorque);
        Assert.False(tuning.Gearbox.AutomaticGearBox);
        Assert.Equal(new[] { 3.2f, 1.9f, 1.3f }, tuning.Gearbox.GearsRatio);
        Assert.Equal(3.9f, tuning.Gearbox.MainRatio);
        Assert.False(tuning.Gearbox.HasRGear);
        Assert.Equal(0.3f, tuning.Gearbox.ChangeUpGearTime);
        Assert.Equal(32f, tuning.Steer.MaxSteerAngle);
        // Halfway between 1 at 0 and 0.4 at 30. Unlike the numbers, a curve that is left out has
        // no default and stays null.
        Assert.Equal(0.7f, tuning.Steer.SteerLimitCurve!.Evaluate(15f), 4);
        Assert.Null(tuning.Steer.DriftResistanceCurve);
        Assert.Equal(0.6f, tuning.Steer.ABS);

        // Cloned cars get their own copies of the authored records.
        var template = CarFixtures.CarTemplate(c =>
        {
            c.Engine = tuning.Engine;
            c.Gearbox = tuning.Gearbox;
            c.Steer = tuning.Steer;
        });
        var car = CarFixtures.Spawn<CarController>(template, new Vector3(0f, 5f, 0f));
        Assert.NotSame(tuning.Engine, car.Engine);
        Assert.Equal(3, car.ForwardGearCount);
        // Index 2 is first gear: 3.2 × 3.9 = 12.48. The slot for reverse stays in the table even
        // with HasRGear off, so gear + 1 still finds the right entry.
        Assert.Equal(3.2f * 3.9f, car.AllGearsRatio[2], 4);
    }

    /// <summary>
    /// Pairs a fault name, which must match a case in Break, with the end of the message it should
    /// log. A name without a case leaves the car intact, and the test then fails for lack of the
    /// message.
    /// </summary>
    public static TheoryData<string, string> BadSettings => new()
    {
        { "no gear ratios", "Gearbox.GearsRatio is not authored; using a single forward gear of ratio 1." },
        { "zero gear ratio", "Gearbox.GearsRatio[1] cannot be 0; using 3.3." },
        { "no final drive", "Gearbox.MainRatio cannot be 0; using 1." },
        { "no reverse ratio", "Gearbox.ReversGearRatio cannot be 0; using the first gear's 3.3." },
        { "no torque curve", "Engine.MotorTorqueFromRpmCurve is not authored; the engine gives a flat torque factor of 1." },
        { "limiter drop above cut-in", "Engine.TargetCutOffRPM cannot be 7000; using 6400." },
        { "frozen engine", "Engine.RPMEngineToRPMWheelsFast cannot be 0; using 15." },
        { "no idle", "Engine.MinRPM cannot be NaN; using 700." },
        { "no steering rate", "Steer.SteerChangeSpeedToVelocity is not authored; the wheels turn to the steering at once." },
        { "empty steer limit", "Steer.SteerLimitCurve is not authored; steering is not limited by speed." },
        { "no settings", "Engine settings are missing; using defaults." },
        { "no drive wheel", "has no drive wheel: the engine drives nothing." },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Bad_settings_are_reported_once_and_the_car_still_drives_without_bad_numbers(string fault, string message)
    {
        var ground = CarFixtures.FlatGround();
        var control = new ScriptedCarControl { Acceleration = 1f, Horizontal = 0.5f };
        var template = CarFixtures.CarTemplate(c => Break(c, fault));
        var car = CarFixtures.Spawn<CarController>(template, new Vector3(0f, 0.55f, 0f));
        car.CarControl = control;

        // Checked before any step has run, so the report has to come from spawning the car.
        // EndsWith lets the log put its own text in front of the message.
        Assert.Equal(1, host.Log.Entries.Count(e => e.Type == LogType.Error && e.Message.EndsWith(message, StringComparison.Ordinal)));
        // One fault may log more than one error, so the total is remembered here and must not grow
        // while the car drives.
        var reported = host.Errors();

        // Three seconds of throttle with right steering, then two of full brake with opposite
        // lock, take the replaced values through engine, gearbox, steering and brakes.
        host.RunSeconds(3f);
        control.Acceleration = 0f;
        control.BrakeReverse = 1f;
        control.Horizontal = -1f;
        host.RunSeconds(2f);

        Assert.Equal(reported, host.Errors());
        Assert.All(new[] { car.EngineRPM, car.TargetRPM, car.EngineLoad, car.CurrentMotorTorque, car.CurrentTurbo }, v => Assert.True(float.IsFinite(v), $"{v}"));
        // The bounds are the car's own limits after replacement, so they are usable even where the
        // authored MinRPM was NaN. One rev/min is allowed for rounding.
        Assert.InRange(car.EngineRPM, car.MinRPM - 1f, car.MaxRPM + 1f);
        Assert.All(car.Wheels, w =>
        {
            Assert.True(float.IsFinite(w.WheelCollider.MotorTorque));
            Assert.True(float.IsFinite(w.WheelCollider.SteerAngle));
            Assert.True(float.IsFinite(w.WheelCollider.BrakeTorque));
        });
        // A height below -1 would mean the car had dropped through the ground, whose top is at 0.
        Assert.True(float.IsFinite(car.Transform.Position.X) && car.Transform.Position.Y > -1f);
        GC.KeepAlive(ground);
    }

    /// <summary>
    /// Applies one named fault to the template's controller; the rest of the fixture tuning stays
    /// valid, so the reported error can be tied to that fault.
    /// </summary>
    private static void Break(CarController car, string fault)
    {
        switch (fault)
        {
            case "no gear ratios":
                car.Gearbox.GearsRatio = null;
                break;
            case "zero gear ratio":
                car.Gearbox.GearsRatio = [3.3f, 0f, 1.5f];
                break;
            case "no final drive":
                car.Gearbox.MainRatio = 0f;
                break;
            case "no reverse ratio":
                car.Gearbox.ReversGearRatio = 0f;
                break;
            case "no torque curve":
                car.Engine.MotorTorqueFromRpmCurve = null;
                break;
            case "limiter drop above cut-in":
                // Above the fixture's cut-in of 6800, so the engine speed at which the limiter
                // lets go would lie over the one at which it acts.
                car.Engine.TargetCutOffRPM = 7000f;
                break;
            case "frozen engine":
                car.Engine.RPMEngineToRPMWheelsFast = 0f;
                break;
            case "no idle":
                car.Engine.MinRPM = float.NaN;
                break;
            case "no steering rate":
                car.Steer.SteerChangeSpeedToVelocity = null;
                break;
            case "empty steer limit":
                // The curve exists but has no keys, and is expected to be reported just like a
                // null one.
                car.Steer.SteerLimitCurve = new AnimationCurve();
                break;
            case "no settings":
                car.Engine = null!;
                break;
            case "no drive wheel":
                // The flag is cleared on all four wheels, though the fixture sets it on the rear
                // pair alone.
                foreach (var wheel in car.Wheels)
                {
                    wheel.DriveWheel = false;
                }

                break;
        }
    }

    [Fact]
    public void A_listed_wheel_whose_object_is_switched_off_is_skipped_and_the_car_drives_on_the_others()
    {
        CarFixtures.FlatGround();
        var template = CarFixtures.CarTemplate();
        // Switched off on the template, so the clone starts with RR inactive while its Wheels list
        // still names it. RR is a drive wheel and RL's anti-roll partner, which leaves RL to drive
        // the car alone.
        template.Transform.Find("RR")!.GameObject.SetActive(false);
        var car = CarFixtures.Spawn<CarController>(template, new Vector3(0f, 0.55f, 0f));
        car.CarControl = new ScriptedCarControl { Acceleration = 1f, Horizontal = 0.3f };

        host.RunSeconds(3f);

        Assert.Equal(0, host.Errors());
        Assert.True(car.CurrentSpeed > 3f, $"speed {car.CurrentSpeed}");
        Assert.True(float.IsFinite(car.EngineRPM));
    }

    [Fact]
    public void The_limiter_of_an_engine_whose_drop_target_was_above_its_cut_in_still_releases()
    {
        var control = new ScriptedCarControl { Acceleration = 1f };
        // 6900 is above the 6800 cut-in, the same fault as in BadSettings, where 6400 takes its
        // place. The car floats, so the engine can rev up without having to move it.
        var car = CarFixtures.FloatingCar(c => c.Engine.TargetCutOffRPM = 6900f, control);
        var releases = 0;
        for (var i = 0; i < 100; i++)
        {
            // Read before the step, so a release is counted where the state goes from held to
            // free.
            var holding = car.InCutOff;
            car.ControlStep(CarFixtures.Dt);
            if (holding && !car.InCutOff)
            {
                releases++;
            }
        }

        // A second release is possible only if the limiter has cut in again, so two show that it
        // keeps cycling. The 100 steps cover two seconds, against a CutOffTime of 0.1 s.
        Assert.True(releases >= 2, $"{releases} releases");
    }
}
