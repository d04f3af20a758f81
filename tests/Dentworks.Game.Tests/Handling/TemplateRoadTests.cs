/*
 * Drives each template through a full-throttle run to 100 km/h and then a full stop, stepping the
 * host by hand and adding up simulated time. The braking phase begins from whatever position and
 * speed the first loop ended with, so the two phases must stay in this order.
 */
using Dentworks.Content;

namespace Dentworks.Game.Tests.Handling;

/// <summary>Road-test figures of the drivable templates against real cars of their class.</summary>
public sealed class TemplateRoadTests : IDisposable
{
    private readonly HeadlessHost host = HandlingFixtures.Host();

    public void Dispose() => host.Dispose();

    [Theory]
    // template, 0–100 km/h (s), 100–0 km/h (m) of its class
    [InlineData(CarTemplates.SedanPath, 7f, 11f, 35f, 45f)]
    [InlineData(CarTemplates.SportsPath, 3.5f, 6f, 31f, 38f)]
    [InlineData(CarTemplates.VanPath, 9f, 15f, 40f, 52f)]
    public void Each_template_reaches_100_and_stops_from_it_like_a_car_of_its_class(string path, float fastest, float slowest, float shortest, float longest)
    {
        var control = new ScriptedCarControl();
        var car = HandlingFixtures.SettledCar(host, path, control);

        control.Acceleration = 1f;
        var time = 0f;
        // 100 km/h is about 27.8 m/s. The 30 s cap ends the loop for a car that never gets there,
        // and the range check then fails.
        while (car.ForwardSpeed() < 100f / HandlingFixtures.Kmh && time < 30f)
        {
            host.Step();
            time += HandlingFixtures.Dt;
        }

        Assert.InRange(time, fastest, slowest);

        var start = car.Transform.Position;
        var startSpeed = car.ForwardSpeed();
        control.Acceleration = 0f;
        control.BrakeReverse = 1f;
        var braking = 0f;
        var worstSlide = 0f;
        // Also stops once the gear drops below 0, so any reversing stays out of the distance.
        while (car.ForwardSpeed() > 0.05f && car.CurrentGear >= 0 && braking < 10f)
        {
            host.Step();
            braking += HandlingFixtures.Dt;
            worstSlide = MathF.Max(worstSlide, MathF.Abs(car.VelocityAngle));
        }

        // Scaled back to exactly 100 km/h: the run crosses it up to one step late.
        var scale = 100f / HandlingFixtures.Kmh / startSpeed;
        // Stopping distance grows with the square of speed: from 28 m/s the scale is about 0.992,
        // so 40 m counts as about 39.4 m.
        var distance = Vector3.Dot(car.Transform.Position - start, Vector3.UnitZ) * scale * scale;
        Assert.InRange(distance, shortest, longest);
        Assert.True(worstSlide < 5f, $"slid {worstSlide}° off its heading while braking straight");
        Assert.True(MathF.Abs(car.Transform.Position.X) < 1f, $"wandered to x = {car.Transform.Position.X}");
        Assert.Equal(0, host.Errors());
    }
}
