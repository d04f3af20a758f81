namespace Dentworks.Game.Tests;

/// <summary>
/// Dent noise read from the table the cars of one template share: the dent must be exactly the one the noise
/// function gives, also where a later contact meets vertices an earlier one moved.
/// </summary>
public sealed class DeformationNoiseTests : IDisposable
{
    private readonly HeadlessHost host = VehicleFixtures.Host();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_dent_with_the_shared_noise_is_exactly_the_dent_of_the_noise_function(int contacts)
    {
        var withTable = Dent(contacts, dropTable: false);
        var without = Dent(contacts, dropTable: true);

        Assert.Equal(withTable.Length, without.Length);
        var moved = 0;
        for (var r = 0; r < withTable.Length; r++)
        {
            Assert.Equal(withTable[r].Dented, without[r].Dented);
            for (var i = 0; i < withTable[r].Dented.Length; i++)
            {
                moved += withTable[r].Dented[i] != withTable[r].Original[i] ? 1 : 0;
            }
        }

        Assert.True(moved > 50, $"{moved} vertices moved");
    }

    [Fact]
    public void Cars_of_one_template_read_one_table_and_a_dent_in_one_leaves_the_next_car_as_built()
    {
        var template = DeformationFixtures.CarTemplate();
        var first = DeformationFixtures.Spawn(template, Vector3.Zero);
        host.Step();
        var table = first.Record("Body").Noise;
        Assert.NotNull(table);
        Hit(first, 0);
        host.Step();

        // Well clear of the first car and of the panels it shed.
        var second = DeformationFixtures.Spawn(template, new Vector3(30f, 0f, 0f));
        host.Step();
        Assert.Same(table, second.Record("Body").Noise);
        Assert.Equal(template.Transform.Find("Body")!.GetComponent<MeshFilter>()!.SharedMesh!.Vertices, second.Record("Body").Verts);
    }

    // Each car on a host of its own, at the origin, so nothing but the noise can tell the two dents apart.
    private static (Vector3[] Original, Vector3[] Dented)[] Dent(int contacts, bool dropTable)
    {
        using var host = VehicleFixtures.Host();
        var car = DeformationFixtures.Spawn(DeformationFixtures.CarTemplate(), Vector3.Zero);
        host.Step();
        var originals = car.DamageableMeshes.Select(r => (Vector3[])r.Verts.Clone()).ToArray();
        if (dropTable)
        {
            foreach (var record in car.DamageableMeshes)
            {
                record.Noise = null;
            }
        }

        for (var i = 0; i < contacts; i++)
        {
            Hit(car, i);
        }

        return car.DamageableMeshes.Select((r, k) => (originals[k], (Vector3[])r.Verts.Clone())).ToArray();
    }

    // Into the front at a slant, each contact a little higher than the last: their spheres overlap, and the dent
    // moves vertices across the noise (which varies over local x and y only).
    private static void Hit(VehicleDamageController car, int index)
    {
        var point = new Vector3(0.2f, -0.1f + 0.15f * index, DeformationFixtures.BodyFront);
        car.SetDamage(new DamageData(point, new Vector3(-6f, -4f, -18f), new Vector3(0f, 0f, -1f), 1f));
    }
}
