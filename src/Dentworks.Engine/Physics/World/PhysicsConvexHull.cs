/*
 * Grows a triangulated convex hull point by point. TryInitialTetrahedron picks four well-spread
 * points, then TryBuild takes each remaining point that lies outside, removes the faces it can see
 * and closes the hole with new faces from AddFace. Points within a small tolerance of the hull are
 * dropped, so the result can lie slightly inside the input. The working lists belong to the
 * instance and are cleared during each build, so one instance must not run two builds at once. On
 * failure the caller's triangle list is left empty and the text gives the reason.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Dentworks.Engine;

/// <summary>
/// Incremental convex hull: Jitter's ConvexHullShape wants the hull's own surface triangles, and its
/// tessellation helpers are approximate, so hull vertices are picked here from the input points.
/// A dented car rebuilds its hull once per collision, so one builder per world keeps its working lists.
/// </summary>
internal sealed class PhysicsConvexHull
{
    private readonly List<Face> faces = new(64);
    private readonly List<int> visible = new(16);
    private readonly HashSet<(int, int)> edges = [];
    /// <summary>
    /// Indexed like the input points; marks the corners of the starting tetrahedron so the main
    /// loop skips them.
    /// </summary>
    private bool[] used = [];

    /// <summary>
    /// A, B and C index the input points, wound so that Cross(B - A, C - A) points outwards.
    /// Dot(Normal, p) - Offset is the signed distance of p from the plane, positive outside.
    /// </summary>
    private struct Face
    {
        public int A, B, C;
        public Vector3 Normal;
        public float Offset;
        public bool Alive;
    }

    /// <summary>Builds outward-facing hull triangles; false when the points span no volume.</summary>
    // A dented hull is rebuilt once per crash, too rarely for tiered compilation to optimise it: compile it optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryBuild(ReadOnlySpan<Vector3> points, List<JTriangle> triangles, out string failure)
    {
        triangles.Clear();
        failure = string.Empty;
        if (points.Length < 4)
        {
            failure = $"{points.Length} points given, at least 4 non-coplanar points are needed";
            return false;
        }

        Vector3 min = points[0], max = points[0];
        foreach (Vector3 p in points)
        {
            // One NaN or infinite point refuses the whole build, because it would spoil the
            // bounds, the tolerance and the distance tests that follow.
            if (!PhysicsMath.IsFinite(p))
            {
                failure = $"point {PhysicsMath.Format(p)} is not finite";
                return false;
            }

            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        float extent = Vector3.Distance(min, max);
        if (extent < 1e-6f)
        {
            failure = "all points coincide";
            return false;
        }

        // The tolerance follows the size of the cloud: a bounding diagonal of 5 gives 0.00005.
        float eps = extent * 1e-5f;
        if (!TryInitialTetrahedron(points, eps, out int i0, out int i1, out int i2, out int i3))
        {
            failure = "the points are collinear or coplanar and enclose no volume";
            return false;
        }

        faces.Clear();
        // The centre of the first tetrahedron stays inside for the whole build because the hull
        // only grows, so AddFace can use it to tell inwards from outwards.
        Vector3 inside = (points[i0] + points[i1] + points[i2] + points[i3]) * 0.25f;
        AddFace(faces, points, i0, i1, i2, inside);
        AddFace(faces, points, i0, i1, i3, inside);
        AddFace(faces, points, i0, i2, i3, inside);
        AddFace(faces, points, i1, i2, i3, inside);

        if (used.Length < points.Length)
        {
            used = new bool[Math.Max(points.Length, used.Length * 2)];
        }

        // The array may be longer than this input and hold flags from an earlier build; only the
        // part in use is cleared.
        Array.Clear(used, 0, points.Length);
        used[i0] = used[i1] = used[i2] = used[i3] = true;

        for (int p = 0; p < points.Length; p++)
        {
            if (used[p])
            {
                continue;
            }

            Vector3 point = points[p];
            visible.Clear();
            for (int f = 0; f < faces.Count; f++)
            {
                Face face = faces[f];
                if (face.Alive && Vector3.Dot(face.Normal, point) - face.Offset > eps)
                {
                    visible.Add(f);
                }
            }

            // No face sees the point, so it is inside the hull or within the tolerance of it.
            // Repeats of a hull corner end here too.
            if (visible.Count == 0)
            {
                continue;
            }

            used[p] = true;
            edges.Clear();
            foreach (int f in visible)
            {
                Face face = faces[f];
                // Edges keep their direction. Two neighbouring faces run along their shared edge
                // in opposite directions, so an edge whose reverse is also in the set lies inside
                // the visible patch.
                edges.Add((face.A, face.B));
                edges.Add((face.B, face.C));
                edges.Add((face.C, face.A));
                face.Alive = false;
                // Face is a struct, so the changed copy has to be written back to the list.
                faces[f] = face;
            }

            // Edges whose twin is not visible form the horizon; each gets a new face up to the point.
            foreach ((int a, int b) in edges)
            {
                if (!edges.Contains((b, a)))
                {
                    AddFace(faces, points, a, b, p, inside);
                }
            }

            // Dead faces would only lengthen every later visibility scan.
            int kept = 0;
            for (int f = 0; f < faces.Count; f++)
            {
                if (faces[f].Alive)
                {
                    // Compacts in place: kept never passes f, so no face is overwritten before it
                    // has been read.
                    faces[kept++] = faces[f];
                }
            }

            faces.RemoveRange(kept, faces.Count - kept);
        }

        foreach (Face face in faces)
        {
            if (face.Alive)
            {
                triangles.Add(new JTriangle(points[face.A], points[face.B], points[face.C]));
            }
        }

        return true;
    }

    private static void AddFace(List<Face> faces, ReadOnlySpan<Vector3> points, int a, int b, int c, Vector3 inside)
    {
        Vector3 normal = Vector3.Cross(points[b] - points[a], points[c] - points[a]);
        float length = normal.Length();
        // A triangle without area has no direction; the fixed normal avoids dividing by zero and
        // filling the face with NaN.
        normal = length > 0f ? normal / length : Vector3.UnitY;
        // A normal towards the inside point means the winding is reversed, so corners and normal
        // flip together. For (0,0,0), (1,0,0), (0,1,0) with inside (0.25,0.25,0.25) the normal
        // (0,0,1) becomes (0,0,-1).
        if (Vector3.Dot(normal, inside - points[a]) > 0f)
        {
            (b, c) = (c, b);
            normal = -normal;
        }

        faces.Add(new Face { A = a, B = b, C = c, Normal = normal, Offset = Vector3.Dot(normal, points[a]), Alive = true });
    }

    /// <summary>
    /// Picks the point with the lowest X, the one farthest from it, the one farthest from their
    /// line and the one farthest from their plane. The last three must each beat the tolerance;
    /// otherwise the points are too close to a single point, line or plane, and some indices stay
    /// -1.
    /// </summary>
    private static bool TryInitialTetrahedron(ReadOnlySpan<Vector3> points, float eps, out int i0, out int i1, out int i2, out int i3)
    {
        i0 = 0;
        for (int i = 1; i < points.Length; i++)
        {
            if (points[i].X < points[i0].X)
            {
                i0 = i;
            }
        }

        i1 = i2 = i3 = -1;
        // Squared, because the loop compares squared distances.
        float best = eps * eps;
        for (int i = 0; i < points.Length; i++)
        {
            float d = Vector3.DistanceSquared(points[i], points[i0]);
            if (d > best)
            {
                best = d;
                i1 = i;
            }
        }

        if (i1 < 0)
        {
            return false;
        }

        Vector3 lineDir = Vector3.Normalize(points[i1] - points[i0]);
        best = eps;
        for (int i = 0; i < points.Length; i++)
        {
            Vector3 offset = points[i] - points[i0];
            // Removing the part along the line leaves the distance from it: offset (3,4,0) from a
            // line along X gives 4.
            float d = (offset - Vector3.Dot(offset, lineDir) * lineDir).Length();
            if (d > best)
            {
                best = d;
                i2 = i;
            }
        }

        if (i2 < 0)
        {
            return false;
        }

        Vector3 planeNormal = Vector3.Normalize(Vector3.Cross(points[i1] - points[i0], points[i2] - points[i0]));
        best = eps;
        for (int i = 0; i < points.Length; i++)
        {
            // Either side of the plane will do, as AddFace orients the faces afterwards.
            float d = MathF.Abs(Vector3.Dot(points[i] - points[i0], planeNormal));
            if (d > best)
            {
                best = d;
                i3 = i;
            }
        }

        return i3 >= 0;
    }
}
