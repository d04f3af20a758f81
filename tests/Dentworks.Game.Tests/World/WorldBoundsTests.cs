/*
 * Drives a WorldBounds component through a small scene in which lost vehicles must be put back on
 * recovery points. Most tests build a WorldBoundsScene, which settles the cars before it returns,
 * then displace a vehicle by writing to its rigid body, step the host once and compare the result
 * with the scene's Points. A longer run often follows, to show that the vehicle stays put and is
 * not recovered again. Expected points are given as indices into Points: 0 and 1 are the left and
 * right lane at z = 50, 2 and 3 the same lanes at z = 150.
 */
namespace Dentworks.Game.Tests;

/// <summary>The edge of the world on a small scene: what is put back, where, how it is left, and what is never touched.</summary>
public sealed class WorldBoundsTests
{
    private const float Dt = CarFixtures.Dt;

    /// <summary>
    /// Distance on the ground plane: the second component of each Vector2 carries Z, and height is
    /// ignored so that suspension travel does not count.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// Height gets a wider band than the flat tolerance because a car's root rides above the point
    /// on its wheels. The 0.999 limits on up and forward allow a lean or a turn of about 2.6
    /// degrees.
    /// </summary>
    private static void AssertOnPoint(VehicleController car, RecoveryPoint point, float tolerance)
    {
        var position = car.Transform.Position;
        Assert.True(Flat(position, point.Position) < tolerance, $"{car.GameObject.Name} is at {position}, not on {point.Position}");
        Assert.InRange(position.Y, point.Position.Y - 0.1f, point.Position.Y + 1f);
        Assert.True(car.Transform.Up.Y > 0.999f, $"{car.GameObject.Name} is tilted: up {car.Transform.Up}");
        Assert.True(Vector3.Dot(car.Transform.Forward, point.Forward) > 0.999f, $"{car.GameObject.Name} faces {car.Transform.Forward}, the lane {point.Forward}");
    }

    /// <summary>
    /// The points share y = 0, so height cannot change which is nearest. In the first case (2, 140)
    /// is 10.0 m from point 3 and 11.2 m from point 2; in the second (27, 45) is 24.5 m from point
    /// 1 and 30.4 m from point 0. At the z edges the lanes differ by less than half a metre in
    /// about 145, so x decides.
    /// </summary>
    [Theory]
    [InlineData(2f, -50f, 140f, 3)] // fell out of the world near the far southbound lane
    [InlineData(27f, 0.5f, 45f, 1)] // over the +x edge beside the near southbound lane
    [InlineData(-5f, 0.5f, -95f, 0)] // over the −z edge
    [InlineData(-10f, 3f, 295f, 2)] // flying over the +z edge, above ground that is still there
    public void A_lost_player_car_is_put_upright_and_at_rest_on_the_nearest_lane_with_the_message_and_one_log_line(float x, float y, float z, int nearest)
    {
        using var s = new WorldBoundsScene();
        var car = s.Player;
        WorldBoundsScene.Throw(car, new Vector3(x, y, z));

        // One step has to do everything: Throw left the car nearly upside down, spinning and
        // falling at 30 m/s.
        s.Host.Step();

        var point = WorldBoundsScene.Points[nearest];
        AssertOnPoint(car, point, 0.05f);
        Assert.True(car.RB.Velocity.Length() < 0.5f, $"moving at {car.RB.Velocity}");
        Assert.True(car.RB.AngularVelocity.Length() < 0.1f, $"spinning at {car.RB.AngularVelocity}");
        Assert.True(s.Message.ActiveInHierarchy);
        Assert.Equal("Back on the road", s.Bounds.MessageText!.Content);
        var line = Assert.Single(s.Recoveries);
        Assert.StartsWith("[WorldBounds] Player ", line);
        Assert.Equal(1, s.Bounds.Recoveries);

        // Then it simply stands there, on its wheels, ready to drive off.
        s.Host.RunSeconds(1.5f);
        AssertOnPoint(car, point, 0.1f);
        Assert.True(car.RB.Velocity.Length() < 0.1f, $"still moving at {car.RB.Velocity}");
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded, $"{w.GameObject.Name} in the air"));
        // Still one line after settling, so standing on a recovery point does not itself count as
        // lost.
        Assert.Single(s.Recoveries);
        Assert.Equal(0, s.Host.Errors());
    }

    [Fact]
    public void A_car_the_physics_finds_out_of_the_world_inside_the_bounds_is_put_back_not_destroyed()
    {
        using var s = new WorldBoundsScene();
        var car = s.Player;
        s.Host.Step();

        // Absurdly fast, yet still inside the rectangle when the bounds look: the physics step takes it out.
        car.RB.Velocity = new Vector3(0f, 0f, 2000f);
        s.Host.Step();

        Assert.True(car.IsAlive());
        // Physics did count the body as out of the world, which proves that this path was taken
        // and not the ordinary check against the rectangle.
        Assert.Equal(1, PhysicsSystem.For(s.Host).BodiesRemovedOutOfWorld);
        Assert.Equal(1, s.Bounds.Recoveries);
        // Point 0 is the nearest to where the car started: from (-2, 0) it is 50.01 m away and
        // point 1 is 50.25 m.
        AssertOnPoint(car, WorldBoundsScene.Points[0], 0.05f);
        Assert.True(car.RB.Velocity.Length() < 0.5f, $"moving at {car.RB.Velocity}");
        Assert.Equal(0, s.Host.Errors());
    }

    [Fact]
    public void A_parked_car_shoved_off_the_map_comes_back_too_but_without_the_message()
    {
        using var s = new WorldBoundsScene();
        var parked = s.Parked;
        // Five metres past the x = -25 edge, and 27.1 m from point 2 against 33.1 m from point 3.
        WorldBoundsScene.Throw(parked, new Vector3(-30f, 1f, 148f));

        s.Host.Step();

        AssertOnPoint(parked, WorldBoundsScene.Points[2], 0.05f);
        Assert.StartsWith("[WorldBounds] Parked ", Assert.Single(s.Recoveries));
        Assert.False(s.Message.ActiveInHierarchy);
        Assert.False(s.Bounds.MessageShown);
        // The player must not be moved when another car is recovered.
        Assert.True(Flat(s.Player.Transform.Position, WorldBoundsScene.PlayerStart) < 0.05f);
    }

    /// <summary>
    /// Pairs lie 0.1 m either side of each edge, with x limits of -25 and 25 and z limits of -90
    /// and 290. The other coordinate is well inside, so only one edge is tested at a time.
    /// </summary>
    [Theory]
    [InlineData(24.9f, 20f, false)]
    [InlineData(25.1f, 20f, true)]
    [InlineData(-24.9f, 60f, false)]
    [InlineData(-25.1f, 60f, true)]
    [InlineData(0f, 289.9f, false)]
    [InlineData(0f, 290.1f, true)]
    [InlineData(-10f, -89.9f, false)]
    [InlineData(-10f, -90.1f, true)]
    public void A_car_standing_just_inside_an_edge_is_never_touched_and_one_just_outside_is_put_back(float x, float z, bool outside)
    {
        using var s = new WorldBoundsScene();
        var car = s.Player;
        // The hand brake keeps the car from rolling, which could otherwise carry it over an edge
        // 0.1 m away.
        car.CarControl = new ScriptedCarControl { HandBrake = true };
        car.RB.Position = new Vector3(x, 0.5f, z);
        car.RB.Rotation = Quaternion.Identity;
        s.Host.Step();
        Assert.Equal(outside ? 1 : 0, s.Recoveries.Count);
        Assert.Equal(outside, s.Message.ActiveInHierarchy);

        // Settled, it stays where it stands.
        s.Host.RunSeconds(1f);
        var standing = car.Transform.Position;
        s.Host.RunSeconds(1f);
        Assert.True(Flat(car.Transform.Position, standing) < 0.02f, $"moved from {standing} to {car.Transform.Position}");
        Assert.Equal(outside ? 1 : 0, s.Recoveries.Count);
    }

    [Fact]
    public void Cars_driving_about_inside_the_bounds_are_never_moved()
    {
        using var s = new WorldBoundsScene();
        var driver = new ScriptedCarControl { Acceleration = 1f, Horizontal = 0.3f };
        s.Player.CarControl = driver;
        var cars = new VehicleController[] { s.Player, s.Parked };
        var last = cars.Select(c => c.Transform.Position).ToArray();
        var worst = 0f;
        for (var frame = 0; frame < 200; frame++)
        {
            s.Host.Step();
            for (var i = 0; i < cars.Length; i++)
            {
                // A step moves a car by its speed times the step; a put-back car jumps far more.
                var jump = Vector3.Distance(cars[i].Transform.Position, last[i]) - (cars[i].RB.Velocity.Length() * Dt);
                worst = MathF.Max(worst, jump);
                last[i] = cars[i].Transform.Position;
            }
        }

        // Guards against an empty pass: a car that hardly drove would meet the jump limit without
        // testing anything.
        Assert.True(s.Player.CurrentSpeed > 5f, $"the car drives at {s.Player.CurrentSpeed} m/s");
        Assert.True(worst < 0.05f, $"a car jumped {worst} m further than its speed takes it");
        Assert.Empty(s.Recoveries);
        Assert.Equal(0, s.Bounds.Recoveries);
    }

    [Fact]
    public void A_point_another_car_stands_on_is_passed_over_and_two_cars_lost_at_once_get_a_point_each()
    {
        using var s = new WorldBoundsScene();
        var parked = s.Parked;
        parked.RB.Position = WorldBoundsScene.Points[1].Position + new Vector3(0f, 0.5f, 0f);
        parked.RB.Rotation = WorldBoundsScene.Points[1].Rotation;
        // Lets the parked car settle on the point, so that it is at rest there when the player is
        // lost.
        s.Host.RunSeconds(1f);
        WorldBoundsScene.Throw(s.Player, new Vector3(27f, 0.5f, 45f));

        s.Host.Step();

        // Point 1 is nearest but taken; point 0, across the road, is next.
        AssertOnPoint(s.Player, WorldBoundsScene.Points[0], 0.05f);
        Assert.True(Flat(parked.Transform.Position, WorldBoundsScene.Points[1].Position) < 0.05f, "the parked car was moved");

        // Both cars are closest to point 3, the player at 10.0 m and the parked car at 9.1 m, so
        // one of them has to give way and take point 2.
        WorldBoundsScene.Throw(s.Player, new Vector3(2f, -50f, 140f));
        WorldBoundsScene.Throw(parked, new Vector3(2f, -52f, 141f));
        s.Host.Step();

        // Sorted because the test does not fix which car gets which point. A car on no point gives
        // -1, and two cars on one point give a repeated index, so either fails the comparison.
        var landed = new[] { s.Player, parked }.Select(c => Array.FindIndex(WorldBoundsScene.Points, p => Flat(p.Position, c.Transform.Position) < 0.05f)).Order().ToArray();
        Assert.Equal([2, 3], landed);
        s.Host.RunSeconds(1f);
        Assert.True(Flat(s.Player.Transform.Position, parked.Transform.Position) > 5f);
        // One recovery from the first half and two from the second.
        Assert.Equal(3, s.Recoveries.Count);
        Assert.Equal(0, s.Host.Errors());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hitched_trailer_comes_back_straight_behind_its_car_and_stays_hitched(bool trailerAlone)
    {
        using var s = new WorldBoundsScene(trailer: true);
        var car = s.Player;
        var trailer = s.Trailer!;
        // The scene stops waiting for the joint after 250 steps, so a hitch that never closed is
        // caught here and not as a confusing failure later.
        Assert.NotNull(trailer.HitchJoint);
        Assert.Same(car, trailer.ConnectedToCar);
        if (trailerAlone)
        {
            // Swung over the edge on its own: the car it hangs on comes back with it.
            WorldBoundsScene.Throw(trailer, new Vector3(27f, 0.5f, 6f));
        }
        else
        {
            WorldBoundsScene.Throw(car, new Vector3(2f, -50f, 140f));
            WorldBoundsScene.Throw(trailer, new Vector3(2f, -52f, 136f));
        }

        s.Host.Step();

        // With the trailer alone over the edge, point 0 is expected because the search starts from
        // the car near (-2, 0). Measured from the trailer at (27, 6), point 1 would win with 50.1
        // m against 53.3 m.
        var point = WorldBoundsScene.Points[trailerAlone ? 0 : 3];
        AssertOnPoint(car, point, 0.05f);
        Assert.True(TrailerFixtures.Gap(car, trailer) < 0.05f, $"the hitch points are {TrailerFixtures.Gap(car, trailer)} m apart");
        Assert.True(Vector3.Dot(trailer.Transform.Forward, point.Forward) > 0.999f && trailer.Transform.Up.Y > 0.999f, $"the trailer faces {trailer.Transform.Forward}");
        // Car and trailer are recovered as one unit, so even when both were thrown out there is a
        // single line.
        Assert.Single(s.Recoveries);

        s.Host.RunSeconds(2f);
        // The connection must survive the move as well as the settling: the same car, a live joint
        // and hitch points that have not drifted apart.
        Assert.Same(car, trailer.ConnectedToCar);
        Assert.NotNull(trailer.HitchJoint);
        Assert.True(TrailerFixtures.Gap(car, trailer) < 0.1f, $"the hitch points drifted {TrailerFixtures.Gap(car, trailer)} m apart");
        Assert.True(trailer.RB.Velocity.Length() < 0.1f && car.RB.Velocity.Length() < 0.1f);
        Assert.All(trailer.Wheels, w => Assert.True(w.IsGrounded));
        Assert.Single(s.Recoveries);
        Assert.Equal(0, s.Host.Errors());
    }

    [Fact]
    public void The_message_stays_its_seconds_of_real_time_even_with_the_game_slowed()
    {
        using var s = new WorldBoundsScene();
        s.Host.Time.TimeScale = 0.5f;
        WorldBoundsScene.Throw(s.Player, new Vector3(2f, -50f, 140f));
        s.Host.Step();

        // The two checks lie 0.2 s either side of MessageSeconds. At half speed, a timer on scaled
        // time would be only about half run by the second check and the message would still show.
        s.Host.RunSeconds(s.Bounds.MessageSeconds - 0.2f);
        Assert.True(s.Message.ActiveInHierarchy);
        s.Host.RunSeconds(0.4f);
        Assert.False(s.Message.ActiveInHierarchy);
        Assert.False(s.Bounds.MessageShown);
    }

    /// <summary>
    /// Each edit runs after the scene has set valid values and spoils one setting. The outside
    /// points fail in different ways: x = 40 is beyond 25, and y = -5 is below the lowest height of
    /// -2. NaN needs its own check, because a comparison such as y &lt; NaN is false and would let
    /// a falling car pass unnoticed.
    /// </summary>
    public static TheoryData<string, Action<WorldBounds>> Misauthored => new()
    {
        { "no points", b => b.RecoveryPoints = [] },
        { "every point outside", b => b.RecoveryPoints = [new(new Vector3(40f, 0f, 50f), 0f), new(new Vector3(0f, -5f, 50f), 0f)] },
        { "no area", b => b.Max = b.Min },
        { "no lowest height", b => b.LowestHeight = float.NaN },
    };

    [Theory]
    [MemberData(nameof(Misauthored))]
    public void Bounds_that_can_put_nothing_back_say_so_once_and_stand_down(string why, Action<WorldBounds> edit)
    {
        using var s = new WorldBoundsScene(edit);
        WorldBoundsScene.Throw(s.Player, new Vector3(2f, -50f, 140f));

        s.Host.RunSeconds(0.5f);

        // The count covers the scene's settling time as well as this half second, so an error
        // repeated per frame would fail.
        Assert.True(s.Host.Log.Count(LogType.Error) == 1, why);
        Assert.False(s.Bounds.Enabled);
        // The car was thrown to y = -50 and must be lower by now, which shows that nothing caught
        // it.
        Assert.True(s.Player.Transform.Position.Y < -50f, why);
        Assert.Empty(s.Recoveries);
    }

    [Fact]
    public void A_point_outside_the_bounds_is_dropped_with_a_warning_and_never_used()
    {
        // The extra point has the same x and z as the spot the car is thrown to, so it would win
        // the search if it were kept.
        using var s = new WorldBoundsScene(b => b.RecoveryPoints = [new(new Vector3(27f, 0f, 45f), 0f), .. WorldBoundsScene.Points]);
        WorldBoundsScene.Throw(s.Player, new Vector3(27f, 0.5f, 45f));

        s.Host.Step();

        // The index refers to the scene's own Points, not to the edited list, where the extra
        // entry shifts the others by one.
        AssertOnPoint(s.Player, WorldBoundsScene.Points[1], 0.05f);
        Assert.Equal(1, s.Host.Log.Count(LogType.Warning));
        Assert.Equal(0, s.Host.Errors());
    }
}
