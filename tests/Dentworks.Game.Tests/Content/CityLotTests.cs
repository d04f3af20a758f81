/*
 * Finds the lot's props by name or component and holds them against the positions, counts and
 * surface settings that the content classes publish, so an intended move there moves the
 * expectation with it. One City is built for the class and shared through the fixture. The two
 * tests of props only read it and cast rays; the grip test adds a car, lets physics run and takes
 * the car out again, since whatever stays behind would be there for the next test.
 */
using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>The lot as built in the City: its fuel station and road works, and the grip of its own surfaces.</summary>
public sealed class CityLotTests : IClassFixture<CityFixture>
{
    private readonly CityFixture city;

    /// <summary>
    /// xUnit makes a new instance for each test case around the same fixture, so the shared host
    /// becomes current again before the case runs; calls such as Physics.Raycast and Instantiate
    /// name no host and depend on that.
    /// </summary>
    public CityLotTests(CityFixture city)
    {
        this.city = city;
        city.Host.MakeCurrent();
    }

    [Fact]
    public void TheFuelStationHasASolidCanopyAndPumpsAndItsDrumsStandOnTheForecourtReadyToBurst()
    {
        var station = city.All.Single(go => go.Name == CityFuelStation.GroupName);
        Assert.Equal("Lot", station.Transform.Parent!.Name);

        var c = CityFuelStation.Centre;
        // Centre is a point on the ground plane, so its Y is the world's Z. The ray reaches down
        // to 10 m below zero: without a solid canopy it would go on and report something lower
        // than CanopyHeight.
        Assert.True(Physics.Raycast(new Vector3(c.X, 30f, c.Y), -Vector3.UnitY, out var roof, 40f));
        Assert.InRange(roof.Point.Y, CityFuelStation.CanopyHeight, CityFuelStation.CanopyHeight + 1f);
        var pumps = city.All.Where(go => go.Name == CityFuelStation.PumpsName + " solid").ToList();
        Assert.Equal(4, pumps.Count);

        var drums = station.GetComponentsInChildren<TK_SimpleImpactActivator>();
        Assert.Equal(CityFuelStation.DrumSpots.Count, drums.Length);
        foreach (var spot in CityFuelStation.DrumSpots)
        {
            // With the counts equal, exactly one drum within 1 cm of each spot also means that
            // none stands elsewhere.
            var drum = Assert.Single(drums, d => Vector3.Distance(d.Transform.Position, spot) < 0.01f);
            Assert.False(drum.Fired);
            Assert.False(drum.GetComponent<LightweightProp>()!.IsAwake);
            Assert.False(drum.Transform.Find(CarDamage.FireName)!.GameObject.ActiveSelf);

            // What they stand on is the forecourt, out from under the canopy.
            Assert.True(Physics.Raycast(spot + new Vector3(0f, 8f, 0f), -Vector3.UnitY, out var floor, 10f, ~(1 << PropTemplates.TriggerLayer)));
            // The first hit counts: a roof over the spot, or a drum collider on a layer the mask
            // lets through, would be named here instead.
            Assert.Equal(CityFuelStation.ForecourtName, floor.Collider!.GameObject.Name);
            Assert.Equal(spot.Y, floor.Point.Y, 3);
        }

        // Beside the kiosk, the red drums that blow up.
        Assert.Equal(CityFuelStation.ExplosiveSpots.Count, station.GetComponentsInChildren<TK_ImpactExplosionRouter>().Length);
    }

    [Fact]
    public void TheRoadWorksAreFencedByStandingSegmentsThatFaceOutAndNeverTouch()
    {
        var works = city.All.Single(go => go.Name == CityRoadworks.GroupName);
        var breakers = works.GetComponentsInChildren<TK_CollisionActivatorOnHit>();
        Assert.Equal(CityRoadworks.Segments.Count, breakers.Length);
        Assert.Equal(2 * (CityRoadworks.LongSide + CityRoadworks.ShortSide), breakers.Length);

        var centre = new Vector3(CityRoadworks.Centre.X, 0f, CityRoadworks.Centre.Y);
        foreach (var (position, _) in CityRoadworks.Segments)
        {
            var breaker = Assert.Single(breakers, b => Vector3.Distance(b.Transform.Position, position) < 0.01f);
            Assert.False(breaker.Fired);
            Assert.Same(breaker.GetComponent<TK_CollisionSensorLite>(), breaker.sensor);
            // The loose pieces wait under one inactive object, so the search for their bodies has
            // to include inactive children.
            var pieces = Assert.Single(breaker.activateGeneric)!;
            Assert.False(pieces.ActiveSelf);
            Assert.Equal(3, pieces.GetComponentsInChildren<Rigidbody>(true).Length);
            // Positive when forward points away from the middle: a segment 5 m along +X from it
            // scores 5 facing +X and −5 facing −X.
            Assert.True(Vector3.Dot(breaker.Transform.Forward, position - centre) > 0f, $"the segment at {position} faces in");
        }

        // A segment's footprint is its length by 0.6 m; no two overlap, so standing segments never push each other.
        var boxes = breakers.Select(b => Footprint(b.Transform)).ToList();
        for (var i = 0; i < boxes.Count; i++)
        {
            for (var j = i + 1; j < boxes.Count; j++)
            {
                Assert.False(boxes[i].Intersects(boxes[j]), $"segments {i} and {j} overlap");
            }
        }
    }

    public static TheoryData<string, float, string, float> Surfaces => new()
    {
        // The open south-east corner of the lot, and the middle lane between the pump islands.
        { "lot", 0f, LotSurfaces.CarParkCaption, LotSurfaces.CarPark().WheelStiffness },
        { "forecourt", 90f, LotSurfaces.ForecourtCaption, LotSurfaces.Forecourt().WheelStiffness },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void ATyreOnTheLotOrTheForecourtTakesThatSurfacesGrip(string where, float yaw, string caption, float stiffness)
    {
        var at = where == "lot"
            ? new Vector3(CityLayout.BlockMax(CityLayout.LotI) - 10f, CityLayout.CurbHeight + 0.05f, CityLayout.BlockMin(CityLayout.LotJ) + 8f)
            : new Vector3(CityFuelStation.Centre.X, CityLayout.CurbHeight + 0.06f, CityFuelStation.Centre.Y);
        var car = EngineObject.Instantiate(city.Host.Resources.LoadTemplate(CarTemplates.SportsPath)!, at, Quaternion.Euler(0f, yaw, 0f));
        var vehicle = car.GetComponent<VehicleController>()!;

        city.Host.RunSeconds(1.5f);

        Assert.All(vehicle.Wheels, w =>
        {
            Assert.True(w.IsGrounded, $"{w.GameObject.Name} is in the air");
            Assert.Equal(caption, w.CurrentGroundConfig.Caption);
            Assert.Equal(stiffness, w.WheelCollider.ForwardFriction.Stiffness);
        });
        Assert.True(stiffness < GroundDetection.GetDefaultGroundConfig.WheelStiffness);
        EngineObject.DestroyImmediate(car);
    }

    /// <summary>
    /// World box round a segment, grown from its origin by the four upper corners. A corner's local
    /// height is 1 × 0.5 + 0.5 = 1 m, so an upright segment's box runs from its origin up to there.
    /// Unturned, it spans half of BarrierLength either way in X and 0.3 m in Z; a quarter turn
    /// swaps the two, and angles between give a box larger than the segment.
    /// </summary>
    private static Bounds Footprint(Transform segment)
    {
        var half = new Vector3(PropTemplates.BarrierLength * 0.5f, 0.5f, 0.3f);
        var bounds = new Bounds(segment.Position, Vector3.Zero);
        foreach (var corner in (ReadOnlySpan<Vector3>)[new(-1f, 1f, -1f), new(1f, 1f, -1f), new(-1f, 1f, 1f), new(1f, 1f, 1f)])
        {
            bounds.Encapsulate(segment.TransformPoint(corner * half + new Vector3(0f, 0.5f, 0f)));
        }

        return bounds;
    }
}
