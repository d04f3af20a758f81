/*
 * Checks how a player rig and its components bind to a vehicle. PlayerController.Initialize passes
 * the vehicle on to the entries of InitializeObjects in turn, and Probe components note when they
 * were called and whether they could see the car. The other tests cover a missing vehicle, a
 * component that binds itself through its target vehicle, and a trailer.
 */
using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Game.Tests;

public sealed class PlayerInitialisationTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameTime = 0.02f };

    public void Dispose() => host.Dispose();

    private sealed class Probe : InitializePlayer
    {
        public List<string>? Order;
        public string Id = "";
        public bool SawCar;

        public override bool Initialize(VehicleController? vehicle)
        {
            // The base call comes first because it sets Vehicle, Car and IsInitialized, which are
            // read below.
            base.Initialize(vehicle);
            Order?.Add(Id);
            SawCar = Car is not null && Vehicle == Car;
            return IsInitialized;
        }

        public void Target(VehicleController vehicle) => TargetVehicle = vehicle;
    }

    private static CarController Car()
    {
        var go = new GameObject("car");
        go.AddComponent<Rigidbody>();
        return go.AddComponent<CarController>();
    }

    private static (PlayerController Rig, Probe[] Parts, List<string> Order) Rig()
    {
        var order = new List<string>();
        var rig = new GameObject("rig").AddComponent<PlayerController>();
        var parts = new[] { "input", "camera", "dashboard" }.Select(id =>
        {
            var p = new GameObject(id, rig.Transform).AddComponent<Probe>();
            p.Id = id;
            p.Order = order;
            return p;
        }).ToArray();
        // Deliberately not the order of creation, so a test can tell list order from hierarchy
        // order.
        rig.InitializeObjects = [parts[1], parts[0], parts[2]];
        return (rig, parts, order);
    }

    [Fact]
    public void ARigBindsItsComponentsInListOrderEachSeeingTheCar()
    {
        var car = Car();
        var (rig, parts, order) = Rig();
        Assert.True(rig.Initialize(car));
        Assert.Equal(["camera", "input", "dashboard"], order);
        Assert.All(parts, p => Assert.True(p.SawCar));
        Assert.Same(car, rig.Car);
    }

    [Fact]
    public void ARigWithoutAVehicleLogsOnceAndDestroysItself()
    {
        var (rig, parts, order) = Rig();
        Assert.False(rig.Initialize(null));
        // The rig's destruction takes effect by the end of this frame. The empty order list shows
        // that no part was called with the missing vehicle.
        host.Step();
        Assert.Equal(1, host.Log.Count(LogType.Error));
        Assert.True(host.Log.Contains("Error initialize player: Car is null", LogType.Error));
        Assert.Empty(order);
        Assert.False(rig.IsAlive());
        Assert.All(parts, p => Assert.False(p.IsInitialized));
    }

    [Fact]
    public void AComponentWithATargetVehicleBindsItselfBeforeTheFirstFrame()
    {
        var car = Car();
        var probe = new GameObject("dashboard").AddComponent<Probe>();
        probe.Target(car);
        // Setting the target alone binds nothing; the component does it when it starts in the next
        // frame.
        Assert.False(probe.IsInitialized);
        host.Step();
        Assert.True(probe.IsInitialized);
        Assert.Same(car, probe.Vehicle);
    }

    [Fact]
    public void ATrailerBindsWithoutACar()
    {
        var go = new GameObject("trailer");
        go.AddComponent<Rigidbody>();
        var trailer = go.AddComponent<VehicleController>();
        var probe = new GameObject("p").AddComponent<Probe>();
        Assert.True(probe.Initialize(trailer));
        // Binding needs only a vehicle. Components must therefore expect Car to be null even after
        // Initialize returned true.
        Assert.Null(probe.Car);
        Assert.Same(trailer, probe.Vehicle);
    }
}
