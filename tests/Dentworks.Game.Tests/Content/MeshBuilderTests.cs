using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>The content's mesh builder: quads face the way asked and carry texture coordinates only when given some.</summary>
public sealed class MeshBuilderTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void AQuadKeepsEachTextureCoordinateAtItsCornerWhicheverWayItFaces(float facing)
    {
        // Texture coordinates equal to the corners' x and y, so every vertex can be checked against its own.
        var b = new MeshBuilder();
        b.AddQuad(0, new(0f, 0f, 0f), new(2f, 0f, 0f), new(2f, 1f, 0f), new(0f, 1f, 0f), new Vector3(0f, 0f, facing), new(0f, 0f), new(2f, 0f), new(2f, 1f), new(0f, 1f));
        var mesh = b.ToMesh("Quad");

        Assert.Equal(4, mesh.Uv.Length);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            Assert.Equal(new Vector2(mesh.Vertices[i].X, mesh.Vertices[i].Y), mesh.Uv[i]);
        }

        var t = mesh.Triangles;
        for (var k = 0; k < t.Length; k += 3)
        {
            var v = mesh.Vertices;
            Assert.Equal(facing, MathF.Sign(Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]).Z));
        }
    }

    [Fact]
    public void AMeshBuiltWithoutTextureCoordinatesCarriesNone()
    {
        var b = new MeshBuilder();
        b.AddQuad(0, new(0f, 0f, 0f), new(1f, 0f, 0f), new(1f, 1f, 0f), new(0f, 1f, 0f), Vector3.UnitZ);
        b.AddBox(0, Vector3.Zero, Vector3.One);

        Assert.Empty(b.ToMesh("Plain").Uv);
    }
}
