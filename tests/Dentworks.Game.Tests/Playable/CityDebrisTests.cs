using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>Panels torn off in the City: they come to rest on the ground they fall on, and there are never too many.</summary>
public sealed class CityDebrisTests
{
    // Resting contacts overlap by about a centimetre; anything lower than this has sunk into the road.
    private const float RoadTop = -0.05f;

    [Fact]
    public void Panels_torn_off_car_after_car_rest_on_the_road_and_the_oldest_fade_out_past_the_budget()
    {
        using var host = ScenePlay.Start(seed: 3);
        var game = GameController.Instance!;
        var torn = new List<DetachableObject>();

        // Every round tears all panels off the player's car where the last wreck's panels lie, then repairs it:
        // the fresh car comes down on the pile, as after F2 on a wreck.
        for (var round = 0; round < 5; round++)
        {
            var panels = game.PlayerCar1!.GetComponentsInChildren<DetachableObject>();
            Assert.NotEmpty(panels);
            foreach (var panel in panels)
            {
                panel.SetAsLoose();
                panel.OnJointBreak(1e6f);
            }

            torn.AddRange(panels);
            host.RunSeconds(1.5f);
            host.Tap(KeyCode.F2);
            host.RunSeconds(1.5f);
        }

        // The last fresh car stands on the pile and would keep nudging it as it slides off: take it away, so that
        // what is measured is the panels coming to rest on the road.
        game.PlayerCar1!.SetActive(false);
        host.RunSeconds(6f);

        var keeper = LooseDebris.Instance!;
        var left = torn.Where(p => p.IsAlive()).ToList();
        Assert.True(torn.Count > LooseDebris.DefaultBudget, $"only {torn.Count} panels came off");
        Assert.Equal(LooseDebris.DefaultBudget, left.Count);
        Assert.Equal(left.Count, keeper.LiveCount);
        Assert.Equal(LooseDebris.DefaultBudget, keeper.PeakLiveCount);
        Assert.All(torn.Take(torn.Count - LooseDebris.DefaultBudget), p => Assert.False(p.IsAlive(), $"{p.GameObject.Name}, among the oldest, is still there"));
        Assert.All(left, p =>
        {
            var hull = p.Colliders.Single(c => c.Enabled);
            Assert.True(hull.Bounds.Min.Y > RoadTop, $"{p.GameObject.Name} lies at {hull.Bounds.Min.Y}, under the road");
            Assert.True(p.RB!.Velocity.Length() < 0.05f && p.RB.AngularVelocity.Length() < 0.05f, $"{p.GameObject.Name} still moves at {p.RB.Velocity}");
        });
        Assert.Equal(0, PhysicsSystem.For(host).BodiesRemovedOutOfWorld);
        Assert.Equal(0, host.Log.Count(LogType.Error));
    }

    [Fact]
    public void A_car_dropped_from_500_m_keeps_all_its_parts_above_the_road()
    {
        using var host = ScenePlay.Start(seed: 3);
        var car = GameController.Instance!.PlayerCar1!;
        var standing = car.Transform.Position;
        car.Transform.Position = standing + new Vector3(0f, 500f, 0f);
        car.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 2.2f);
        var panels = car.GetComponentsInChildren<DetachableObject>();

        host.RunSeconds(16f);

        // Down on the road; it may still roll on its wheels (nobody brakes).
        Assert.True(MathF.Abs(car.RB.Velocity.Y) < 0.5f && car.Transform.Position.Y < standing.Y + 2f, $"the car is at {car.Transform.Position}, moving at {car.RB.Velocity}");
        Assert.Contains(panels, p => p.IsDetached);
        Assert.All(panels, p =>
        {
            var hull = p.Colliders.Single(c => c.Enabled || !p.IsLoose);
            if (p.IsLoose)
            {
                Assert.True(hull.Bounds.Min.Y > RoadTop, $"{p.GameObject.Name} lies at {hull.Bounds.Min.Y}, under the road");
            }

            Assert.True(p.Transform.Position.Y > RoadTop - 0.5f, $"{p.GameObject.Name} is at {p.Transform.Position}");
        });
        Assert.Equal(0, PhysicsSystem.For(host).BodiesRemovedOutOfWorld);
    }

    [Fact]
    public void A_spoiler_thrown_onto_the_hills_stays_on_them()
    {
        using var host = ScenePlay.Start(seed: 3);
        var spoiler = GameController.Instance!.PlayerCar1!.GetComponentsInChildren<DetachableObject>().Single(p => p.GameObject.Name == CarParts.Spoiler);
        spoiler.SetAsLoose();
        host.RunFrames(2);
        Assert.True(spoiler.IsDetached);
        var random = new System.Random(1);

        // Thrown by a crash or an explosion, it comes down tumbling at 30 m/s on triangles 20-40 m across.
        for (var drop = 0; drop < 20; drop++)
        {
            var x = 300f + 2f * drop;
            var z = -140f + 9f * drop;
            spoiler.Transform.Position = new Vector3(x, CityEdge.Height(x, z) + 3f, z);
            spoiler.Transform.Rotation = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6f, (float)random.NextDouble() * 6f, (float)random.NextDouble() * 6f);
            spoiler.RB!.Velocity = new Vector3((float)random.NextDouble() * 6f - 3f, -30f, (float)random.NextDouble() * 6f - 3f);
            spoiler.RB.AngularVelocity = new Vector3((float)random.NextDouble() * 10f - 5f, (float)random.NextDouble() * 10f - 5f, 0f);

            host.RunSeconds(3f);

            // The mesh runs straight between points of the height function, up to about a metre under it.
            var at = spoiler.Transform.Position;
            Assert.True(at.Y > CityEdge.Height(at.X, at.Z) - 1.5f, $"drop {drop}: the spoiler is at {at}, under the hills at {CityEdge.Height(at.X, at.Z)}");
        }

        Assert.Equal(0, PhysicsSystem.For(host).BodiesRemovedOutOfWorld);
    }
}
