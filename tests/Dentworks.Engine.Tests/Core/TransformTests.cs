/*
 * Checks the coordinate rules of Transform: axis directions, parent and child poses, reparenting,
 * point and direction conversion, and refused input. Each test builds objects in a fresh host,
 * changes poses through the properties, and reads them back in world or local space. Near does the
 * comparison where rotation brings in rounding; refused changes are checked through the unchanged
 * value and the number of errors in the host's log.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares by distance, so the tolerance covers the vector as a whole and not each component
    /// by itself.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void YawOfNinetyDegreesTurnsForwardToRight()
    {
        var t = new GameObject("t").Transform;
        t.Rotation = Quaternion.Euler(0, 90, 0);
        // Forward is +Z at rest and a positive yaw turns it to +X; right then goes from +X to -Z.
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void ChildWorldPoseFollowsItsParentAfterTheParentMoves()
    {
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 2);
        Near(new Vector3(0, 0, 2), child.Position);

        parent.Position = new Vector3(5, 0, 0);
        parent.Rotation = Quaternion.Euler(0, 90, 0);
        // The child's local offset of 2 along Z is scaled to 4, turned to +X by the yaw, and added
        // to the parent's X of 5, which gives 9.
        parent.LocalScale = new Vector3(2, 2, 2);
        // Reading the child after each parent change must never return a stale cached matrix.
        Near(new Vector3(9, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);

        var grandChild = new GameObject("g", child).Transform;
        grandChild.LocalPosition = new Vector3(1, 0, 0);
        // The grandchild's offset (1, 0, 0) inherits scale and yaw through the child and becomes
        // (0, 0, -2), added to the child's (9, 0, 0).
        Near(new Vector3(9, 0, -2), grandChild.Position);
        parent.Position = Vector3.Zero;
        // Moving the top parent back by 5 must reach two levels down: X falls from 9 to 4.
        Near(new Vector3(4, 0, -2), grandChild.Position);
    }

    [Fact]
    public void SetParentKeepsWorldPoseOrLocalPoseAsAsked()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = Quaternion.Euler(0, 45, 0);
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(4, 0, 0);
        a.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(4, 0, 0), a.Position);

        var b = new GameObject("b").Transform;
        b.LocalPosition = new Vector3(0, 0, 1);
        // With false the local numbers are kept, so the object jumps in world space to the
        // parent's point (0, 0, 1).
        b.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), b.LocalPosition);
        Near(parent.TransformPoint(new Vector3(0, 0, 1)), b.Position);
        Assert.Equal(2, parent.ChildCount);
        // Reparented objects leave the scene's root list, so p is the one root left.
        Assert.Single(host.SceneManager.ActiveScene.GetRootGameObjects());
    }

    [Fact]
    public void PointAndDirectionTransformsAreInverses()
    {
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(3, -1, 2);
        t.Rotation = Quaternion.Euler(10, 70, 30);
        // Uneven scale separates the two conversions: points are scaled, while directions are only
        // rotated and keep their length.
        t.LocalScale = new Vector3(2, 1, 0.5f);
        var p = new Vector3(0.3f, 4, -2);
        Near(p, t.InverseTransformPoint(t.TransformPoint(p)));
        Near(p, t.InverseTransformDirection(t.TransformDirection(p)));
        Assert.Equal(p.Length(), t.TransformDirection(p).Length(), 4);
    }

    [Fact]
    public void ParentingUnderADescendantIsRefused()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b", a).Transform;
        // Accepting this would close a loop in the hierarchy. The call changes nothing, logs one
        // error, and a stays a root.
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.Equal(1, host.Log.Count(LogType.Error));
    }

    [Fact]
    public void NonFiniteValuesAreRefusedAndLogged()
    {
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        // One bad component rejects the whole vector, so X does not become NaN while Y and Z
        // change.
        t.Position = new Vector3(float.NaN, 0, 0);
        t.Rotation = new Quaternion(float.PositiveInfinity, 0, 0, 1);
        Assert.Equal(new Vector3(1, 2, 3), t.Position);
        // The refused rotation was the first one assigned, so the initial identity remains.
        Assert.Equal(Quaternion.Identity, t.Rotation);
        Assert.Equal(2, host.Log.Count(LogType.Error));
    }

    [Fact]
    public void EulerAnglesReadBackInZeroTo360()
    {
        var t = new GameObject("t").Transform;
        // Negative angles read back shifted by a full turn: -30 becomes 330 and -90 becomes 270.
        t.EulerAngles = new Vector3(-30, -90, 0);
        var e = t.EulerAngles;
        Assert.Equal(330f, e.X, 2);
        Assert.Equal(270f, e.Y, 2);
    }
}
