/*
 * Checks the sedan, sports car, van and trailer on three levels. Some tests read the registered
 * template as loaded, some rebuild the model from the template's class shape and inspect its
 * meshes, and some place an instance on a floor and run the physics. The constructor registers the
 * templates with a host, so Load can find them by path; Model needs only the static template list.
 * The tests take their cases from shared theory data, and the geometry test casts rays with its
 * own triangle intersection.
 */
using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>The car templates: their parts, the skin that can dent, and how they stand on the ground.</summary>
public sealed class CarTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each theory case, so a case gets its own host and
    /// registrations, and bodies left by one simulation are not handed on through this field. At
    /// 0.02 s a frame, a 3 s run is 150 frames.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameTime = 0.02f };

    public CarTemplateTests()
    {
        FoundationTemplates.Register(host);
        CarTemplates.Register(host);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Path, expected rigidbody mass, and the names of the child parts that must be drawn. These
    /// rows are written by hand: a new template is not checked for its parts until it gets a row
    /// here. A part missing from a row goes unnoticed, because the test does not look for extra
    /// children.
    /// </summary>
    public static TheoryData<string, float, string[]> Templates => new()
    {
        {
            CarTemplates.SedanPath, 1350f,
            [CarParts.Body, CarParts.Hood, CarParts.TrunkLid, CarParts.DoorFrontLeft, CarParts.DoorFrontRight, CarParts.DoorRearLeft, CarParts.DoorRearRight,
             CarParts.BumperFront, CarParts.BumperRear, CarParts.Windscreen, CarParts.RearWindow, CarParts.GlassFrontLeft, CarParts.GlassFrontRight,
             CarParts.GlassRearLeft, CarParts.GlassRearRight, CarParts.HeadLampLeft, CarParts.HeadLampRight, CarParts.TailLampLeft, CarParts.TailLampRight]
        },
        {
            CarTemplates.SportsPath, 1300f,
            [CarParts.Body, CarParts.Hood, CarParts.TrunkLid, CarParts.DoorFrontLeft, CarParts.DoorFrontRight, CarParts.BumperFront, CarParts.BumperRear,
             CarParts.Windscreen, CarParts.RearWindow, CarParts.GlassFrontLeft, CarParts.GlassFrontRight,
             CarParts.HeadLampLeft, CarParts.HeadLampRight, CarParts.TailLampLeft, CarParts.TailLampRight]
        },
        {
            CarTemplates.VanPath, 2100f,
            [CarParts.Body, CarParts.Hood, CarParts.RearDoorLeft, CarParts.RearDoorRight, CarParts.DoorFrontLeft, CarParts.DoorFrontRight, CarParts.DoorRearLeft,
             CarParts.DoorRearRight, CarParts.BumperFront, CarParts.BumperRear, CarParts.Windscreen, CarParts.GlassFrontLeft, CarParts.GlassFrontRight,
             CarParts.GlassRearLeft, CarParts.GlassRearRight, CarParts.GlassRearDoorLeft, CarParts.GlassRearDoorRight,
             CarParts.HeadLampLeft, CarParts.HeadLampRight, CarParts.TailLampLeft, CarParts.TailLampRight]
        },
        {
            CarTemplates.TrailerPath, 600f,
            [CarParts.Body, CarParts.RearDoorLeft, CarParts.RearDoorRight, CarParts.BumperRear, CarParts.TailLampLeft, CarParts.TailLampRight]
        },
    };

    /// <summary>
    /// Taken from the template list itself, so a newly listed template enters the wheel, density,
    /// winding, hinge and settling tests without a change here.
    /// </summary>
    public static TheoryData<string> Paths => [.. CarTemplates.All.Select(t => t.Path)];

    [Theory]
    [MemberData(nameof(Templates))]
    public void EachTemplateHasItsPartsAsSeparateDrawnChildren(string path, float mass, string[] parts)
    {
        // This is the loaded template, not an instance, so the values below are read before any
        // physics step could alter them.
        var car = Load(path);
        Assert.Equal(mass, car.GetComponent<Rigidbody>()!.Mass);
        var vehicle = car.GetComponent<VehicleController>()!;
        Assert.Equal(car.Name, vehicle.VehicleName);
        Assert.Same(Child(car, CarParts.Com), vehicle.COM);
        Assert.Same(Child(car, CarParts.FirstPersonCamera), vehicle.FirstPersonCameraPos);
        // Called only for the assertion inside Child: the engine part must exist, but it needs no
        // mesh, so it is not in the drawn parts list.
        Child(car, CarParts.EnginePart);

        foreach (var name in parts)
        {
            var part = Child(car, name).GameObject;
            // A missing filter or mesh gives null, which fails the pattern just as an empty mesh
            // does, so the message names the part instead of a null reference ending the test.
            Assert.True(part.GetComponent<MeshFilter>()?.SharedMesh is { VertexCount: > 0 }, $"{name} has no mesh");
            var material = part.GetComponent<MeshRenderer>()!.GetSharedMaterial(0)!;
            if (name.StartsWith("Glass", StringComparison.Ordinal))
            {
                // Both conditions are needed: a material flagged transparent with alpha 1 would
                // still look solid.
                Assert.True(material.Transparent && material.Color.A < 1f, $"{name} is not see-through");
            }
            else if (name.Contains("Lamp", StringComparison.Ordinal))
            {
                Assert.True(material.HasColor(Palette.EmissionProperty), $"{name} does not glow");
            }
        }

        // The body collides on the Vehicle layer; the tyres' colliders wait, disabled, on the Debris layer; only a
        // trailer's coupling has a trigger, on the Trigger layer cars look for it on.
        var colliders = car.GetComponentsInChildren<Collider>(true);
        Assert.Contains(colliders, c => c is MeshCollider { Enabled: true, Convex: true });
        // The enabled state decides which layer is expected, so switching a tyre collider on
        // without also moving it off the Debris layer fails here.
        Assert.All(colliders.Where(c => !c.IsTrigger), c => Assert.Equal(c.Enabled ? CarTemplates.VehicleLayer : CarTemplates.DebrisLayer, c.GameObject.Layer));
        var triggers = colliders.Where(c => c.IsTrigger).ToArray();
        // An exact count: a stray trigger on a car fails just as a missing one on the trailer
        // does.
        Assert.Equal(vehicle is TrailerController ? 1 : 0, triggers.Length);
        Assert.All(triggers, c => Assert.Equal(TrailerHitch.ConnectorLayer, c.GameObject.Layer));

        // Cars carry a tow ball, the trailer a coupling and a support leg.
        if (vehicle is TrailerController trailer)
        {
            Assert.Same(Child(car, CarParts.TrailerConnector), trailer.TrailerConnectorPosition);
            Assert.Same(Child(car, CarParts.SupportLeg).GameObject, trailer.TrailerSupportObject);
        }
        else
        {
            Assert.Same(Child(car, CarParts.Hitch), Assert.IsAssignableFrom<CarController>(vehicle).TrailerConnectorPosition);
        }
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void FourWheelsCarryColliderWheelAndASpinningViewWithTyreAndRim(string path)
    {
        var car = Load(path);
        var vehicle = car.GetComponent<VehicleController>()!;
        Assert.Equal(4, vehicle.Wheels.Length);
        for (var i = 0; i < 4; i++)
        {
            var wheel = vehicle.Wheels[i];
            Assert.Equal(CarParts.Wheels[i], wheel.GameObject.Name);
            Assert.Same(car.Transform, wheel.Transform.Parent);
            Assert.NotNull(wheel.GetComponent<WheelCollider>());
            var view = wheel.WheelView!;
            Assert.Same(wheel.Transform, view.Parent);
            Assert.NotNull(view.Find(CarParts.Tyre)!.GetComponent<MeshRenderer>());
            Assert.NotNull(view.Find(CarParts.Rim)!.GetComponent<MeshRenderer>());
            // Flipping the lowest bit pairs 0 with 1 and 2 with 3, the two wheels of one axle.
            // This holds only while the array runs left, right, left, right, front axle and rear
            // axle kept apart; the even-is-left test below relies on the same order.
            Assert.Same(vehicle.Wheels[i ^ 1], wheel.AntiRollWheel);

            // Left wheels sit at −X with their rim turned outwards.
            var left = i % 2 == 0;
            Assert.Equal(left, wheel.Transform.LocalPosition.X < 0f);
            var rimFace = Vector3.Transform(Vector3.UnitX, view.Find(CarParts.Rim)!.LocalRotation);
            // The rim's own +X is its outer face. On the right it must still point to +X after the
            // local rotation, on the left to −X, as a half turn about the vertical axis would
            // give.
            Assert.Equal(left ? -1f : 1f, rimFace.X, 3);
        }
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void TheSkinThatCanBeHitIsDense(string path)
    {
        // Counted on the built model rather than on the template's children; the minimum is the
        // same for every path, the trailer included.
        var model = Model(path);
        Assert.True(model.HittableVertexCount >= 3000, $"{model.HittableVertexCount} vertices in the hittable panels");
    }

    /// <summary>
    /// Looks at the car from all round and checks that what is seen first is the front of a face: a panel wound
    /// the wrong way would be culled by the renderer and show as a hole.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void WhatIsSeenFromOutsideIsTheFrontOfEveryFace(string path)
    {
        var model = Model(path);
        var parts = new List<(Bounds Box, string Name, (Vector3 A, Vector3 B, Vector3 C)[] Triangles)>();
        foreach (var part in model.Parts)
        {
            var v = part.Mesh.Vertices;
            var t = part.Mesh.Triangles;
            var triangles = new (Vector3, Vector3, Vector3)[t.Length / 3];
            for (var i = 0; i < t.Length; i += 3)
            {
                // Mesh vertices are relative to the part's pivot. Adding the pivot puts all parts
                // into one car space, so distances along a ray can be compared between parts.
                triangles[i / 3] = (v[t[i]] + part.Pivot, v[t[i + 1]] + part.Pivot, v[t[i + 2]] + part.Pivot);
            }

            var box = part.Mesh.Bounds;
            // The box is moved by the pivot too, and grown by 5 mm on each side so that a flat
            // panel, whose box has no thickness, is not missed by the quick box test.
            parts.Add((new Bounds(box.Center + part.Pivot, box.Size + new Vector3(0.01f)), part.Name, triangles));
        }

        var centre = new Vector3(0f, (model.Shape.SillY + model.Shape.BeltY) * 0.5f, 0f);
        // Only the length of this diagonal is used, to scale the ray grid: offsets of −4 to 4
        // tenths of it cover the car from any direction. A shape without a greenhouse ends at its
        // belt line.
        var size = new Vector3(model.Shape.HalfWidth * 2f, model.Shape.HasGreenhouse ? model.Shape.RoofY : model.Shape.BeltY, model.Shape.Length);
        var seen = 0;
        var wrong = new Dictionary<string, int>();
        const int Directions = 30;
        for (var d = 0; d < Directions; d++)
        {
            // Directions spread over the sphere, from straight above to a little below the horizon.
            var y = 1f - 1.15f * (d + 0.5f) / Directions;
            // About 137.5° per step, the golden angle, which keeps successive directions from
            // lining up. The height y meanwhile falls from about 0.98 to −0.13.
            var angle = d * 2.39996f;
            var r = MathF.Sqrt(1f - y * y);
            // Negated, so the ray points from the viewer towards the car; stepping back along it
            // by 10 gives a starting point outside the body.
            var dir = -new Vector3(MathF.Cos(angle) * r, y, MathF.Sin(angle) * r);
            // Near the vertical the cross product with Y shrinks towards zero and could not be
            // normalised reliably, so X takes its place there.
            var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
            var up = Vector3.Cross(side, dir);
            for (var i = -4; i <= 4; i++)
            {
                for (var j = -4; j <= 4; j++)
                {
                    var origin = centre - dir * 10f + side * (i * size.Length() / 10f) + up * (j * size.Length() / 10f);
                    if (origin.Y < 0f)
                    {
                        // From under the road: nobody looks from there.
                        continue;
                    }

                    var best = float.MaxValue;
                    var front = true;
                    var name = "";
                    foreach (var (box, part, triangles) in parts)
                    {
                        // A cheap rejection: the triangles of a part are tried only if the ray
                        // meets its box.
                        if (!box.IntersectRay(origin, dir, out _))
                        {
                            continue;
                        }

                        foreach (var (a, b, c) in triangles)
                        {
                            // A triangle up to 0.0001 behind the best one still goes on to the
                            // facing test, because the two sides of a double-sided panel lie at
                            // nearly the same distance.
                            if (!Hit(origin, dir, a, b, c, out var distance) || distance > best + 1e-4f)
                            {
                                continue;
                            }

                            // Of two faces back to back (a double-sided floor), the renderer shows the front one.
                            var facing = Vector3.Dot(Vector3.Cross(b - a, c - a), dir) < 0f;
                            // A clearly nearer face wins whichever way it faces; within the
                            // tolerance only a front face may replace the best. With a back at 9.0
                            // and a front at 9.00005 the front is kept in either order, so the
                            // result does not depend on triangle order.
                            if (distance < best - 1e-4f || facing)
                            {
                                best = distance;
                                front = facing;
                                name = part;
                            }
                        }
                    }

                    if (best < float.MaxValue)
                    {
                        seen++;
                        if (!front)
                        {
                            wrong[name] = wrong.GetValueOrDefault(name) + 1;
                        }
                    }
                }
            }
        }

        // Without this a ray set that missed the car would pass, having found no wrong faces.
        Assert.True(seen > 500, $"only {seen} rays hit the car");
        var wrongCount = wrong.Values.Sum();
        // Integer division allows one wrong ray in each full hundred: with 750 seen, 7 pass and 8
        // fail. The message lists the parts by name, which points to the panel to look at.
        Assert.True(wrongCount <= seen / 100, $"{wrongCount} of {seen} rays first met the back of a face: {string.Join(", ", wrong.Select(w => $"{w.Key} {w.Value}"))}");
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void DoorsHingeAtTheirFrontEdgeAndLidsAtTheirInnerEdge(string path)
    {
        var model = Model(path);
        foreach (var part in model.Parts)
        {
            var bounds = part.Mesh.Bounds;
            if (part.Name.StartsWith("Door_", StringComparison.Ordinal))
            {
                // Mesh bounds are relative to the pivot and +Z is forward, so a front edge near
                // zero means the door turns about that edge.
                Assert.InRange(bounds.Max.Z, -0.05f, 0.02f);
            }
            else if (part.Name == CarParts.Hood)
            {
                // The hood reaches forward from its pivot, so its rear edge must lie at zero; the
                // trunk lid below is the mirror case, with its front edge there.
                Assert.InRange(bounds.Min.Z, -0.02f, 0.02f);
            }
            else if (part.Name == CarParts.TrunkLid)
            {
                Assert.InRange(bounds.Max.Z, -0.02f, 0.02f);
            }
            else if (part.Name.StartsWith("RearDoor_", StringComparison.Ordinal))
            {
                // Hinged on the outer edge: the door reaches inwards from the pivot to the middle.
                var inward = part.Name == CarParts.RearDoorLeft ? bounds.Max.X : -bounds.Min.X;
                // The left door reaches inwards along +X and the right one along −X, hence the
                // sign change; one range then serves both.
                Assert.InRange(inward, 0.4f, 1.2f);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void SettlesOnFlatGroundLevelAndStill(string path)
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // One unit thick and centred at −0.5, so the top of the floor is at height 0, which the
        // height check below relies on.
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        // The template is copied into the scene slightly above the floor, so the springs have to
        // catch it and come to rest by themselves.
        var car = EngineObject.Instantiate(Load(path), new Vector3(0f, 0.15f, 0f), Quaternion.Identity);
        var vehicle = car.GetComponent<VehicleController>()!;
        var rb = car.GetComponent<Rigidbody>()!;

        host.RunSeconds(3f);

        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity.Length():F3} m/s");
        Assert.True(rb.AngularVelocity.Length() < 0.05f, $"still turning at {rb.AngularVelocity.Length():F3} rad/s");
        // An up component of 0.998 corresponds to a tilt of about 3.6°.
        Assert.True(car.Transform.Up.Y > 0.998f, $"tilted: up = {car.Transform.Up}");
        // The car's origin is meant to lie at road level once the springs carry the weight; wrong
        // spring rates or mounting heights show up here.
        Assert.InRange(car.Transform.Position.Y, -0.04f, 0.04f);
        Assert.True(new Vector2(car.Transform.Position.X, car.Transform.Position.Z).Length() < 0.05f, $"crept to {car.Transform.Position}");
        Assert.All(vehicle.Wheels, w => Assert.True(w.IsGrounded, $"{w.GameObject.Name} is in the air"));
        Assert.All(vehicle.Wheels, w => Assert.InRange(w.WheelCollider.SuspensionCompression, 0.3f, 0.7f));
    }

    public static TheoryData<string, bool> Loads => new()
    {
        { CarTemplates.SedanPath, false },
        { CarTemplates.SportsPath, false },
        { CarTemplates.VanPath, true },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void TheLadenVanCarriesItsMassLowerThanItsMarkerAndTheCarsOnTheirMarker(string path, bool laden)
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        var car = EngineObject.Instantiate(Load(path), new Vector3(0f, 0.15f, 0f), Quaternion.Identity);
        var vehicle = car.GetComponent<VehicleController>()!;
        // Read before the run, as the expected centre for cars without a load.
        var marker = vehicle.COM!.LocalPosition;

        host.RunSeconds(2f);

        var load = car.GetComponent<SetCOMRB>();
        Assert.Equal(laden, load is not null);
        var expected = laden ? load!.ComPos : marker;
        // Compared after the simulation, so this is the centre the body really ends up with, not
        // merely the one configured.
        Assert.Equal(expected, vehicle.RB.CenterOfMass);
        // The same point through the car's transform and through the physics body: they agree to a
        // millimetre only if both share one pose.
        Assert.True(Vector3.Distance(car.Transform.TransformPoint(expected), vehicle.RB.WorldCenterOfMass) < 1e-3f);
        if (laden)
        {
            // Lower, over the same point of the wheelbase: it still stands level on its springs.
            Assert.Equal(CarTemplates.All.Single(t => t.Path == path).Class().LoadedCenterOfMass, load!.ComPos);
            Assert.True(load.ComPos.Y < marker.Y - 0.1f, $"load at {load.ComPos}, marker at {marker}");
            // An unchanged Z keeps the split of weight between front and rear axle, so the load
            // does not pitch the van.
            Assert.Equal(marker.Z, load.ComPos.Z);
            Assert.True(car.Transform.Up.Y > 0.998f, $"tilted: up = {car.Transform.Up}");
        }
    }

    /// <summary>
    /// Builds the geometry straight from the class shape, without the host. Single throws if the
    /// path is unknown or listed twice.
    /// </summary>
    private static CarModel Model(string path) => CarModelBuilder.Build(CarTemplates.All.Single(t => t.Path == path).Class().Shape);

    // Möller–Trumbore, both sides.
    private static bool Hit(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, out float distance)
    {
        distance = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        var det = Vector3.Dot(e1, p);
        // Near zero the ray runs parallel to the triangle or the triangle has no area, and the
        // division below would blow up. The absolute value lets both windings through; the caller
        // works out the facing itself.
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }

        var inv = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(dir, q) * inv;
        // u and v are the shares of the two edges from a. Both must be non-negative and their sum
        // at most 1: u = 0.7 with v = 0.5 lies inside the parallelogram but outside the triangle.
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        distance = Vector3.Dot(e2, q) * inv;
        // Rejects triangles behind the origin. The distance counts in lengths of dir, so it is a
        // true distance only for a unit direction, which the caller passes.
        return distance > 0f;
    }

    /// <summary>
    /// Returns the template itself; tests that simulate must instantiate it first.
    /// </summary>
    private GameObject Load(string path)
    {
        var template = host.Resources.LoadTemplate(path);
        Assert.NotNull(template);
        return template;
    }

    private static Transform Child(GameObject car, string name)
    {
        var child = car.Transform.Find(name);
        Assert.True(child is not null, $"{car.Name} has no child {name}");
        return child;
    }
}
