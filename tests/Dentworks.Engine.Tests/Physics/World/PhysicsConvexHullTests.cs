/*
 * Checks hulls from PhysicsConvexHull by geometry, not against stored triangles. Both tests reuse
 * one builder and one triangle list across calls, so state left over from an earlier cloud, or
 * from a refused one, would spoil a later result. Each accepted cloud goes to AssertHull with its
 * triangles, which tests that the hull encloses the points and is closed.
 */
using Jitter2.LinearMath;

namespace Dentworks.Engine.Tests;

/// <summary>The hull builder a world keeps and reuses for every dented collider.</summary>
public sealed class PhysicsConvexHullTests
{
    [Fact]
    public void One_builder_gives_closed_outward_hulls_of_cloud_after_cloud()
    {
        var builder = new PhysicsConvexHull();
        var triangles = new List<JTriangle>();
        var random = new System.Random(7);
        // The sizes rise and fall so that a small cloud follows a larger one, where stale points
        // or faces would show.
        foreach (var count in (ReadOnlySpan<int>)[600, 40, 2000, 8])
        {
            // A dented-shell-like cloud: points on a squashed sphere, pushed in at random, plus inner points.
            var points = new Vector3[count];
            for (int i = 0; i < count; i++)
            {
                var d = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
                // Every fifth point gets a radius from 0 to 1, the rest 0.9 to 1, before the
                // squash.
                var r = i % 5 == 0 ? random.NextSingle() : 1f - 0.1f * random.NextSingle();
                points[i] = d * r * new Vector3(0.9f, 0.7f, 2.2f);
            }

            Assert.True(builder.TryBuild(points, triangles, out var failure), failure);
            AssertHull(points, triangles);
        }
    }

    [Fact]
    public void A_flat_cloud_is_refused_without_spoiling_the_next_build()
    {
        var builder = new PhysicsConvexHull();
        var triangles = new List<JTriangle>();
        Vector3[] flat = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1), new(0.5f, 0, 0.5f)];
        Assert.False(builder.TryBuild(flat, triangles, out var failure));
        Assert.Contains("coplanar", failure);

        Vector3[] cube = [new(-1, -1, -1), new(1, -1, -1), new(-1, 1, -1), new(1, 1, -1), new(-1, -1, 1), new(1, -1, 1), new(-1, 1, 1), new(1, 1, 1), Vector3.Zero];
        Assert.True(builder.TryBuild(cube, triangles, out failure), failure);
        // A closed triangle hull over 8 corners has 2 × 8 − 4 = 12 faces; the centre point must
        // add none.
        Assert.Equal(12, triangles.Count);
        AssertHull(cube, triangles);
    }

    // Every point on or behind every face, and every edge shared by exactly two faces running opposite ways.
    private static void AssertHull(Vector3[] points, List<JTriangle> triangles)
    {
        Assert.NotEmpty(triangles);
        var directed = new Dictionary<(Vector3, Vector3), int>();
        foreach (var t in triangles)
        {
            Vector3 a = t.V0, b = t.V1, c = t.V2;
            // The winding decides which way is out. A zero-area face gives a NaN normal, which
            // fails the comparison below.
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var worst = points.Max(p => Vector3.Dot(normal, p - a));
            Assert.True(worst < 1e-3f, $"a point lies {worst} outside a face");
            foreach (var edge in (ReadOnlySpan<(Vector3, Vector3)>)[(a, b), (b, c), (c, a)])
            {
                // Edges are keyed by exact coordinates, so faces must repeat a shared corner bit
                // for bit.
                directed[edge] = directed.GetValueOrDefault(edge) + 1;
            }
        }

        Assert.All(directed, e => Assert.Equal(1, e.Value));
        Assert.All(directed.Keys, e => Assert.True(directed.ContainsKey((e.Item2, e.Item1)), "an edge has no twin: the hull is open"));
    }
}
