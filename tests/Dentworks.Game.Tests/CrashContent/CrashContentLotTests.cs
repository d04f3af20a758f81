using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>
/// Cars driven into what the lot's fuel station and road works put in their way, in the built City: a fuel drum
/// bursts when rammed or touched by an explosive, not when nudged; a barrier segment breaks into loose pieces only
/// when a car runs into it fast.
/// </summary>
public sealed class CrashContentLotTests : IDisposable
{
    private readonly HeadlessHost host = new(new GameHostOptions { EchoLogToConsole = false }) { FrameTime = 0.02f };

    public CrashContentLotTests()
    {
        GameContent.Register(host);
        host.LoadScene(CityScene.Name, CityScene.Build);
        host.RunFrames(1);
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(12f, true)]
    [InlineData(9f, true)]
    [InlineData(1.5f, false)]
    public void A_fuel_drum_bursts_into_flames_when_a_car_rams_it_and_not_when_it_nudges_it(float speed, bool bursts)
    {
        // The east end of the near row, from the lot's open east side.
        var spot = CityFuelStation.DrumSpots[2];
        var drum = PropAt<TK_SimpleImpactActivator>(spot);
        var car = DriveInto(new Vector3(spot.X + 0.3f, spot.Y, spot.Z), -Vector3.UnitX, speed);

        host.RunSeconds(1.2f);

        var prop = drum.GetComponent<LightweightProp>()!;
        Assert.True(prop.WokeAtTime > 0f, "the drum never woke");
        Assert.True(Vector3.Distance(drum.Transform.Position, spot) > 0.05f, $"the car never reached the drum: it stands at {drum.Transform.Position}, the car at {car.Transform.Position}");
        Assert.Equal(bursts, drum.Fired);
        Assert.Equal(bursts, drum.Transform.Find(CarDamage.FireName)!.GameObject.ActiveSelf);
        Assert.Equal(bursts, drum.Transform.Find(PropTemplates.BurntDrumName)!.GameObject.ActiveSelf);
        Assert.Equal(!bursts, drum.Transform.Find(PropTemplates.DrumName)!.GameObject.ActiveSelf);

        // The bang is still playing: its one-shot lasts as long as the clip.
        Assert.Equal(bursts, GameObject.Find(TK_SimpleImpactActivator.ImpactOneShotName) is not null);
        Assert.Equal(0, host.Log.Count(LogType.Error));
    }

    [Fact]
    public void A_red_drum_thrown_against_a_fuel_drum_sets_it_off_whatever_the_speed()
    {
        var spot = CityFuelStation.DrumSpots[2];
        var drum = PropAt<TK_SimpleImpactActivator>(spot);

        // A red drum sent into it, slower than any car that would burst it, as the blast of one rammed nearby would.
        var red = EngineObject.Instantiate(host.Resources.LoadTemplate(PropTemplates.ExplosiveBarrelPath)!, spot + new Vector3(1.5f, 0.05f, 0f), Quaternion.Identity);
        red.GetComponent<LightweightProp>()!.WakeUp();
        red.GetComponent<Rigidbody>()!.Velocity = new Vector3(-3f, 0f, 0f);

        host.RunSeconds(1f);

        Assert.True(drum.Fired);
        Assert.True(drum.Transform.Find(CarDamage.FireName)!.GameObject.ActiveSelf);
        Assert.NotNull(GameObject.Find(TK_SimpleImpactActivator.ExplosionOneShotName));
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(6f, true)]
    [InlineData(1.5f, false)]
    public void A_barrier_segment_comes_apart_when_a_car_runs_into_it_and_its_pieces_fly_on_ahead_of_the_car(float speed, bool breaks)
    {
        // The middle of the north side (facing +Z), from the ramps' side.
        var position = CityRoadworks.Segments.Where(s => s.Yaw == 0f).MinBy(s => MathF.Abs(s.Position.X - CityRoadworks.Centre.X)).Position;
        var breaker = PropAt<TK_CollisionActivatorOnHit>(position);
        var standing = breaker.GameObject;
        var pieces = standing.Transform.Parent!.Find(PropTemplates.BarrierPiecesName)!.GameObject;
        var start = pieces.GetComponentsInChildren<Rigidbody>(true).Select(b => b.Transform.Position).ToArray();
        DriveInto(position + new Vector3(0f, 0f, 0.3f), -Vector3.UnitZ, speed);

        host.RunSeconds(1f);

        var sensor = standing.GetComponent<TK_CollisionSensorLite>()!;
        Assert.True(sensor.LastHitTime > 0, "the car never reached the segment");
        Assert.True(breaks == breaker.Fired, $"the sensor read {sensor.LastRelativeSpeed:F1} m/s from the {sensor.LastSide}");
        Assert.Equal(!breaks, standing.ActiveSelf);
        Assert.Equal(breaks, pieces.ActiveSelf);
        if (breaks)
        {
            Assert.True(TK_ActivationRegistry.WasHit(pieces));
            var bodies = pieces.GetComponentsInChildren<Rigidbody>();
            Assert.Equal(3, bodies.Length);

            // Away from the car: on along its way (-Z), not back at it.
            var moved = bodies.Select((b, i) => b.Transform.Position - start[i]).ToArray();
            Assert.All(moved, m => Assert.True(m.Z < -0.2f, $"a piece moved by {m}"));
            Assert.True(moved.Average(m => m.Z) < -1f, $"the pieces moved by {string.Join(", ", moved)}");
        }
        else
        {
            // Shoved as one piece.
            Assert.True(sensor.LastRelativeSpeed < PropTemplates.BarrierBreakSpeed);
            Assert.False(TK_ActivationRegistry.WasHit(pieces));
        }

        Assert.Equal(0, host.Log.Count(LogType.Error));
    }

    /// <summary>The component of that type on the prop standing at <paramref name="spot"/>.</summary>
    private static T PropAt<T>(Vector3 spot)
        where T : Component
    {
        var found = EngineObject.FindObjectsOfType<T>().Where(c => Vector2.Distance(new(c.Transform.Position.X, c.Transform.Position.Z), new(spot.X, spot.Z)) < 0.1f).ToList();
        return Assert.Single(found);
    }

    /// <summary>
    /// A sports car settled with its nose 0.8 m short of <paramref name="face"/>, heading along
    /// <paramref name="direction"/>, then sent at it at <paramref name="speed"/> and left to roll.
    /// </summary>
    private CarController DriveInto(Vector3 face, Vector3 direction, float speed)
    {
        var template = host.Resources.LoadTemplate(CarTemplates.SportsPath)!;
        var position = face - direction * (CarShape.Sports.Length * 0.5f + 0.8f);
        var car = EngineObject.Instantiate(template, position + new Vector3(0f, 0.05f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(direction.X, direction.Z))).GetComponent<CarController>()!;
        car.CarControl = new ScriptedCarControl();
        host.RunSeconds(0.5f);
        car.RB.Velocity = direction * speed;
        return car;
    }
}
