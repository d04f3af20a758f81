namespace Dentworks.Engine.Tests;

/// <summary>What a car's wheels meet in a crash-strewn city: curbs taken at speed and loose panels under the tyres.</summary>
public class WheelDebrisAndCurbTests
{
    private const float G = 9.81f;

    [Theory]
    [InlineData(8f, 0.15f)]
    [InlineData(14f, 0.15f)]
    [InlineData(25f, 0.15f)]
    [InlineData(14f, 0.25f)]
    public void Running_into_a_curb_jolts_the_car_but_never_fires_it_up(float speed, float curb)
    {
        var ground = new TestCurbGround(edgeZ: 6f, height: curb);
        var car = new TestCar();
        car.Place(TestPlaneGround.Flat(), car.StaticCompression(TestPlaneGround.Flat()), speed);
        float highest = 0f;
        float rising = 0f;
        car.Run(1.5f, ground, everyStep: c =>
        {
            highest = MathF.Max(highest, c.Body.Position.Y);
            rising = MathF.Max(rising, c.Body.Velocity.Y);
        });

        // Riding up the curb needs the body to rise by its height; a real car hops a little more, never metres.
        Assert.True(rising < 3f, $"the car rose at {rising:F1} m/s");
        Assert.True(highest < car.Body.Position.Y + 0.5f, $"the car went up to {highest:F2} m");
        Assert.True(car.Body.Position.Z > 6f + TestCar.HalfWheelbase, "the car did not get over the curb");
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(40f)]
    public void A_light_panel_under_a_wheel_neither_lifts_the_car_nor_is_driven_into_the_road(float panelMass)
    {
        // The panel under the tyres spins: its surface there rises at 30 m/s.
        var panel = new TestRigidBody(panelMass, new Vector3(1.6f, 0.1f, 0.4f)) { IsKinematic = true, Velocity = new Vector3(0f, 30f, 0f) };
        var ground = new TestPlaneGround(Vector3.Zero, Vector3.UnitY, panel);
        var car = new TestCar();
        car.Place(ground, car.StaticCompression(ground));
        car.Step(0.02f, ground);
        panel.Step(0.02f);

        // At most what the panel's own momentum could give it, not the rim speed.
        Assert.True(MathF.Abs(car.Body.Velocity.Y) < 0.5f + panelMass * 30f / car.Body.Mass, $"the car was fired up at {car.Body.Velocity.Y:F1} m/s");
        Assert.True(-panel.LastForce.Y <= 4f * 2f * panelMass * G + 1f, $"the panel was pressed down with {-panel.LastForce.Y:F0} N");
    }

    [Fact]
    public void A_heavy_body_under_the_wheels_still_takes_the_whole_reaction()
    {
        var wreck = new TestRigidBody(1500f, new Vector3(1.8f, 1.4f, 4.5f)) { IsKinematic = true };
        var ground = new TestPlaneGround(Vector3.Zero, Vector3.UnitY, wreck);
        var car = new TestCar();
        car.Place(ground, car.StaticCompression(ground));
        car.Run(0.5f, ground, everyStep: _ => wreck.Step(0.02f));

        Assert.Equal(-car.Body.Mass * G, wreck.LastForce.Y, 1f);
    }

    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(3f, 0f)]
    [InlineData(3f, 20f)]
    public void Reaction_on_a_light_body_is_bounded_by_its_weight_and_the_slide(float slide, float panelMass)
    {
        var wheelForce = new Vector3(2000f, 60000f, -1500f);
        var reaction = WheelSimulation.GroundReaction(wheelForce, Vector3.UnitY, new Vector3(slide, 0f, 0f), panelMass, 0.02f);

        Assert.True(-reaction.Y <= 2f * G * panelMass + 1e-3f);
        var along = new Vector2(reaction.X, reaction.Z).Length();
        Assert.True(along <= panelMass * (2f * G + 0.25f * slide / 0.02f) + 1e-3f);
        Assert.True(reaction.X <= 0f && reaction.Z >= 0f, "the reaction points against the wheel's force");
    }
}
