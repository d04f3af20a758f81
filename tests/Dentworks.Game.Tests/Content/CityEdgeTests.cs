using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>
/// The City's edge as a player meets it: a barrier that holds a car driven at it, hills behind it, and a car that
/// gets over it or falls out of the world put back on a lane, facing the way the traffic goes.
/// </summary>
public sealed class CityEdgeTests
{
    private const float Dt = 0.02f;

    private static HeadlessHost City()
    {
        var host = new HeadlessHost(new GameHostOptions { EchoLogToConsole = false }) { FrameTime = Dt };
        GameContent.Register(host);
        host.LoadScene(CityScene.Name, CityScene.Build);
        host.RunFrames(30);
        return host;
    }

    private static WorldBounds Bounds => EngineObject.FindObjectOfType<WorldBounds>()!;

    private static List<string> Recoveries(HeadlessHost host) =>
        host.Log.Entries.Where(e => e.Type == LogType.Log && e.Message.StartsWith("[WorldBounds]", StringComparison.Ordinal)).Select(e => e.Message).ToList();

    private static bool Inside(Vector3 p)
    {
        var line = CityEdge.BarrierLine;
        return MathF.Abs(p.X) <= line && MathF.Abs(p.Z) <= line && p.Y >= CityEdge.LowestHeight;
    }

    /// <summary>
    /// Standing on a lane: a road under it, its origin 1.5 or 4.5 m from the centre line of a road, facing along
    /// that road on the right-hand side of it.
    /// </summary>
    private static void AssertInALane(VehicleController car)
    {
        var p = car.Transform.Position;
        Assert.True(Physics.Raycast(p + Vector3.UnitY * 2f, -Vector3.UnitY, out var hit, 4f, ~(1 << 8)), $"nothing under {car.GameObject.Name} at {p}");
        Assert.Equal(9, hit.Collider!.GameObject.Layer);
        Assert.True(car.Transform.Up.Y > 0.995f, $"tilted: up {car.Transform.Up}");

        var forward = car.Transform.Forward;
        var alongX = MathF.Abs(forward.X) > 0.999f;
        Assert.True(alongX || MathF.Abs(forward.Z) > 0.999f, $"faces {forward}, not along a road");
        var across = alongX ? p.Z : p.X;
        var road = Enumerable.Range(0, CityLayout.Blocks + 1).Select(CityLayout.RoadCentre).MinBy(c => MathF.Abs(across - c));

        // Keeping right: heading +x the lane is on the −z side of the line, heading +z on the +x side.
        var right = alongX ? -(across - road) * MathF.Sign(forward.X) : (across - road) * MathF.Sign(forward.Z);
        Assert.True(MathF.Abs(right - (0.5f * CityLayout.LaneWidth)) < 0.1f || MathF.Abs(right - (1.5f * CityLayout.LaneWidth)) < 0.1f, $"{right} m to the right of the road's centre line, not on a lane of it");
    }

    [Theory]
    [InlineData(12f, 0f, false)]
    [InlineData(30f, 0f, false)]
    [InlineData(22f, 8f, true)]
    public void A_car_driven_at_the_barrier_is_held_by_it_or_if_it_gets_over_is_put_back_on_the_road(float speed, float lift, bool over)
    {
        using var host = City();
        var car = GameController.Instance!.PlayerCar1!;
        var road = CityLayout.RoadCentre(0);
        car.RB.Position = new Vector3(60f, 0.05f, road - (1.5f * CityLayout.LaneWidth));
        car.RB.Rotation = Quaternion.Euler(0f, 180f, 0f);
        car.RB.Velocity = new Vector3(0f, lift, -speed);

        var outside = 0;
        var longestOutside = 0;
        var furthest = 0f;
        for (var frame = 0; frame < 250; frame++)
        {
            host.Step();
            outside = Inside(car.Transform.Position) ? 0 : outside + 1;
            longestOutside = Math.Max(longestOutside, outside);
            furthest = MathF.Min(furthest, car.Transform.Position.Z);
        }

        // Past the barrier for a step at most: the step after, it is back.
        Assert.True(longestOutside <= 1, $"outside the bounds for {longestOutside} steps");
        Assert.True(Inside(car.Transform.Position), $"ends at {car.Transform.Position}");
        Assert.Equal(over ? 1 : 0, Recoveries(host).Count);
        if (over)
        {
            AssertInALane(car);
            Assert.True(car.RB.Velocity.Length() < 0.2f, $"still moving at {car.RB.Velocity}");
        }
        else
        {
            // It got to the barrier (its nose is 2 m ahead of its origin) and no further.
            Assert.InRange(furthest, -CityEdge.BarrierLine, -CityEdge.BarrierLine + 3f);
        }

        Assert.Equal(0, host.Log.Count(LogType.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_car_teleported_below_the_world_is_put_on_the_nearest_lane_at_once_at_rest_with_the_message_only_for_the_player(bool player)
    {
        using var host = City();
        var car = player
            ? GameController.Instance!.PlayerCar1!
            : GameObject.Find("Parked cars")!.GetComponentsInChildren<CarController>()[0];
        var fell = new Vector3(95f, -50f, 75f);
        car.RB.Position = fell;
        car.RB.Rotation = Quaternion.Euler(0f, 30f, 160f);
        car.RB.Velocity = new Vector3(2f, -25f, 1f);

        host.Step();

        AssertInALane(car);
        Assert.True(Vector2.Distance(new Vector2(fell.X, fell.Z), new Vector2(car.Transform.Position.X, car.Transform.Position.Z)) < 10f, $"put at {car.Transform.Position}, far from {fell}");
        Assert.True(car.RB.Velocity.Length() < 0.5f && car.RB.AngularVelocity.Length() < 0.1f, $"moving at {car.RB.Velocity}");
        Assert.Equal(player, Bounds.MessageShown);
        Assert.Equal(player, GameObject.Find(CityEdge.MessageName) is { ActiveInHierarchy: true });
        Assert.Contains(car.GameObject.Name, Assert.Single(Recoveries(host)));

        host.RunSeconds(2f);
        Assert.True(car.RB.Velocity.Length() < 0.1f, $"still moving at {car.RB.Velocity}");
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded, $"{w.GameObject.Name} in the air"));
        Assert.All(car.Wheels, w => Assert.Equal("Asphalt", w.CurrentGroundConfig.Caption));
        Assert.Single(Recoveries(host));
        Assert.Equal(0, host.Log.Count(LogType.Error));
    }

    [Fact]
    public void Cars_inside_the_city_are_never_touched_while_the_player_drives_into_them()
    {
        using var host = City();
        var vehicles = GameController.Instance!.Vehicles.ToArray();
        var last = vehicles.Select(v => v.Transform.Position).ToArray();
        var worst = 0f;
        host.Input.Press(KeyCode.W);
        for (var frame = 0; frame < 300; frame++)
        {
            host.Step();
            for (var i = 0; i < vehicles.Length; i++)
            {
                var jump = Vector3.Distance(vehicles[i].Transform.Position, last[i]) - (vehicles[i].RB.Velocity.Length() * Dt);
                worst = MathF.Max(worst, jump);
                last[i] = vehicles[i].Transform.Position;
            }
        }

        Assert.True(GameController.Instance.PlayerCar1!.CurrentSpeed > 5f);
        Assert.True(worst < 0.1f, $"a vehicle jumped {worst} m further than its speed takes it");
        Assert.Empty(Recoveries(host));
    }
}
