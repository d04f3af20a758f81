/*
 * Hands invalid, non-finite or absurdly large values to bodies, shapes, joints, meshes and the
 * world step, and checks that each is refused with an entry in the scene's error list while the
 * simulation carries on. Most single-call cases sit in a table of named delegates, and one theory
 * runs every entry through the same drop of a crate onto the ground. The remaining tests cover
 * step lengths, broken triangle meshes, and pushes that are too large singly or in sum. Each test
 * builds its own scene, so the errors it counts are those of its own calls.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class PhysicsBadInputTests
{
    /// <summary>
    /// Passed as the owner of a body. The text "crate-7" comes from ToString alone, so finding it
    /// in a report shows that the report names the body through its owner.
    /// </summary>
    private sealed class Crate
    {
        public override string ToString() => "crate-7";
    }

    /// <summary>
    /// Four corners and the centre of a unit square in the plane y = 0. Five points are enough in
    /// number for a hull but enclose no volume, so the hull case fails on coplanarity and not on
    /// the count. The mesh cases reuse it as a vertex list, where the valid indices are 0 to 4.
    /// </summary>
    private static readonly Vector3[] Square = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(1f, 0f, 1f), new(0f, 0f, 1f), new(0.5f, 0f, 0.5f)];

    /// <summary>Each case hands bad input to a 5 kg dynamic box owned by "crate-7"; the text must be in the report.</summary>
    private static readonly Dictionary<string, (Action<PhysicsBody> Act, string Text)> Cases = new()
    {
        ["mass 0"] = (b => b.Mass = 0f, "mass 0"),
        ["mass -1"] = (b => b.Mass = -1f, "mass -1"),
        ["mass NaN"] = (b => b.Mass = float.NaN, "mass NaN"),
        ["mass infinite"] = (b => b.Mass = float.PositiveInfinity, "mass Infinity"),
        ["box size 0"] = (b => b.AddBox(Vector3.Zero), "box size (0, 0, 0)"),
        ["box size -1"] = (b => b.AddBox(new Vector3(1f, -1f, 1f)), "box size (1, -1, 1)"),
        ["box size NaN"] = (b => b.AddBox(new Vector3(float.NaN, 1f, 1f)), "box size (NaN"),
        ["sphere radius 0"] = (b => b.AddSphere(0f), "sphere radius 0"),
        ["capsule height NaN"] = (b => b.AddCapsule(0.5f, float.NaN), "height NaN"),
        ["hull coplanar"] = (b => b.AddConvexHull(Square), "coplanar"),
        ["hull three points"] = (b => b.AddConvexHull(Square.AsSpan(0, 3)), "3 points"),
        ["hull collinear"] = (b => b.AddConvexHull([Vector3.Zero, Vector3.UnitX, 2f * Vector3.UnitX, 3f * Vector3.UnitX]), "collinear"),
        ["hull NaN point"] = (b => b.AddConvexHull([.. Square, new Vector3(float.NaN, 0f, 0f)]), "NaN"),
        ["mesh on dynamic"] = (b => b.AddTriangleMesh(Square, [0, 1, 2]), "dynamic bodies need convex shapes"),
        ["force NaN"] = (b => b.AddForce(new Vector3(float.NaN, 0f, 0f)), "force (NaN, 0, 0)"),
        ["impulse infinite"] = (b => b.AddForce(new Vector3(0f, float.PositiveInfinity, 0f), PhysicsForceMode.Impulse), "force (0, Infinity, 0)"),
        ["force position NaN"] = (b => b.AddForceAtPosition(Vector3.UnitX, new Vector3(0f, 0f, float.NaN)), "force position (0, 0, NaN)"),
        ["torque NaN"] = (b => b.AddTorque(new Vector3(0f, float.NaN, 0f)), "torque (0, NaN, 0)"),
        ["velocity NaN"] = (b => b.LinearVelocity = new Vector3(float.NaN, 0f, 0f), "linear velocity (NaN"),
        ["spin infinite"] = (b => b.AngularVelocity = new Vector3(float.NegativeInfinity, 0f, 0f), "angular velocity (-Infinity"),
        ["position NaN"] = (b => b.Position = new Vector3(0f, float.NaN, 0f), "position (0, NaN, 0)"),
        ["rotation NaN"] = (b => b.Rotation = new Quaternion(float.NaN, 0f, 0f, 1f), "rotation (NaN"),
        ["move target NaN"] = (b => b.MovePosition(new Vector3(float.NaN, 0f, 0f)), "move target position (NaN"),
        ["centre of mass NaN"] = (b => b.CenterOfMass = new Vector3(0f, 0f, float.NaN), "centre of mass"),
        ["drag -1"] = (b => b.LinearDrag = -1f, "linear drag -1"),
        ["angular drag NaN"] = (b => b.AngularDrag = float.NaN, "angular drag NaN"),
        ["layer 32"] = (b => b.Shapes[0].Layer = 32, "layer 32"),
        ["friction -1"] = (b => b.Shapes[0].Friction = -1f, "friction -1"),
        ["restitution 2"] = (b => b.Shapes[0].Restitution = 2f, "restitution 2"),
        ["local pose NaN"] = (b => b.AddSphere(0.5f, new Vector3(float.NaN, 0f, 0f)), "local pose (NaN"),
        ["joint to itself"] = (b => b.World.CreateHingeJoint(b, b, Vector3.Zero, Vector3.UnitY), "joined to itself"),
        ["hinge axis zero"] = (b => b.World.CreateHingeJoint(b, null, Vector3.Zero, Vector3.Zero, b.Owner), "axis (0, 0, 0)"),
        // Finite but absurd: what a settings file full of 1e30 would hand over. The library overflows on these.
        ["mass 1e30"] = (b => b.Mass = 1e30f, "mass 1E+30"),
        ["box size 1e30"] = (b => b.AddBox(new Vector3(1e30f, 1f, 1f)), "box size (1E+30"),
        ["sphere radius 1e30"] = (b => b.AddSphere(1e30f), "sphere radius 1E+30"),
        ["capsule radius 1e30"] = (b => b.AddCapsule(1e30f, 2f), "capsule radius 1E+30"),
        ["force 1e30"] = (b => b.AddForce(new Vector3(0f, 1e30f, 0f)), "force (0, 1E+30, 0)"),
        ["impulse 1e30"] = (b => b.AddForceAtPosition(new Vector3(1e30f, 0f, 0f), Vector3.Zero, PhysicsForceMode.Impulse), "force (1E+30"),
        ["velocity change 1e30"] = (b => b.AddForce(new Vector3(1e30f, 0f, 0f), PhysicsForceMode.VelocityChange), "force (1E+30"),
        ["torque 1e30"] = (b => b.AddTorque(new Vector3(0f, 1e30f, 0f)), "torque (0, 1E+30, 0)"),
        ["velocity 1e30"] = (b => b.LinearVelocity = new Vector3(1e30f, 0f, 0f), "linear velocity (1E+30"),
        ["spin 1e30"] = (b => b.AngularVelocity = new Vector3(0f, 0f, 1e30f), "angular velocity (0, 0, 1E+30)"),
        ["position 1e30"] = (b => b.Position = new Vector3(1e30f, 0f, 0f), "position (1E+30"),
        ["hull point 1e30"] = (b => b.AddConvexHull([.. Square, new Vector3(0f, 1e30f, 0f)]), "point (0, 1E+30, 0)"),
        ["centre of mass 1e30"] = (b => b.CenterOfMass = new Vector3(0f, 1e30f, 0f), "centre of mass (0, 1E+30"),
        ["break force NaN"] = (b =>
        {
            // The weld itself is valid, so creating it must report nothing; the NaN break force on
            // the next line has to be the source of the one expected error.
            PhysicsJoint weld = b.World.CreateFixedJoint(b, null, Vector3.Zero, b.Owner)!;
            weld.BreakForce = float.NaN;
            // The shared test expects the crate to land after the action. A weld left in place
            // would hold it at its starting height of 3 m and fail the final height check.
            weld.Remove();
        }, "break force NaN"),
    };

    /// <summary>
    /// Hands the theory plain string keys, which xUnit can show and tell apart as separate cases;
    /// the test looks the delegate up again by name. A new dictionary entry therefore becomes a
    /// test case with no further change.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void BadInputIsReportedOnceAndTheSimulationGoesOn(string name)
    {
        // This setup has to be free of errors itself, because the test later demands exactly one
        // report in the whole scene.
        using var scene = new PhysicsTestScene();
        scene.AddGround();
        PhysicsBody crate = scene.World.CreateBody(PhysicsBodyType.Dynamic, new Crate());
        crate.AddBox(Vector3.One);
        crate.Mass = 5f;
        crate.Position = new Vector3(0f, 3f, 0f);
        // Taken after the valid box is added, so it is 1. A refused AddBox, AddSphere or hull must
        // leave the count there.
        int shapes = crate.Shapes.Count;
        (Action<PhysicsBody> act, string text) = Cases[name];

        // The steps after the bad call matter as much as the call. A bad value that was stored
        // would spread through the integration, and the crate needs about 0.7 s at 9.81 m/s² to
        // fall from 3 m to its resting height, well inside the 2 s.
        act(crate);
        scene.Run(2f);

        // Exactly one entry after all the steps, so a refusal that repeated itself each step would
        // fail here as well as one that stayed silent.
        string error = Assert.Single(scene.Errors);
        Assert.Contains("crate-7", error);
        Assert.Contains(text, error);
        Assert.Equal(5f, crate.Mass);
        Assert.Equal(shapes, crate.Shapes.Count);
        Assert.True(float.IsFinite(crate.Position.X) && float.IsFinite(crate.Position.Y) && float.IsFinite(crate.Position.Z));
        Assert.True(float.IsFinite(crate.Rotation.W) && float.IsFinite(crate.LinearVelocity.Y));
        // A 1 m crate resting on ground at y = 0 has its centre at 0.5. Compared to one decimal,
        // this shows that gravity and contacts still work and that the earlier finite checks did
        // not pass on a body stuck in the air.
        Assert.Equal(0.5f, crate.Position.Y, 1);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    public void BadStepLengthIsRefused(float dt)
    {
        using var scene = new PhysicsTestScene();
        PhysicsBody box = scene.AddDynamicBox(new Vector3(0f, 5f, 0f));

        // The refused step must change nothing: the box stays at exactly 5 m, which needs no
        // tolerance as nothing was integrated, and the step counter does not advance.
        scene.World.Step(dt);

        Assert.Contains("step length", Assert.Single(scene.Errors));
        Assert.Equal(5f, box.Position.Y);
        Assert.Equal(0, scene.World.StepCount);
    }

    [Fact]
    public void MeshWithOnlyDegenerateOrBrokenTrianglesIsRefused()
    {
        using var scene = new PhysicsTestScene();
        // A static body is used because a mesh on a dynamic one is refused for that reason alone,
        // which would hide the faults in the triangles.
        PhysicsBody wall = scene.World.CreateBody(PhysicsBodyType.Static, "wall-3");

        // The order of these four calls fixes the order of the errors checked below. The first
        // list is in range but both triangles repeat a vertex, so they have no area; the second is
        // not a whole triangle; the third points past the five vertices; the fourth has a NaN
        // vertex.
        Assert.Null(wall.AddTriangleMesh(Square, [0, 0, 1, 4, 4, 4]));
        Assert.Null(wall.AddTriangleMesh(Square, [0, 1]));
        Assert.Null(wall.AddTriangleMesh(Square, [0, 1, 9]));
        Assert.Null(wall.AddTriangleMesh([Vector3.Zero, Vector3.UnitX, new Vector3(0f, float.NaN, 0f)], [0, 1, 2]));

        Assert.Equal(4, scene.Errors.Count);
        Assert.All(scene.Errors, e => Assert.Contains("wall-3", e));
        Assert.Contains("degenerate", scene.Errors[0]);
        Assert.Contains("2 indices", scene.Errors[1]);
        Assert.Contains("index 9", scene.Errors[2]);
        Assert.Contains("NaN", scene.Errors[3]);
        Assert.Empty(wall.Shapes);
    }

    [Fact]
    public void SolverBlowUpIsRefusedAtTheBoundaryAndTheBodyGoesOn()
    {
        using var scene = new PhysicsTestScene();
        PhysicsBody crate = scene.AddDynamicBox(new Vector3(0f, 3f, 0f), owner: new Crate());
        // One step under gravity first gives the crate a downward speed, so the later comparison
        // can tell a body that keeps falling from one that was frozen by the refusal.
        scene.Step();
        Vector3 before = crate.Position;
        Vector3 velocity = crate.LinearVelocity;

        // Finite but absurd: the integration would overflow to infinity.
        crate.LinearVelocity = new Vector3(float.MaxValue, 0f, 0f);
        // The velocity setter and this push are refused separately, which accounts for the two
        // errors expected below. Neither may reach the solver, so X stays bit for bit the same.
        crate.AddForce(new Vector3(float.MaxValue, 0f, 0f), PhysicsForceMode.VelocityChange);
        scene.Step();

        Assert.Equal(2, scene.Errors.Count);
        Assert.All(scene.Errors, e => Assert.Contains("crate-7", e));
        Assert.Equal(before.X, crate.Position.X);
        Assert.True(crate.Position.Y < before.Y && crate.LinearVelocity.Y < velocity.Y, "the crate stopped falling");
    }

    [Fact]
    public void Pushes_each_allowed_that_add_up_past_the_limits_are_undone_after_the_step()
    {
        using var scene = new PhysicsTestScene();
        PhysicsBody crate = scene.AddDynamicBox(new Vector3(0f, 3f, 0f), owner: new Crate());
        // The lightest mass allowed gives the largest speed for a given force, so the summed
        // pushes overshoot the speed limit by as much as possible.
        crate.Mass = PhysicsLimits.MinMass;
        scene.Step();
        Vector3 before = crate.Position;

        // Each push is exactly at the limit and passes the check made per call. The excess exists
        // only in the sum of the thousand, so it has to be caught from the result of the step.
        for (var i = 0; i < 1000; i++)
        {
            crate.AddForce(new Vector3(PhysicsLimits.MaxForce, 0f, 0f));
        }

        scene.Step();
        // Running on for a second shows that the accumulated force is gone: had it been kept,
        // later steps would report again and break the single error expected.
        scene.Run(1f);

        Assert.Contains("past the limits", Assert.Single(scene.Errors));
        Assert.Equal(before.X, crate.Position.X, 3);
        Assert.True(crate.LinearVelocity.Length() < PhysicsLimits.MaxSpeed);
    }
}
