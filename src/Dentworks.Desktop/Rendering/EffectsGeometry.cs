using Dentworks.Engine;

namespace Dentworks.Desktop;

/// <summary>
/// The quads of the particle systems and trails one camera sees, built on the CPU: ribbons first (they mostly lie
/// on the ground, under any smoke), then billboards. Emitters go by sorting order, then farthest first; emitters
/// next to each other in that order that share a texture become one batch, whose particles are sorted farthest
/// first across all of its emitters, so one draw blends smoke, fire and sparks in the right order. Every array
/// only grows: steady frames allocate nothing.
/// </summary>
internal sealed class EffectsGeometry
{
    /// <summary>How far flat ribbons (skid marks) are lifted along their normal off the surface they were laid on.</summary>
    public const float FlatLift = 0.004f;

    /// <summary>Extra lift per metre from the eye: the depth buffer resolves less the farther it looks.</summary>
    public const float FlatLiftPerMetre = 2e-4f;

    // Below this a particle or ribbon end adds nothing visible.
    private const float MinAlpha = 1f / 512f;

    private static readonly Comparison<Emitter> DrawOrder = static (x, y) =>
    {
        var c = x.SortingOrder.CompareTo(y.SortingOrder);
        if (c != 0)
        {
            return c;
        }

        c = y.Depth.CompareTo(x.Depth);
        return c != 0 ? c : x.Index.CompareTo(y.Index);
    };

    private EffectVertex[] vertices = new EffectVertex[1024];
    private EffectBatch[] batches = new EffectBatch[8];
    private Emitter[] emitters = new Emitter[16];
    private Billboard[] billboards = new Billboard[256];
    private ulong[] order = new ulong[256];
    private TrailPoint[] points = new TrailPoint[64];
    private int quadCount;
    private int batchCount;
    private int emitterCount;

    /// <summary>Four corners per quad, going round it, quads in the order they are drawn.</summary>
    public ReadOnlySpan<EffectVertex> Vertices => vertices.AsSpan(0, quadCount * 4);

    public ReadOnlySpan<EffectBatch> Batches => batches.AsSpan(0, batchCount);

    public int QuadCount => quadCount;

    private Span<Emitter> Emitters => emitters.AsSpan(0, emitterCount);

    /// <summary>
    /// The quads of what <paramref name="camera"/> sees: live, visible effects on a layer it shows, with some part
    /// nearer than <paramref name="drawDistance"/>.
    /// </summary>
    public void Build(Camera camera, float drawDistance)
    {
        quadCount = 0;
        batchCount = 0;
        var t = camera.Transform;
        var eye = t.DrawnPosition;
        var rotation = t.DrawnRotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var limit = drawDistance > 0f && float.IsFinite(drawDistance) ? drawDistance * drawDistance : float.PositiveInfinity;
        BuildRibbons(camera, eye, forward, limit);
        BuildBillboards(camera, eye, right, up, forward, limit);
    }

    /// <summary>
    /// A billboard of edge <paramref name="size"/> around <paramref name="centre"/> in the plane of
    /// <paramref name="right"/> and <paramref name="up"/>, rolled by <paramref name="rotationDegrees"/> from right
    /// towards up. Corners bottom-left, bottom-right, top-right, top-left, with texture coordinates to match.
    /// </summary>
    public static void WriteBillboard(Span<EffectVertex> quad, Vector3 centre, float size, float rotationDegrees, Vector3 right, Vector3 up, uint color, float coverage)
    {
        var (sin, cos) = MathF.SinCos(rotationDegrees * (MathF.PI / 180f));
        var half = size * 0.5f;
        var across = (right * cos + up * sin) * half;
        var along = (up * cos - right * sin) * half;
        quad[0] = Corner(centre - across - along, 0f, 0f, coverage, color);
        quad[1] = Corner(centre + across - along, 1f, 0f, coverage, color);
        quad[2] = Corner(centre + across + along, 1f, 1f, coverage, color);
        quad[3] = Corner(centre - across + along, 0f, 1f, coverage, color);
    }

    /// <summary>
    /// Appends the segments of a ribbon through <paramref name="trail"/> (oldest first) as quads: each point is
    /// widened across the direction of travel, turned towards <paramref name="eye"/> for
    /// <see cref="TrailAlignment.View"/>, else lying across the point's normal and lifted off along it. Returns the
    /// number of quads added; segments without width or colour are left out.
    /// </summary>
    public int AppendRibbon(ReadOnlySpan<TrailPoint> trail, TrailAlignment alignment, Vector3 eye, Vector4 tint, float coverage)
    {
        var n = trail.Length;
        if (n < 2)
        {
            return 0;
        }

        EnsureQuads(quadCount + n - 1);
        var flat = alignment != TrailAlignment.View;
        var total = 0f;
        for (var i = 1; i < n; i++)
        {
            total += Vector3.Distance(trail[i - 1].Position, trail[i].Position);
        }

        var firstQuad = quadCount;
        var tangent = FirstDirection(trail);
        var side = Vector3.Zero;
        var hasSide = false;
        var travelled = 0f;
        EffectVertex left = default, right = default;
        var lastWidth = 0f;
        var lastAlpha = 0f;
        for (var i = 0; i < n; i++)
        {
            ref readonly var point = ref trail[i];
            var position = point.Position;
            if (i > 0)
            {
                travelled += Vector3.Distance(trail[i - 1].Position, position);
            }

            // Central differences, so the strip bends halfway between its two neighbours' directions.
            var chord = trail[Math.Min(i + 1, n - 1)].Position - trail[Math.Max(i - 1, 0)].Position;
            if (chord.LengthSquared() > 1e-12f)
            {
                tangent = chord;
            }

            var normal = Normalized(point.Normal);
            var across = flat ? Vector3.Cross(normal, tangent) : Vector3.Cross(tangent, eye - position);
            var lengthSquared = across.LengthSquared();
            if (lengthSquared > 1e-12f && float.IsFinite(lengthSquared))
            {
                across /= MathF.Sqrt(lengthSquared);

                // A strip whose side flips between two points would twist through itself.
                if (hasSide && Vector3.Dot(across, side) < 0f)
                {
                    across = -across;
                }

                side = across;
                hasSide = true;
            }
            else if (!hasSide)
            {
                side = Perpendicular(tangent);
                hasSide = true;
            }

            if (flat)
            {
                position += normal * (FlatLift + FlatLiftPerMetre * Vector3.Distance(position, eye));
            }

            var width = float.IsFinite(point.Width) ? MathF.Max(point.Width, 0f) : 0f;
            var c = point.Color;
            var alpha = c.A * tint.W;
            var color = EffectVertex.Pack(c.R * tint.X, c.G * tint.Y, c.B * tint.Z, alpha);
            var u = total > 1e-6f ? travelled / total : i / (n - 1f);
            var offset = side * (width * 0.5f);
            var nextLeft = Corner(position - offset, u, 0f, coverage, color);
            var nextRight = Corner(position + offset, u, 1f, coverage, color);
            if (i > 0 && MathF.Max(width, lastWidth) > 0f && MathF.Max(alpha, lastAlpha) >= MinAlpha)
            {
                var quad = vertices.AsSpan(quadCount * 4, 4);
                quad[0] = left;
                quad[1] = right;
                quad[2] = nextRight;
                quad[3] = nextLeft;
                quadCount++;
            }

            left = nextLeft;
            right = nextRight;
            lastWidth = width;
            lastAlpha = alpha;
        }

        return quadCount - firstQuad;
    }

    private void BuildRibbons(Camera camera, Vector3 eye, Vector3 forward, float limit)
    {
        emitterCount = 0;
        var index = 0;
        foreach (var trail in TrailRenderer.AllLiveOf(camera.Host))
        {
            index++;
            if (trail.PositionCount > 0 && trail.IsVisible && camera.SeesLayer(trail.GameObject.Layer))
            {
                Gather(trail, trail.BlendMode, index, eye, forward, limit);
            }
        }

        Emitters.Sort(DrawOrder);
        foreach (ref var emitter in Emitters)
        {
            var trail = (TrailRenderer)emitter.Renderer;
            var count = FillPoints(trail);
            var first = quadCount;
            var added = AppendRibbon(points.AsSpan(0, count), trail.Alignment, eye, emitter.Tint, emitter.Coverage);
            AddBatch(first, added, emitter.Texture, emitter.Texture is null ? EffectShape.Ribbon : EffectShape.Textured);
            emitter.Renderer = null!;
        }
    }

    private void BuildBillboards(Camera camera, Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, float limit)
    {
        emitterCount = 0;
        var index = 0;
        foreach (var system in ParticleSystem.AllLiveOf(camera.Host))
        {
            index++;
            if (system.ParticleCount > 0 && system.IsVisible && camera.SeesLayer(system.GameObject.Layer))
            {
                Gather(system, system.BlendMode, index, eye, forward, limit);
            }
        }

        var list = Emitters;
        list.Sort(DrawOrder);
        var staged = 0;
        foreach (ref var emitter in list)
        {
            emitter.First = staged;
            staged = Stage((ParticleSystem)emitter.Renderer, staged, eye, forward, emitter.Tint, emitter.Coverage);
            emitter.Count = staged - emitter.First;
            emitter.Renderer = null!;
        }

        EnsureQuads(quadCount + staged);
        for (var i = 0; i < list.Length;)
        {
            var start = list[i].First;
            var texture = list[i].Texture;
            var sortingOrder = list[i].SortingOrder;
            var end = i + 1;
            while (end < list.Length && ReferenceEquals(list[end].Texture, texture) && list[end].SortingOrder == sortingOrder)
            {
                end++;
            }

            var stop = list[end - 1].First + list[end - 1].Count;
            i = end;
            if (stop == start)
            {
                continue;
            }

            var run = order.AsSpan(start, stop - start);
            run.Sort();
            var first = quadCount;
            foreach (var key in run)
            {
                ref readonly var b = ref billboards[(int)(uint)key];
                WriteBillboard(vertices.AsSpan(quadCount * 4, 4), b.Position, b.Size, b.Rotation, right, up, b.Color, b.Coverage);
                quadCount++;
            }

            AddBatch(first, quadCount - first, texture, texture is null ? EffectShape.Round : EffectShape.Textured);
        }
    }

    private void Gather(Renderer renderer, EffectBlendMode blend, int index, Vector3 eye, Vector3 forward, float limit)
    {
        var bounds = renderer.Bounds;
        if (bounds.SqrDistance(eye) > limit)
        {
            return;
        }

        if (emitterCount == emitters.Length)
        {
            Array.Resize(ref emitters, emitters.Length * 2);
        }

        ref var emitter = ref emitters[emitterCount++];
        emitter.Renderer = renderer;
        emitter.Index = index;
        emitter.SortingOrder = renderer.SortingOrder;
        emitter.Depth = Vector3.Dot(bounds.Center - eye, forward);
        emitter.Coverage = blend == EffectBlendMode.Additive ? 0f : 1f;
        Look(renderer, out emitter.Texture, out emitter.Tint);
    }

    /// <summary>The material's texture and its colour in display space, alpha last; white without a material.</summary>
    private static void Look(Renderer renderer, out Texture2D? texture, out Vector4 tint)
    {
        var material = renderer.SharedMaterial;
        if (material is null || material.IsDestroyed)
        {
            texture = null;
            tint = Vector4.One;
            return;
        }

        Surface.Resolve(material, renderer.PropertyBlockOrNull, out var surface);
        var c = surface.BaseColor;
        tint = new Vector4(MathF.Sqrt(c.X), MathF.Sqrt(c.Y), MathF.Sqrt(c.Z), c.W);
        texture = surface.MainTex;
    }

    /// <summary>Copies the particles worth drawing after <paramref name="staged"/>, each with its sort key; returns the new count.</summary>
    private int Stage(ParticleSystem system, int staged, Vector3 eye, Vector3 forward, Vector4 tint, float coverage)
    {
        var particles = system.Particles;
        if (staged + particles.Length > billboards.Length)
        {
            var size = Math.Max(billboards.Length * 2, staged + particles.Length);
            Array.Resize(ref billboards, size);
            Array.Resize(ref order, size);
        }

        foreach (ref readonly var p in particles)
        {
            var size = p.Size;
            var alpha = p.Color.A * tint.W;
            if (!(size > 0f) || !float.IsFinite(size) || !(alpha >= MinAlpha))
            {
                continue;
            }

            // Wholly behind the eye (NaN positions fail too).
            var depth = Vector3.Dot(p.Position - eye, forward);
            if (!(depth > -size))
            {
                continue;
            }

            ref var b = ref billboards[staged];
            b.Position = p.Position;
            b.Size = size;
            b.Rotation = float.IsFinite(p.Rotation) ? p.Rotation : 0f;
            b.Color = EffectVertex.Pack(p.Color.R * tint.X, p.Color.G * tint.Y, p.Color.B * tint.Z, alpha);
            b.Coverage = coverage;

            // Non-negative floats order like their bits; inverted, an ascending sort puts the farthest first.
            var bits = BitConverter.SingleToUInt32Bits(MathF.Max(depth, 0f));
            order[staged] = ((ulong)~bits << 32) | (uint)staged;
            staged++;
        }

        return staged;
    }

    /// <summary>The trail's points and, while it emits, its head at the transform; returns how many.</summary>
    private int FillPoints(TrailRenderer trail)
    {
        var wanted = trail.PositionCount + 1;
        if (points.Length < wanted)
        {
            Array.Resize(ref points, Math.Max(points.Length * 2, wanted));
        }

        var count = trail.GetPoints(points);
        if (count > 0 && trail.TryGetHead(out var head) && Vector3.DistanceSquared(head.Position, points[count - 1].Position) > 1e-8f)
        {
            points[count++] = head;
        }

        return count;
    }

    private void AddBatch(int firstQuad, int count, Texture2D? texture, EffectShape shape)
    {
        if (count == 0)
        {
            return;
        }

        if (batchCount > 0)
        {
            ref var last = ref batches[batchCount - 1];
            if (ReferenceEquals(last.Texture, texture) && last.Shape == shape && last.FirstQuad + last.QuadCount == firstQuad)
            {
                last.QuadCount += count;
                return;
            }
        }

        if (batchCount == batches.Length)
        {
            Array.Resize(ref batches, batches.Length * 2);
        }

        batches[batchCount++] = new EffectBatch { FirstQuad = firstQuad, QuadCount = count, Texture = texture, Shape = shape };
    }

    private void EnsureQuads(int quads)
    {
        if (quads * 4 > vertices.Length)
        {
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, quads * 4));
        }
    }

    private static EffectVertex Corner(Vector3 position, float u, float v, float coverage, uint color) =>
        new() { Position = position, U = u, V = v, Coverage = coverage, Color = color };

    private static Vector3 Normalized(Vector3 v)
    {
        var lengthSquared = v.LengthSquared();
        return lengthSquared > 1e-12f && float.IsFinite(lengthSquared) ? v / MathF.Sqrt(lengthSquared) : Vector3.Zero;
    }

    /// <summary>Where the trail first goes, for points that sit on top of the next.</summary>
    private static Vector3 FirstDirection(ReadOnlySpan<TrailPoint> trail)
    {
        for (var i = 1; i < trail.Length; i++)
        {
            var d = trail[i].Position - trail[0].Position;
            if (d.LengthSquared() > 1e-12f)
            {
                return d;
            }
        }

        return Vector3.UnitZ;
    }

    private static Vector3 Perpendicular(Vector3 direction)
    {
        var side = Normalized(Vector3.Cross(direction, Vector3.UnitY));
        return side == Vector3.Zero ? Vector3.UnitX : side;
    }

    private struct Emitter
    {
        public Renderer Renderer;
        public int Index;
        public int SortingOrder;
        public float Depth;
        public float Coverage;
        public Texture2D? Texture;
        public Vector4 Tint;
        public int First;
        public int Count;
    }

    private struct Billboard
    {
        public Vector3 Position;
        public float Size;
        public float Rotation;
        public uint Color;
        public float Coverage;
    }
}
