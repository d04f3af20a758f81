/*
 * Builds the terrain's static collision mesh by sampling every height of the TerrainData into a
 * vertex grid and joining neighbouring samples with two triangles per cell. Without terrain data
 * it reports the problem and yields no shape.
 */
namespace Dentworks.Engine;

/// <summary>The collider of the <see cref="Terrain"/> on the same object: the height field as a static triangle mesh.</summary>
public sealed class TerrainCollider : Collider
{
    internal override PhysicsShape? CreateShape(PhysicsBody body, Vector3 localPosition, Quaternion localRotation, Vector3 scale)
    {
        var data = GetComponent<Terrain>()?.Data;
        if (data is null)
        {
            ReportSize("no terrain data on this object");
            return null;
        }

        var n = data.HeightmapResolution;
        var step = data.SampleSpacing;
        var vertices = new Vector3[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                vertices[z * n + x] = new Vector3(x * step.X, data.GetHeight(x, z), z * step.Y);
            }
        }

        var indices = new int[(n - 1) * (n - 1) * 6];
        var k = 0;
        for (var z = 0; z < n - 1; z++)
        {
            for (var x = 0; x < n - 1; x++)
            {
                // Vertices are stored row by row along Z, so i + 1 is the next sample in X and i +
                // n the next in Z. With n = 3, cell (1, 1) gives i = 4 and triangles 4, 7, 5 and
                // 5, 7, 8.
                var i = z * n + x;
                indices[k++] = i;
                indices[k++] = i + n;
                indices[k++] = i + 1;
                indices[k++] = i + 1;
                indices[k++] = i + n;
                indices[k++] = i + n + 1;
            }
        }

        return body.AddTriangleMesh(vertices, indices, localPosition, localRotation, this);
    }
}
