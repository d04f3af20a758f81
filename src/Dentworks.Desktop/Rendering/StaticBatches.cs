using Dentworks.Engine;
using Color = Dentworks.Engine.Color;
using Material = Dentworks.Engine.Material;
using Mesh = Dentworks.Engine.Mesh;

namespace Dentworks.Desktop;

/// <summary>
/// The scene's static geometry merged into a few big meshes: every renderer that rides on no rigid body, draws
/// an unchanging mesh in opaque materials without overrides, has its triangles baked into world space and
/// sorted into batches by square cell of the ground, material, layer, shadow flags and size class, so that the
/// City draws in tens of calls and each batch is culled by its own bounds. A member that moves, changes mesh,
/// materials or flags, or stops being drawn is taken out for good (it is drawn on its own from then on) and
/// the batches it was part of are baked again without it, in the same frame.
/// </summary>
/// <remarks>
/// The software rasteriser we meet most pays per triangle more than per call, so the cell matters as much as
/// the merge: a whole-city road mesh cut into cells draws only the cells in view.
/// </remarks>
internal sealed class StaticBatches
{
    /// <summary>Side of the finest ground cells, in metres: a few cells fill a view, and a cell's lamps stay few.</summary>
    public const float CellSize = 64f;

    /// <summary>Cells double in size this many times over: sparse ones are gathered into coarser ones.</summary>
    public const int Levels = 4;

    /// <summary>
    /// A cell with fewer triangles than this of a kind hands them to the cell above it: the software rasteriser
    /// pays about as much for a draw call as for a couple of hundred small triangles.
    /// </summary>
    public const int MinBatchTriangles = 256;

    /// <summary>
    /// Members whose bounding radius is below this (props, posts, signs) are merged apart from the rest, so a cell
    /// of them can be left out where each would be a speck, as it would be on its own.
    /// </summary>
    public const float SmallRadius = 2f;

    /// <summary>
    /// A batch's cell is cut this many times along each side into parts (see <see cref="StaticBatch.Parts"/>): at
    /// most <see cref="MaxParts"/>, so a mask of them fits an int.
    /// </summary>
    public const int PartsAcross = 4;

    public const int MaxParts = PartsAcross * PartsAcross;

    private readonly Dictionary<Renderer, int> memberOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<Member> members = [];
    private readonly List<StaticBatch> batches = [];

    // Scratch for baking: world positions of the member being sorted, and each of its vertices' place in the batch.
    private Vector3[] world = [];
    private int[] local = [];

    /// <summary>The batches (some empty once all their members are out).</summary>
    public IReadOnlyList<StaticBatch> Batches => batches;

    /// <summary>Renderers drawn through the batches right now.</summary>
    public int MemberCount { get; private set; }

    public bool IsBuilt { get; private set; }

    /// <summary>Frees every batch's upload and forgets the members.</summary>
    public void Clear(MeshCache? cache)
    {
        foreach (var batch in batches)
        {
            if (batch.Mesh is { } mesh)
            {
                cache?.Remove(mesh);
            }
        }

        batches.Clear();
        members.Clear();
        memberOf.Clear();
        MemberCount = 0;
        IsBuilt = false;
    }

    /// <summary>Merges the static renderers among <paramref name="renderers"/>; <paramref name="fallback"/> stands in for a missing material.</summary>
    public void Build(ReadOnlySpan<Renderer> renderers, Material fallback, MeshCache? cache)
    {
        Clear(cache);
        IsBuilt = true;
        var keys = new Dictionary<BatchKey, int>();
        var counts = new Dictionary<BatchKey, int>();
        var pending = new List<Pending>();
        foreach (var renderer in renderers)
        {
            if (!Eligible(renderer, fallback, out var meshRenderer, out var mesh, out var materials))
            {
                continue;
            }

            var memberIndex = members.Count;
            var t = renderer.Transform;
            var member = new Member(meshRenderer, mesh, materials)
            {
                MeshVersion = mesh.Version,
                TransformVersion = t.Version,
                Layer = renderer.GameObject.Layer,
                ShadowCasting = renderer.ShadowCasting,
                ReceiveShadows = renderer.ReceiveShadows,
            };
            members.Add(member);
            memberOf[renderer] = memberIndex;
            MemberCount++;

            var bounds = renderer.Bounds;
            member.Radius = bounds.Extents.Length();
            member.Centre = bounds.Center;
            // What fits in a cell stays in one piece; only the big meshes (roads, ground, hills) are cut up.
            var whole = member.Radius < CellSize * 0.5f;
            var positions = WorldPositions(mesh, t.LocalToWorldMatrix);
            var triangles = mesh.Triangles;
            for (var sub = 0; sub < mesh.SubMeshCount; sub++)
            {
                var start = mesh.GetIndexStart(sub);
                var end = start + mesh.GetIndexCount(sub);
                for (var i = start; i + 2 < end; i += 3)
                {
                    var at = whole ? bounds.Center : (positions[triangles[i]] + positions[triangles[i + 1]] + positions[triangles[i + 2]]) / 3f;
                    var triangle = new Pending(memberIndex, sub, i, at.X, at.Z);
                    pending.Add(triangle);
                    for (var level = 0; level < Levels; level++)
                    {
                        var key = KeyOf(triangle, level);
                        counts[key] = counts.GetValueOrDefault(key) + 1;
                    }
                }
            }
        }

        foreach (var triangle in pending)
        {
            // The finest cell that has triangles enough to be worth a draw call of its own.
            var level = 0;
            var key = KeyOf(triangle, 0);
            while (level < Levels - 1 && counts[key] < MinBatchTriangles)
            {
                key = KeyOf(triangle, ++level);
            }

            var member = members[triangle.Member];
            if (!keys.TryGetValue(key, out var b))
            {
                b = batches.Count;
                keys.Add(key, b);
                batches.Add(new StaticBatch(key.Material, key.Layer, key.ShadowCasting, key.ReceiveShadows, key.Small, CellSize * (1 << key.Level)));
            }

            var batch = batches[b];
            if (batch.LastMember != triangle.Member)
            {
                batch.LastMember = triangle.Member;
                batch.MaxMemberRadius = MathF.Max(batch.MaxMemberRadius, member.Radius);
                member.Batches.Add(b);
            }

            batch.Sources.Add((triangle.Member, triangle.Index));
        }

        foreach (var batch in batches)
        {
            Bake(batch);
        }
    }

    /// <summary>
    /// Whether <paramref name="renderer"/>, drawing <paramref name="mesh"/> this frame, is drawn through a batch.
    /// A member found changed is taken out here (and drawn on its own by the caller).
    /// </summary>
    public bool Covers(MeshRenderer renderer, Mesh mesh, Material fallback, int frame)
    {
        if (!memberOf.TryGetValue(renderer, out var index))
        {
            return false;
        }

        var member = members[index];
        if (member.Excluded)
        {
            return false;
        }

        if (!member.Unchanged(renderer, mesh, fallback))
        {
            Exclude(member);
            return false;
        }

        member.SeenFrame = frame;
        return true;
    }

    /// <summary>
    /// After every live renderer went through <see cref="Covers"/> this frame: takes out the members that weren't
    /// seen (destroyed or disabled) and bakes again the batches that lost members.
    /// </summary>
    public void Refresh(int frame, MeshCache? cache)
    {
        foreach (var member in members)
        {
            if (!member.Excluded && member.SeenFrame != frame)
            {
                Exclude(member);
            }
        }

        foreach (var batch in batches)
        {
            if (!batch.Dirty)
            {
                continue;
            }

            if (batch.Mesh is { } old)
            {
                cache?.Remove(old);
            }

            Bake(batch);
        }
    }

    private void Exclude(Member member)
    {
        member.Excluded = true;
        MemberCount--;
        foreach (var b in member.Batches)
        {
            batches[b].Dirty = true;
        }
    }

    private static bool Eligible(Renderer renderer, Material fallback, out MeshRenderer meshRenderer, out Mesh mesh, out Material[] materials)
    {
        meshRenderer = null!;
        mesh = null!;
        materials = [];
        if (renderer is not MeshRenderer r || r.DrawnMesh is not { VertexCount: > 0, IsDynamic: false } m
            || r.PropertyBlockOrNull is not null || r.GetComponentInParent<Rigidbody>() is not null)
        {
            return false;
        }

        var resolved = new Material[m.SubMeshCount];
        for (var sub = 0; sub < resolved.Length; sub++)
        {
            var material = Resolve(r, sub, fallback);
            if (material.Transparent)
            {
                return false;
            }

            resolved[sub] = material;
        }

        meshRenderer = r;
        mesh = m;
        materials = resolved;
        return true;
    }

    private static Material Resolve(Renderer renderer, int subMesh, Material fallback)
    {
        var material = renderer.GetSharedMaterial(subMesh);
        return material is not null && !material.IsDestroyed ? material : fallback;
    }

    private ReadOnlySpan<Vector3> WorldPositions(Mesh mesh, in Matrix4x4 localToWorld)
    {
        var vertices = mesh.Vertices;
        if (world.Length < vertices.Length)
        {
            world = new Vector3[vertices.Length];
        }

        for (var i = 0; i < vertices.Length; i++)
        {
            world[i] = Vector3.Transform(vertices[i], localToWorld);
        }

        return world.AsSpan(0, vertices.Length);
    }

    /// <summary>
    /// Bakes the batch's triangles of members still in into a world-space mesh (none when no triangle is left),
    /// one sub-mesh per part of the cell that has triangles.
    /// </summary>
    private void Bake(StaticBatch batch)
    {
        batch.Dirty = false;
        batch.Mesh = null;
        batch.Parts = [];
        var kept = new List<(int Member, int Index)>(batch.Sources.Count);
        var partOf = new List<int>(batch.Sources.Count);
        var perPart = new int[MaxParts];
        var partSize = batch.CellSize / PartsAcross;
        foreach (var triangle in batch.Sources)
        {
            var member = members[triangle.Member];
            if (member.Excluded)
            {
                continue;
            }

            kept.Add(triangle);
            var part = PartOf(member, triangle.Index, partSize);
            partOf.Add(part);
            perPart[part]++;
        }

        batch.Sources.Clear();
        batch.Sources.AddRange(kept);
        if (kept.Count == 0)
        {
            return;
        }

        // Part by part, so that each part's vertices follow one another as its indices do.
        var order = new int[kept.Count];
        var next = new int[MaxParts];
        for (int p = 0, at = 0; p < MaxParts; p++)
        {
            next[p] = at;
            at += perPart[p];
        }

        for (var i = 0; i < kept.Count; i++)
        {
            order[next[partOf[i]]++] = i;
        }

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var colors = new List<Color>();
        var parts = new List<int[]>();
        var partBounds = new List<Bounds>();
        var indices = new List<int>();
        var touched = new List<int>();
        var current = -1;
        var currentPart = -1;
        Member? source = null;
        var matrix = Matrix4x4.Identity;
        var normalMatrix = Matrix4x4.Identity;
        var bounds = default(Bounds);
        foreach (var i in order)
        {
            var triangle = kept[i];
            var part = partOf[i];
            if (part != currentPart || triangle.Member != current)
            {
                // A vertex is shared within a part only: each part's vertex range stays its own.
                foreach (var v in touched)
                {
                    local[v] = -1;
                }

                touched.Clear();
                if (part != currentPart)
                {
                    if (indices.Count > 0)
                    {
                        parts.Add([.. indices]);
                        partBounds.Add(bounds);
                        indices.Clear();
                    }

                    currentPart = part;
                }

                if (triangle.Member != current)
                {
                    current = triangle.Member;
                    source = members[current];
                    matrix = source.Renderer.Transform.LocalToWorldMatrix;
                    normalMatrix = GlMatrices.NormalMatrix(matrix);
                    if (local.Length < source.Mesh.VertexCount)
                    {
                        local = new int[source.Mesh.VertexCount];
                        Array.Fill(local, -1);
                    }
                }
            }

            var mesh = source!.Mesh;
            var vertices = mesh.Vertices;
            var meshNormals = mesh.Normals;
            var meshUv = mesh.Uv;
            var meshColors = mesh.Colors;
            var triangles = mesh.Triangles;
            for (var k = 0; k < 3; k++)
            {
                var v = triangles[triangle.Index + k];
                if (local[v] < 0)
                {
                    local[v] = positions.Count;
                    touched.Add(v);
                    var position = Vector3.Transform(vertices[v], matrix);
                    positions.Add(position);
                    // Zero stays zero: a mesh without normals is shaded flat, merged or not.
                    normals.Add(meshNormals.Length == vertices.Length ? Vector3.TransformNormal(meshNormals[v], normalMatrix) : Vector3.Zero);
                    uv.Add(meshUv.Length == vertices.Length ? meshUv[v] : Vector2.Zero);
                    colors.Add(meshColors.Length == vertices.Length ? meshColors[v] : Color.White);
                    if (indices.Count == 0 && k == 0)
                    {
                        bounds = new Bounds(position, Vector3.Zero);
                    }
                    else
                    {
                        bounds.Encapsulate(position);
                    }
                }

                indices.Add(local[v]);
            }
        }

        foreach (var v in touched)
        {
            local[v] = -1;
        }

        parts.Add([.. indices]);
        partBounds.Add(bounds);

        var baked = new Mesh("Static batch");
        baked.SetVertices([.. positions]);
        baked.SetNormals([.. normals]);
        baked.SetUv([.. uv]);
        baked.SetColors([.. colors]);
        baked.SubMeshCount = parts.Count;
        for (var p = 0; p < parts.Count; p++)
        {
            baked.SetTriangles(parts[p], p);
        }

        batch.Mesh = baked;
        batch.Bounds = baked.Bounds;
        batch.Parts = [.. partBounds];
    }

    /// <summary>
    /// The square of the finer grid a triangle goes to: that of its member's centre when the member fits in one,
    /// so a lamp post or a tree stays in one draw; else that of the triangle's own centre.
    /// </summary>
    private int PartOf(Member member, int index, float partSize)
    {
        Vector3 at;
        if (member.Radius < partSize * 0.5f)
        {
            at = member.Centre;
        }
        else
        {
            var triangles = member.Mesh.Triangles;
            var vertices = member.Mesh.Vertices;
            var sum = vertices[triangles[index]] + vertices[triangles[index + 1]] + vertices[triangles[index + 2]];
            at = Vector3.Transform(sum / 3f, member.Renderer.Transform.LocalToWorldMatrix);
        }

        var x = (int)MathF.Floor(at.X / partSize) % PartsAcross;
        var z = (int)MathF.Floor(at.Z / partSize) % PartsAcross;
        return (x < 0 ? x + PartsAcross : x) + PartsAcross * (z < 0 ? z + PartsAcross : z);
    }

    private BatchKey KeyOf(in Pending triangle, int level)
    {
        var member = members[triangle.Member];
        var size = CellSize * (1 << level);
        return new BatchKey(
            level,
            (int)MathF.Floor(triangle.X / size),
            (int)MathF.Floor(triangle.Z / size),
            member.Materials[triangle.SubMesh],
            member.Layer,
            member.ShadowCasting,
            member.ReceiveShadows,
            member.Radius < SmallRadius);
    }

    private readonly record struct BatchKey(int Level, int X, int Z, Material Material, int Layer, bool ShadowCasting, bool ReceiveShadows, bool Small);

    /// <summary>A triangle waiting for its batch: its member, sub-mesh and first index, and the ground point that places it.</summary>
    private readonly record struct Pending(int Member, int SubMesh, int Index, float X, float Z);

    /// <summary>A renderer merged into the batches, with what it was merged as.</summary>
    private sealed class Member(MeshRenderer renderer, Mesh mesh, Material[] materials)
    {
        public MeshRenderer Renderer { get; } = renderer;

        public Mesh Mesh { get; } = mesh;

        public Material[] Materials { get; } = materials;

        public float Radius;
        public Vector3 Centre;
        public int MeshVersion;
        public int TransformVersion;
        public int Layer;
        public bool ShadowCasting;
        public bool ReceiveShadows;
        public bool Excluded;
        public int SeenFrame;
        public readonly List<int> Batches = [];

        public bool Unchanged(MeshRenderer renderer, Mesh mesh, Material fallback)
        {
            if (!ReferenceEquals(mesh, Mesh) || mesh.Version != MeshVersion || renderer.Transform.Version != TransformVersion
                || renderer.GameObject.Layer != Layer || renderer.ShadowCasting != ShadowCasting || renderer.ReceiveShadows != ReceiveShadows
                || renderer.PropertyBlockOrNull is not null || mesh.SubMeshCount != Materials.Length)
            {
                return false;
            }

            for (var sub = 0; sub < Materials.Length; sub++)
            {
                var expected = Materials[sub];
                if (expected.Transparent || !ReferenceEquals(Resolve(renderer, sub, fallback), expected))
                {
                    return false;
                }
            }

            return true;
        }
    }
}
