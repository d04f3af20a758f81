using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>
/// Pieces for the edge of a map: a ring of concrete safety barrier with its joints drawn by a texture, a smooth
/// height-field sheet on a grid of lines, and plain boxes for the outline of buildings far away.
/// </summary>
public static class EdgeMeshes
{
    /// <summary>Length of one barrier element; its joint is drawn at the start of each.</summary>
    public const float BarrierElement = 4f;

    // A safety-barrier profile as (offset across, height) from the road-side foot over the top to the far foot:
    // a steep step, the gentle slope that lifts a wheel back, then the near-vertical upper face.
    private static readonly Vector2[] Profile =
    [
        new(-0.30f, 0f), new(-0.30f, 0.08f), new(-0.20f, 0.30f), new(-0.09f, 1f),
        new(0.09f, 1f), new(0.20f, 0.30f), new(0.30f, 0.08f), new(0.30f, 0f),
    ];

    /// <summary>
    /// A barrier following the square of half-size <paramref name="half"/> round the origin (its centre line),
    /// standing on <paramref name="foot"/>, <paramref name="height"/> tall and as wide at its foot as
    /// <see cref="BarrierWidth"/> × <paramref name="height"/>; the sides are cut into pieces no longer than
    /// <paramref name="piece"/> for culling and depth precision. Texture u runs along the barrier in elements.
    /// </summary>
    public static void AddBarrierRing(MeshBuilder b, int subMesh, float half, float foot, float height, float piece)
    {
        b.Color = Color.White;
        var arc = new float[Profile.Length];
        for (var k = 1; k < Profile.Length; k++)
        {
            arc[k] = arc[k - 1] + Vector2.Distance(Profile[k], Profile[k - 1]);
        }

        // Corners (x, z) counter-clockwise seen from above, and the outward direction of each side.
        ReadOnlySpan<Vector2> corners = [new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)];
        ReadOnlySpan<Vector2> outward = [new(0f, -1f), new(1f, 0f), new(0f, 1f), new(-1f, 0f)];
        var along = 0f;
        for (var side = 0; side < 4; side++)
        {
            var from = corners[side];
            var to = corners[(side + 1) % 4];
            var normalOut = outward[side];
            var length = 2f * half;
            var pieces = Math.Max(1, (int)MathF.Ceiling(length / piece));
            for (var p = 0; p < pieces; p++)
            {
                var t0 = (float)p / pieces;
                var t1 = (float)(p + 1) / pieces;
                for (var k = 0; k + 1 < Profile.Length; k++)
                {
                    Vector3 At(float t, int i)
                    {
                        // Offsetting the square's corners along their diagonal mitres the profile round them.
                        var w = Profile[i].X * height;
                        var c = Vector2.Lerp(from, to, t);
                        var corner = t <= 0f ? from : t >= 1f ? to : normalOut;
                        var point = c * half + corner * w;
                        return new Vector3(point.X, foot + Profile[i].Y * height, point.Y);
                    }

                    var u0 = (along + length * t0) / BarrierElement;
                    var u1 = (along + length * t1) / BarrierElement;
                    var v0 = arc[k] / arc[^1];
                    var v1 = arc[k + 1] / arc[^1];
                    var d = Profile[k + 1] - Profile[k];
                    var normal = new Vector2(-d.Y, d.X);
                    var facing = new Vector3(normalOut.X * normal.X, normal.Y, normalOut.Y * normal.X);
                    b.AddQuad(subMesh, At(t0, k), At(t1, k), At(t1, k + 1), At(t0, k + 1), facing, new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1));
                }
            }

            along += length;
        }
    }

    /// <summary>Width of the barrier's foot per metre of its height.</summary>
    public static float BarrierWidth => Profile[^1].X - Profile[0].X;

    /// <summary>
    /// A height field over the grid of <paramref name="xs"/> × <paramref name="zs"/> (both rising), one shared vertex
    /// per line crossing so the surface shades smooth, coloured by <paramref name="color"/>, facing up.
    /// </summary>
    public static void AddHeightField(MeshBuilder b, int subMesh, ReadOnlySpan<float> xs, ReadOnlySpan<float> zs, Func<float, float, float> height, Func<Vector3, Color> color)
    {
        var first = b.VertexCount;
        foreach (var z in zs)
        {
            foreach (var x in xs)
            {
                var p = new Vector3(x, height(x, z), z);
                b.Color = color(p);
                b.AddVertex(p);
            }
        }

        var n = xs.Length;
        for (var j = 0; j + 1 < zs.Length; j++)
        {
            for (var i = 0; i + 1 < n; i++)
            {
                var a = first + j * n + i;
                b.AddTriangle(subMesh, a, a + n, a + 1, Vector3.UnitY);
                b.AddTriangle(subMesh, a + 1, a + n, a + n + 1, Vector3.UnitY);
            }
        }
    }

    /// <summary>A box standing on <paramref name="foot"/> without its bottom face: the outline of a far building.</summary>
    public static void AddSilhouette(MeshBuilder b, int subMesh, Vector3 foot, Vector2 size, float height, Color color)
    {
        b.Color = color;
        var h = new Vector3(size.X * 0.5f, 0f, size.Y * 0.5f);
        Vector3 Corner(float sx, float sz, float y) => foot + new Vector3(sx * h.X, y, sz * h.Z);
        b.AddQuad(subMesh, Corner(-1, -1, height), Corner(1, -1, height), Corner(1, 1, height), Corner(-1, 1, height), Vector3.UnitY);
        b.AddQuad(subMesh, Corner(-1, -1, 0), Corner(1, -1, 0), Corner(1, -1, height), Corner(-1, -1, height), -Vector3.UnitZ);
        b.AddQuad(subMesh, Corner(1, -1, 0), Corner(1, 1, 0), Corner(1, 1, height), Corner(1, -1, height), Vector3.UnitX);
        b.AddQuad(subMesh, Corner(1, 1, 0), Corner(-1, 1, 0), Corner(-1, 1, height), Corner(1, 1, height), Vector3.UnitZ);
        b.AddQuad(subMesh, Corner(-1, 1, 0), Corner(-1, -1, 0), Corner(-1, -1, height), Corner(-1, 1, height), -Vector3.UnitX);
    }

    /// <summary>Concrete, grey with a dark joint at the start of every element and grime towards both feet.</summary>
    public static Material BarrierMaterial => GameHost.Current.Statics<Materials>().Barrier ??= MakeBarrierMaterial();

    private static Material MakeBarrierMaterial()
    {
        var m = new Material { Name = "Barrier" };
        m.SetColor(Material.ColorProperty, Color.White);
        m.SetColor(Palette.BaseColorProperty, Color.White);
        m.SetFloat(Palette.SmoothnessProperty, 0.08f);
        m.MainTexture = BarrierTexture();
        return m;
    }

    private static Texture2D BarrierTexture()
    {
        const int Width = 64;
        const int Height = 32;
        var texture = new Texture2D(Width, Height, "Barrier") { FilterMode = FilterMode.Trilinear, WrapMode = TextureWrapMode.Repeat };
        var pixels = new Color[Width * Height];
        for (var y = 0; y < Height; y++)
        {
            // v runs from the road-side foot (0) over the top (0.5) to the far foot (1).
            var v = (y + 0.5f) / Height;
            var clean = MathF.Min(1f, MathF.Min(v, 1f - v) * 5f);
            for (var x = 0; x < Width; x++)
            {
                var joint = x is 0 or 1 or Width - 1;
                var speckle = 0.03f * (((x * 7919) ^ (y * 104729)) % 7 - 3) / 3f;
                var shade = joint ? 0.32f : 0.62f + 0.18f * clean + speckle;
                pixels[y * Width + x] = new Color(shade, shade * 0.99f, shade * 0.96f);
            }
        }

        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    private sealed class Materials
    {
        public Material? Barrier;
    }
}
