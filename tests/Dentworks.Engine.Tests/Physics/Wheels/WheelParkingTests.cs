/*
 * Checks static friction: a parked car must hold on a slope, and an unbraked one must roll away.
 * ParkedCar builds the car on the plane that Ground returns and places it at its static
 * compression, so the runs start near equilibrium. The parking test separates total travel, later
 * creep and residual speed, since a car can pass one of these and fail another.
 */
namespace Dentworks.Engine.Tests;

public class WheelParkingTests
{
    [Theory]
    [InlineData(0.1f, 'z', "all", 1200f, 0.02f, 12, 0.01f)]
    [InlineData(-0.1f, 'z', "all", 1200f, 0.02f, 12, 0.01f)] // nose downhill
    [InlineData(0.1f, 'z', "all", 800f, 0.02f, 1, 0.01f)]
    [InlineData(0.1f, 'z', "all", 3000f, 0.005f, 12, 0.01f)]
    [InlineData(0f, 'z', "none", 1200f, 0.02f, 12, 0.001f)]

    // Two tyres carrying the whole slope, or the body leaning on its springs, give way a little more.
    [InlineData(0.1f, 'z', "rear", 1200f, 0.02f, 12, 0.02f)] // hand brake only
    [InlineData(0.1f, 'x', "none", 1200f, 0.02f, 12, 0.02f)] // parked across the slope: tyres hold sideways
    public void Parked_car_holds_still_without_creeping_or_shivering(float grade, char uphill, string brakes, float mass, float dt, int substeps, float maxTravel)
    {
        TestPlaneGround ground = Ground(grade, uphill);
        TestCar car = ParkedCar(ground, mass, substeps);
        // Any other word, such as "none", gives an empty array, so those cars are held by level
        // ground or by sideways grip alone.
        WheelSimulation[] braked = brakes switch
        {
            "all" => car.Wheels,
            "rear" => car.RearWheels,
            _ => [],
        };
        car.SetBrake(2000f, braked);

        Vector3 start = car.Body.Position;
        Vector3 settled = start;
        float fastest = 0f;
        car.Run(10f, ground, dt, c =>
        {
            // The first second is allowed for settling. The last position within it becomes the
            // reference for creep, and speed is tracked only afterwards.
            if (c.Time <= 1f)
            {
                settled = c.Body.Position;
            }
            else
            {
                fastest = MathF.Max(fastest, c.Body.Velocity.Length());
            }
        });

        Vector3 moved = car.Body.Position - start;
        // Removing the part of the movement along the ground normal keeps a change in suspension
        // height from counting as sliding.
        float inPlane = (moved - ground.Normal * Vector3.Dot(moved, ground.Normal)).Length();
        Assert.True(inPlane < maxTravel, $"moved {inPlane} m along the ground in 10 s");
        // Creep is measured against the settled position with a 1 mm limit over the remaining 9 s,
        // tighter than maxTravel, so a slow steady slide fails even when its total is small.
        Assert.True(Vector3.Distance(car.Body.Position, settled) < 1e-3f, $"crept {Vector3.Distance(car.Body.Position, settled)} m after settling");
        Assert.True(fastest < 1e-3f, $"shivering at up to {fastest} m/s");
        Assert.Empty(car.Errors);
    }

    [Fact]
    public void Car_without_brakes_rolls_down_the_slope()
    {
        TestPlaneGround ground = Ground(0.1f, 'z');
        TestCar car = ParkedCar(ground, 1200f, 12);
        Vector3 start = car.Body.Position;
        car.Run(5f, ground);

        // g·sin(atan 0.1) ≈ 0.98 m/s², a little less for the wheels' inertia and damping: ≈ 12 m in 5 s.
        float downhill = start.Z - car.Body.Position.Z;
        // Uphill is +Z, so start minus end is positive going down. Without losses the distance is
        // 0.5 * 0.976 * 25 = 12.2 m, just under the upper limit.
        Assert.InRange(downhill, 10f, 12.3f);
        // The car faces uphill, so rolling down is backwards and its forward speed is negative.
        Assert.True(car.ForwardSpeed < -4f);
        Assert.All(car.Wheels, w =>
        {
            Assert.True(w.GetGroundHit(out WheelHit hit));
            Assert.True(MathF.Abs(hit.ForwardSlip) < 0.05f, "rolls rather than slides");
        });
    }

    /// <summary>
    /// The character selects the axis along which the ground rises: 'x' puts the slope across the
    /// car, anything else puts it along the car. A zero grade ignores it.
    /// </summary>
    private static TestPlaneGround Ground(float grade, char uphill) =>
        grade == 0f ? TestPlaneGround.Flat() : TestPlaneGround.Slope(grade, uphill == 'x' ? Vector3.UnitX : Vector3.UnitZ);

    private static TestCar ParkedCar(TestPlaneGround ground, float mass, int substeps)
    {
        var car = new TestCar(mass, w =>
        {
            // Both counts are equal, so the 10 m/s threshold has no effect and the row fixes the
            // count.
            w.ConfigureVehicleSubsteps(10f, substeps, substeps);
            // A 3000 kg car puts about 7360 N on each wheel. At 80000 N/m that deflects the spring
            // 0.092 m, close to the 0.084 m of a 1200 kg car at 35000 N/m.
            if (mass > 2000f)
            {
                w.Spring = 80000f;
                w.Damper = 11000f;
            }
        });
        car.Place(ground, car.StaticCompression(ground));
        return car;
    }
}
