/*
 * Plays the City without a display, wrecks the player's sedan in several ways at once, presses F2
 * and checks that the car that comes back is whole but otherwise the same. The order matters: the
 * body's vertices are copied before the first hit, and the pose is read just before the key press,
 * because the old car is destroyed by the repair. `BodyVertices` supplies the mesh on both sides
 * of the repair, and `Dented` compares it with the copy.
 */
using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>F2 in the City: the damaged car the player drives comes back as the same car, whole.</summary>
public sealed class CityRepairTests
{
    [Fact]
    public void F2_on_a_wrecked_sedan_gives_a_whole_sedan_of_the_same_paint_where_it_stood()
    {
        using var host = ScenePlay.Start(seed: 3);
        var game = GameController.Instance!;
        host.Tap(KeyCode.N);
        var old = game.PlayerCar1!;
        Assert.Equal("Sedan", old.VehicleName);
        // `ToArray` makes a copy, so the hits below cannot alter the reference shape.
        var authored = BodyVertices(old).ToArray();

        // A paint of its own (as a spawner would give it), a caved-in front, a lost hood and broken glass.
        var paint = new Material { Name = "Test paint" };
        paint.SetColor(Material.ColorProperty, new Color(0.1f, 0.7f, 0.2f));
        VehiclePaint.Replace(old.GameObject, VehiclePaint.Of(old)!, paint);
        var damage = old.GetComponent<VehicleDamageController>()!;
        var front = old.Transform.TransformPoint(new Vector3(0f, 0.6f, 2.3f));
        // Five equal hits land on one point, 2.3 m ahead of the car's origin and 0.6 m up,
        // directed towards its rear.
        for (var i = 0; i < 5; i++)
        {
            damage.SetDamage(new DamageData(front, old.Transform.TransformDirection(new Vector3(0f, 0f, -40f)), -old.Transform.Forward, 1f));
        }

        damage.FinalizeDamage();
        var hood = old.Transform.Find(CarParts.Hood)!.GetComponent<DetachableObject>()!;
        // The break is reported by hand with a huge force, so the hood comes off without a crash
        // having to snap its joint.
        hood.SetAsLoose();
        hood.OnJointBreak(1e6f);
        foreach (var glass in old.GetComponentsInChildren<GlassDO>())
        {
            glass.SetDamage(1000f);
        }

        host.RunFrames(2);
        Assert.True(hood.IsDetached);
        // Guards the later check: if the hits bent nothing, an undented replacement would prove
        // nothing.
        Assert.True(Dented(old, authored), "the test's hit dented nothing");
        var where = old.Transform.Position;
        var heading = old.Transform.Rotation;

        host.Tap(KeyCode.F2);
        var fresh = game.PlayerCar1!;
        Assert.NotSame(old, fresh);
        Assert.False(old.IsAlive());
        Assert.Equal("Sedan", fresh.VehicleName);
        Assert.Equal("Player Sedan", fresh.GameObject.Name);
        // The very same material instance must be carried over; an equal colour on a new material
        // would fail.
        Assert.Same(paint, VehiclePaint.Of(fresh));
        Assert.False(Dented(fresh, authored), "the repaired car kept its dents");
        var freshHood = fresh.Transform.Find(CarParts.Hood);
        Assert.NotNull(freshHood);
        Assert.False(freshHood.GetComponent<DetachableObject>()!.IsLoose);
        Assert.All(fresh.GetComponentsInChildren<DamageableObject>(), part => Assert.Equal(part.InitHealth, part.Health));
        Assert.All(fresh.GetComponentsInChildren<GlassDO>(), glass => Assert.Same(glass.DefaultGlassMaterial, glass.Renderer!.GetSharedMaterial(glass.GlassMaterialIndex)));
        Assert.True(Vector3.Distance(where + new Vector3(0f, GameController.RepairLift, 0f), fresh.Transform.Position) < 0.5f, $"{where} → {fresh.Transform.Position}");
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(heading, fresh.Transform.Rotation)) > 0.999f);
        Assert.Same(fresh, game.Player1!.Car);
        Assert.Equal(0, host.Log.Count(LogType.Error));
    }

    private static Vector3[] BodyVertices(VehicleController car) => car.Transform.Find(CarParts.Body)!.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;

    /// <summary>
    /// Vertices are compared index by index, hence the length check first. The limit is a squared
    /// distance: 1e-8 means a vertex counts as moved beyond 0.1 mm.
    /// </summary>
    private static bool Dented(VehicleController car, Vector3[] authored)
    {
        var mesh = BodyVertices(car);
        Assert.Equal(authored.Length, mesh.Length);
        for (var i = 0; i < mesh.Length; i++)
        {
            if (Vector3.DistanceSquared(mesh[i], authored[i]) > 1e-8f)
            {
                return true;
            }
        }

        return false;
    }
}
