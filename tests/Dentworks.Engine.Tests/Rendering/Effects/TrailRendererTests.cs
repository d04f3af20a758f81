/*
 * Checks how a TrailRenderer records, ages and drops the points of its ribbon as its object moves.
 * MakeTrail builds the component, MoveTo sets the position and runs one host frame, and the
 * assertions read the points back, with index 0 the oldest. Points are normally sampled during a
 * host frame, so a position set without a following step leaves no mark; AddPosition is the direct
 * way in. With 0.1 s frames, a point's age is the number of frames since it was added, in tenths
 * of a second.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class TrailRendererTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameTime = 0.1f };

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The default 10 s lifetime outlasts the runs here, so points vanish only in tests that
    /// shorten it, clear the trail or fill its capacity.
    /// </summary>
    private static TrailRenderer MakeTrail(float time = 10f, float minVertexDistance = 0.5f)
    {
        var trail = new GameObject("skid").AddComponent<TrailRenderer>();
        trail.Time = time;
        trail.MinVertexDistance = minVertexDistance;
        return trail;
    }

    private void MoveTo(TrailRenderer trail, float x)
    {
        trail.Transform.Position = new Vector3(x, 0f, 0f);
        host.Step();
    }

    [Fact]
    public void PointsAppearOnlyOnceTheTransformHasMovedFarEnough()
    {
        var trail = MakeTrail();
        host.Step();
        Assert.Equal(1, trail.PositionCount);

        MoveTo(trail, 0.3f);
        MoveTo(trail, 0.5f);
        // Distance is measured from the last recorded point, not from the previous frame, and must
        // exceed the minimum: exactly 0.5 adds nothing, while 0.6 does although that last move was
        // only 0.1.
        Assert.Equal(1, trail.PositionCount);

        MoveTo(trail, 0.6f);
        Assert.Equal(2, trail.PositionCount);
        Assert.Equal(Vector3.Zero, trail.GetPosition(0));
        Assert.Equal(new Vector3(0.6f, 0f, 0f), trail.GetPosition(1));

        // The ribbon still reaches the moving object between points.
        MoveTo(trail, 0.9f);
        Assert.Equal(2, trail.PositionCount);
        Assert.True(trail.TryGetHead(out var head));
        Assert.Equal(new Vector3(0.9f, 0f, 0f), head.Position);
    }

    [Fact]
    public void PointsExpireAfterTimeOldestFirst()
    {
        // A limit of 0.35 s falls between two frames, so rounding cannot decide which points
        // expire. After ten moves, the ages 0, 0.1, 0.2 and 0.3 survive, which are the points at x
        // = 9 down to 6.
        var trail = MakeTrail(time: 0.35f);
        for (var i = 0; i < 10; i++)
        {
            MoveTo(trail, i);
        }

        Assert.Equal(4, trail.PositionCount);
        Assert.Equal(new Vector3(6f, 0f, 0f), trail.GetPosition(0));
        Assert.Equal(new Vector3(9f, 0f, 0f), trail.GetPosition(3));
        Assert.Equal(0.3f, trail.GetAge(0), 4);
        Assert.Equal(0f, trail.GetAge(3), 4);

        // Four more frames age the newest point to 0.4 s, and an object standing still adds none
        // to replace it.
        host.RunFrames(4);
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void ClearEmptiesAndEmittingFalseAddsNothing()
    {
        var trail = MakeTrail();
        for (var i = 0; i < 5; i++)
        {
            MoveTo(trail, i);
        }

        trail.Clear();
        Assert.Equal(0, trail.PositionCount);

        trail.Emitting = false;
        for (var i = 5; i < 10; i++)
        {
            MoveTo(trail, i);
        }

        Assert.Equal(0, trail.PositionCount);
        Assert.False(trail.TryGetHead(out _));

        trail.Emitting = true;
        host.Step();
        Assert.Equal(1, trail.PositionCount);
        // An empty trail takes its first point at the current position without needing any
        // movement, and nothing is filled in for the path travelled while Emitting was false.
        Assert.Equal(new Vector3(9f, 0f, 0f), trail.GetPosition(0));
    }

    [Fact]
    public void AStoppedTrailKeepsAgingAndFades()
    {
        var trail = MakeTrail(time: 1f);
        trail.StartWidth = 0.4f;
        trail.EndWidth = 0.2f;
        trail.StartColor = Color.Black;
        trail.EndColor = Color.Black.WithAlpha(0f);
        host.Step();
        trail.Emitting = false;

        host.RunFrames(5);

        var point = trail.GetPoint(0);
        // Five frames make the age 0.5 s, half of Time, so width is midway between 0.4 and 0.2 and
        // alpha midway between 1 and 0. The fade follows age, as there is only one point.
        Assert.Equal(0.5f, point.Age, 4);
        Assert.Equal(0.3f, point.Width, 4);
        Assert.Equal(0.5f, point.Color.A, 4);

        // Eleven frames in total bring the age to 1.1 s, past the 1 s limit, so expiry works while
        // Emitting is false.
        host.RunFrames(6);
        Assert.Equal(0, trail.PositionCount);
    }

    [Theory]
    [InlineData(TrailAlignment.TransformUp, 0f, 1f, 0f)]
    [InlineData(TrailAlignment.TransformZ, 0f, 0f, 1f)]
    public void EachPointKeepsTheNormalOfTheTransformWhenItWasAdded(TrailAlignment alignment, float x, float y, float z)
    {
        var trail = MakeTrail();
        trail.Alignment = alignment;
        // Records the first point before the turn, so its normal must stay unrotated while the
        // second point takes the turned one.
        host.Step();

        // Banked 90° about +Z: up becomes -X, forward stays +Z.
        trail.Transform.Rotation = Quaternion.Euler(0f, 0f, 90f);
        MoveTo(trail, 1f);

        Assert.True(Vector3.Distance(new Vector3(x, y, z), trail.GetNormal(0)) < 1e-5f);
        var banked = Vector3.Transform(new Vector3(x, y, z), trail.Transform.Rotation);
        Assert.True(Vector3.Distance(banked, trail.GetNormal(1)) < 1e-5f);
    }

    [Fact]
    public void AFullRingDropsTheOldestPoint()
    {
        var trail = MakeTrail();
        trail.Capacity = 4;
        for (var i = 0; i < 10; i++)
        {
            MoveTo(trail, i);
        }

        // Ten points went into four slots, so the last four remain, at x = 6 to 9.
        Assert.Equal(4, trail.PositionCount);
        var points = new TrailPoint[8];
        // The buffer is larger than needed; GetPoints returns how many entries it wrote, oldest
        // first, and only that part is compared.
        Assert.Equal(4, trail.GetPoints(points));
        Assert.Equal(new[] { 6f, 7f, 8f, 9f }, points[..4].Select(p => p.Position.X));

        // Growing keeps what is there.
        trail.Capacity = 16;
        Assert.Equal(4, trail.PositionCount);
        Assert.Equal(new Vector3(6f, 0f, 0f), trail.GetPosition(0));
    }

    [Fact]
    public void AddPositionAddsAtOnceAndBoundsCoverTheWidth()
    {
        var trail = MakeTrail();
        trail.StartWidth = 2f;
        trail.EndWidth = 2f;
        // With emission off and no frame run, the two points can only come from AddPosition.
        trail.Emitting = false;
        trail.AddPosition(new Vector3(0f, 0f, 0f));
        trail.AddPosition(new Vector3(10f, 0f, 0f));

        Assert.Equal(2, trail.PositionCount);
        var bounds = trail.Bounds;
        // Half the width of 2 is added on every axis, so the line from 0 to 10 spans -1 to 11 in X
        // and -1 to 1 in Y and Z.
        Assert.Equal(new Vector3(-1f, -1f, -1f), bounds.Min);
        Assert.Equal(new Vector3(11f, 1f, 1f), bounds.Max);
    }

    [Fact]
    public void BadValuesAreRefusedAndTheOldOnesKept()
    {
        var trail = MakeTrail(time: 2f);
        trail.Time = -1f;
        trail.Capacity = 1;
        trail.StartWidth = float.NaN;

        Assert.Equal(2f, trail.Time);
        Assert.Equal(TrailRenderer.DefaultCapacity, trail.Capacity);
        Assert.Equal(1f, trail.StartWidth);
        // Each of the three rejected assignments logs one error and leaves its property as it was;
        // none throws.
        Assert.Equal(3, host.Log.Entries.Count(e => e.Type == LogType.Error && e.Message.StartsWith("TrailRenderer", StringComparison.Ordinal)));
    }
}
