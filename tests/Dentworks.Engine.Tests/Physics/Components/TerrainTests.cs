/*
 * Checks a terrain's height sampling, ray casts, splat cells and contact with a falling box
 * against one ramp whose values can be worked out by hand. Hill adds that ramp to the running
 * scene, so the host field has to exist first, and Dispose ends it after the test. The terrain's
 * corner sits at -32 on X and Z, so the height at a world X is (X + 32) / 8, for example 4 m at X
 * = 0.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class TerrainTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameTime = 0.02f };

    public void Dispose() => host.Dispose();

    private static Terrain Hill()
    {
        var data = new TerrainData(33, new Vector3(64, 10, 64), 16, 2);
        // A ramp rising 1 m every 8 m along X.
        data.SetHeights((x, _) => x / 8f);
        data.PaintCell(12, 3, 1);
        var go = new GameObject("terrain");
        go.Transform.Position = new Vector3(-32, 0, -32);
        var terrain = go.AddComponent<Terrain>();
        terrain.Data = data;
        go.AddComponent<TerrainCollider>();
        return terrain;
    }

    [Theory]
    [InlineData(-32f, 0f)]
    [InlineData(0f, 4f)]
    [InlineData(12f, 5.5f)]
    public void RaysLandOnTheHeightField(float x, float expectedHeight)
    {
        var terrain = Hill();
        Assert.Equal(expectedHeight, terrain.SampleHeight(new Vector3(x, 0, 5)), 3);
        // The 0.01 m offset keeps the first ray off the terrain's very edge at X = -32; it changes
        // the height by only 0.00125 m.
        Assert.True(Physics.Raycast(new Vector3(x + 0.01f, 50, 5), -Vector3.UnitY, out var hit, 100f));
        Assert.Equal(expectedHeight, hit.Point.Y, 2);
        Assert.IsType<TerrainCollider>(hit.Collider);
        Assert.True(hit.Normal.Y > 0.9f);
    }

    [Fact]
    public void SplatCellsMapFromWorldPositions()
    {
        var terrain = Hill();
        // A cell is 64 / 16 = 4 m wide, and the extra 1 m lands inside it: local X 49 / 4 gives
        // cell 12, local Z 13 / 4 gives cell 3.
        Assert.True(terrain.TryGetAlphamapCell(new Vector3(-32 + 12 * 4 + 1, 0, -32 + 3 * 4 + 1), out var x, out var z));
        Assert.Equal((12, 3), (x, z));
        Assert.Equal(1f, terrain.Data!.GetAlphamap(x, z, 1));
        Assert.Equal(0f, terrain.Data.GetAlphamap(x, z, 0));
        Assert.False(terrain.TryGetAlphamapCell(new Vector3(100, 0, 0), out _, out _));
    }

    [Fact]
    public void ABoxComesToRestOnTheTerrain()
    {
        Hill();
        var box = new GameObject("box");
        box.Transform.Position = new Vector3(-20, 5, 0);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>().Mass = 5f;
        host.RunSeconds(2f);
        // The ramp is 12 / 8 = 1.5 m high under the box's centre.
        Assert.InRange(box.Transform.Position.Y, 1.3f, 2.4f);
    }
}
