/*
 * Checks that SetCOMRB gives the rigid body its own centre of mass by the first frame, after the
 * vehicle has set one, and that without a rigid body it reports once and removes itself.
 */
namespace Dentworks.Game.Tests;

public sealed class SetComTests : IDisposable
{
    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Before_the_first_frame_it_sets_the_bodys_centre_of_mass_over_the_vehicles_own_marker()
    {
        var template = VehicleFixtures.CarTemplate(withWheels: false);
        template.GetComponent<Rigidbody>()!.UseGravity = false;
        template.AddComponent<SetCOMRB>().ComPos = new Vector3(0.2f, -0.3f, 0.9f);

        var car = VehicleFixtures.Spawn(template, new Vector3(0f, 50f, 0f));
        // Spawning leaves the vehicle's value in place, so the change seen after the step comes
        // later than that.
        Assert.Equal(new Vector3(0f, 0.1f, 0f), car.RB.CenterOfMass);
        host.Step();

        Assert.Equal(new Vector3(0.2f, -0.3f, 0.9f), car.RB.CenterOfMass);
        var expected = car.Transform.TransformPoint(new Vector3(0.2f, -0.3f, 0.9f));
        Assert.True(Vector3.Distance(expected, car.RB.WorldCenterOfMass) < 1e-4f);
    }

    [Fact]
    public void Without_a_rigid_body_it_logs_an_error_naming_the_object_and_removes_itself()
    {
        var go = new GameObject("Crate");
        go.AddComponent<SetCOMRB>();
        host.RunFrames(2);

        // Two frames but one entry: the error does not repeat.
        Assert.Equal(1, host.Logged("[Crate.SetCOMRB] Without Rigidbody", LogType.Error));
        Assert.Null(go.GetComponent<SetCOMRB>());
    }
}
