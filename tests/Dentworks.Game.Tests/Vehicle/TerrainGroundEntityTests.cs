/*
 * Checks how a painted terrain turns a contact point into a ground configuration. Caching first
 * reduces the splat weights to one dominant layer per cell; at run time a point is mapped to its
 * cell, the cell to its layer, and the layer to a configuration. Points off the terrain and layers
 * without an entry get the entity's default. Caching must therefore come before look-ups, and the
 * terrain data before caching. The last test follows the result through to the wheels of a car.
 */
namespace Dentworks.Game.Tests;

public sealed class TerrainGroundEntityTests : IDisposable
{
    // 4 × 4 splat cells over 40 m × 80 m: cells are 10 m along x and 20 m along z.
    private static readonly Vector3 Corner = new(-20f, 0f, -40f);

    private readonly HeadlessHost host = VehicleFixtures.Host();

    private readonly GroundConfig fallback = new() { Caption = "Fallback" };
    private readonly GroundConfig dirt = new() { Caption = "Dirt", WheelStiffness = 0.7f };
    private readonly GroundConfig sand = new() { Caption = "Sand", WheelStiffness = 0.5f };

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Paints three cells away from layer 0: (1, 2) to layer 1, (2, 3) to layer 2, and (3, 0) to a
    /// tie that goes to layer 1. The expected values in the tests below depend on this pattern.
    /// </summary>
    private static TerrainData PaintedData()
    {
        var data = new TerrainData(17, new Vector3(40f, 5f, 80f), 4, 3);
        data.PaintCell(1, 2, 1);
        data.PaintCell(2, 3, 2);
        // A tie between layers 1 and 2: the earlier layer wins.
        data.SetAlphamap(3, 0, 0, 0f);
        // Layer 0 was cleared just above because unpainted cells belong to it; left at its weight,
        // it would win over the two halves.
        data.SetAlphamap(3, 0, 1, 0.5f);
        data.SetAlphamap(3, 0, 2, 0.5f);
        // No weight at all: layer 0.
        data.SetAlphamap(0, 3, 0, 0f);
        return data;
    }

    /// <summary>An authored terrain entity, cached as the authoring command would, then woken.</summary>
    private TerrainGroundEntity Entity(params TerrainGroundConfig[] configs)
    {
        // Authored as a template so that nothing wakes before the configurations are set and the
        // textures cached. The clone then wakes with the finished data.
        var template = GameObject.CreateTemplate("Terrain");
        template.Transform.Position = Corner;
        template.AddComponent<Terrain>().Data = PaintedData();
        template.AddComponent<TerrainCollider>();
        var entity = template.AddComponent<TerrainGroundEntity>();
        entity.DefaultConfig = fallback;
        entity.GroundConfigs = [.. configs];
        // Runs on the template, so the test also relies on the cached steps and layers being
        // carried over to the clone.
        entity.CacheDominantTextures();
        return EngineObject.Instantiate(template).GetComponent<TerrainGroundEntity>()!;
    }

    /// <summary>
    /// Layer 0 gets no entry on purpose, so unpainted cells show the fallback.
    /// </summary>
    private TerrainGroundEntity StandardEntity() => Entity(
        new TerrainGroundConfig { Caption = "Dirt", TextureIndex = 1, GroundConfig = dirt },
        new TerrainGroundConfig { Caption = "Sand", TextureIndex = 2, GroundConfig = sand });

    [Fact]
    public void Caching_stores_the_cell_size_and_the_heaviest_layer_of_every_cell()
    {
        var entity = StandardEntity();

        Assert.Equal(1, host.Logged(TerrainGroundEntity.CachedMessage, LogType.Log));
        // 40 m over 4 cells gives 10 m along x, and 80 m over 4 cells gives 20 m along z. The
        // unequal sizes expose swapped axes.
        Assert.Equal(10f, entity.StepX);
        Assert.Equal(20f, entity.StepZ);
        Assert.Equal(16, entity.DominateTextures.Length);
        // The flat index is 4 * x + z, so cell (1, 2) is entry 6 and cell (2, 3) is entry 11. With
        // x and z swapped they would be 9 and 14.
        Assert.Equal(1, entity.DominateTextures[4 * 1 + 2]);
        Assert.Equal(2, entity.DominateTextures[4 * 2 + 3]);
        Assert.Equal(1, entity.DominateTextures[4 * 3 + 0]);
        Assert.Equal(0, entity.DominateTextures[4 * 0 + 3]);
        // Of 16 cells, 3 have another dominant layer, which leaves 13. The cell without any weight
        // is among them.
        Assert.Equal(13, entity.DominateTextures.Count(t => t == 0));
    }

    [Theory]
    [InlineData(-5f, 5f, "Dirt")]       // cell (1, 2)
    [InlineData(-9.99f, 0.01f, "Dirt")]  // its corner
    [InlineData(9f, 39f, "Sand")]       // cell (2, 3)
    [InlineData(15f, -35f, "Dirt")]     // cell (3, 0), the tie
    [InlineData(0f, 0f, "Fallback")]    // layer 0 has no configuration
    [InlineData(-20.5f, 0f, "Fallback")] // just off the edge: truncation must not fold it onto cell 0
    [InlineData(21f, 0f, "Fallback")]
    [InlineData(0f, 41f, "Fallback")]
    [InlineData(-200f, -300f, "Fallback")]
    public void Contact_points_map_to_the_configuration_of_their_cell(float x, float z, string caption)
    {
        // The cell is the offset from the terrain's corner divided by the cell size, rounded down.
        // For (-5, 5): (-5 + 20) / 10 = 1.5 gives x cell 1, and (5 + 40) / 20 = 2.25 gives z cell
        // 2, which is painted with layer 1, Dirt.
        var entity = StandardEntity();

        Assert.Equal(caption, entity.GetGroundConfig(new Vector3(x, 0f, z))!.Caption);
    }

    [Fact]
    public void A_duplicate_texture_index_is_reported_and_the_first_entry_wins()
    {
        // The duplicate points at sand, so a last-entry-wins rule would change the first look-up
        // below from Dirt to Sand. The third entry shows that loading goes on after the duplicate.
        var entity = Entity(
            new TerrainGroundConfig { Caption = "Dirt", TextureIndex = 1, GroundConfig = dirt },
            new TerrainGroundConfig { Caption = "Also 1", TextureIndex = 1, GroundConfig = sand },
            new TerrainGroundConfig { Caption = "Sand", TextureIndex = 2, GroundConfig = sand });

        Assert.Equal(1, host.Logged("[TerrainGroundDetection.GroundConfigs] The value [1] is already in the dictionary", LogType.Error));
        Assert.Equal(1, host.Log.Count(LogType.Error));
        // The clone holds copies of the authored records.
        Assert.Equal("Dirt", entity.GetGroundConfig(new Vector3(-5f, 0f, 5f))!.Caption);
        Assert.Equal("Sand", entity.GetGroundConfig(new Vector3(9f, 0f, 39f))!.Caption);
    }

    [Fact]
    public void Without_cached_textures_or_a_terrain_everything_is_the_default()
    {
        var uncached = new GameObject("Uncached");
        uncached.SetActive(false);
        uncached.AddComponent<Terrain>().Data = PaintedData();
        var entity = uncached.AddComponent<TerrainGroundEntity>();
        entity.DefaultConfig = fallback;
        // Layer 0 is mapped to dirt and the queried origin lies in cell (0, 0), which is layer 0.
        // Had the textures been cached, the answer would be dirt, so getting the fallback shows
        // that the missing cache decides.
        entity.GroundConfigs = [new TerrainGroundConfig { TextureIndex = 0, GroundConfig = dirt }];
        uncached.SetActive(true);
        Assert.Same(fallback, entity.GetGroundConfig(Vector3.Zero));

        // Added to an active object, the component wakes at once and reports the missing terrain.
        // It has no default configuration either, so its answer is null.
        var bare = new GameObject("Bare").AddComponent<TerrainGroundEntity>();
        Assert.True(host.Log.Contains("has no Terrain", LogType.Error));
        Assert.Null(bare.GetGroundConfig(Vector3.Zero));
        // Caching without a terrain must leave the array empty and log no success message.
        bare.CacheDominantTextures();
        Assert.Empty(bare.DominateTextures);
        Assert.Equal(0, host.Logged(TerrainGroundEntity.CachedMessage, LogType.Log));
    }

    [Fact]
    public void A_car_on_the_terrain_takes_the_grip_of_the_texture_under_its_wheels()
    {
        VehicleFixtures.GroundDetection(new GroundConfig { Caption = "Asphalt" });
        var go = new GameObject("Terrain");
        go.SetActive(false);
        go.Transform.Position = new Vector3(-32f, 0f, -32f);
        // 64 m over 16 cells makes cells of 4 m, so z cells 0 to 7 cover -32 m to 0 m.
        var data = new TerrainData(33, new Vector3(64f, 10f, 64f), 16, 2);
        // Dirt everywhere but the strip z ≥ 0, which keeps layer 0 (no configuration of its own).
        for (var x = 0; x < 16; x++)
        {
            for (var z = 0; z < 8; z++)
            {
                data.PaintCell(x, z, 1);
            }
        }

        go.AddComponent<Terrain>().Data = data;
        go.AddComponent<TerrainCollider>();
        var entity = go.AddComponent<TerrainGroundEntity>();
        entity.GroundConfigs = [new TerrainGroundConfig { Caption = "Dirt", TextureIndex = 1, GroundConfig = dirt }];
        // Needs the terrain data assigned above, and is done before activation so that the entity
        // wakes with its layers ready.
        entity.CacheDominantTextures();
        go.SetActive(true);

        // At z = -10 the wheels, 1.3 m ahead and behind, all stand on the dirt half. At z = 10
        // they are all clear of it.
        var car = VehicleFixtures.Spawn(VehicleFixtures.CarTemplate(), new Vector3(0f, 0.55f, -10f));
        host.RunSeconds(1f);

        Assert.All(car.Wheels, w =>
        {
            Assert.True(w.IsGrounded);
            Assert.Same(dirt, w.CurrentGroundConfig);
            // The configuration must also reach the physics: the dirt's stiffness of 0.7 ends up
            // in the wheel collider's friction.
            Assert.Equal(0.7f, w.WheelCollider.ForwardFriction.Stiffness);
        });

        // Driving onto layer 0, where the terrain has no configuration: its default is empty, so the scene's applies.
        car.RB.Position = new Vector3(0f, 0.5f, 10f);
        // The move alone does not change a wheel's configuration; the steps that follow find the
        // new contact.
        host.RunSeconds(0.5f);
        Assert.All(car.Wheels, w => Assert.Equal("Asphalt", w.CurrentGroundConfig.Caption));
    }
}
