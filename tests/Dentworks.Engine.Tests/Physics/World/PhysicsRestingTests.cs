/*
 * Checks that bodies come to rest, sleep and wake as they should, and that fast ones do not pass
 * through thin walls or coarse meshes. The resting tests let a scene settle and then measure drift
 * or height. The tunnelling tests repeat one throw from several start offsets or random poses,
 * because whether a step jumps over a surface depends on where the step happens to begin. Where a
 * peak matters, a callback run after each step records it, as the final position could hide it.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class PhysicsRestingTests
{
    [Fact]
    public void DroppedBoxSettlesOnTheGroundAndDoesNotDrift()
    {
        using var scene = new PhysicsTestScene();
        scene.AddGround();
        PhysicsBody box = scene.AddDynamicBox(new Vector3(0.3f, 2.5f, -0.2f));

        // The box falls 2 m in well under a second, which leaves the rest of the 3 s for it to
        // settle before the reference position is taken.
        scene.Run(3f);
        Vector3 settled = box.Position;
        float maxGap = 0f;
        // Tracks the worst height error over ten seconds and not just the last one, so a box that
        // jitters and happens to end in place still fails.
        scene.Run(10f, afterStep: () => maxGap = MathF.Max(maxGap, MathF.Abs(box.Position.Y - 0.5f)));

        Assert.InRange(settled.Y - 0.5f, -0.01f, 0.01f);
        Assert.InRange(maxGap, 0f, 0.01f);
        Assert.True(Vector3.Distance(settled, box.Position) < 0.002f, $"drifted from {settled} to {box.Position}");
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, box.Rotation), Vector3.UnitY) > 0.9999f);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void StackOfBoxesStaysStacked()
    {
        using var scene = new PhysicsTestScene();
        scene.AddGround();
        var boxes = new List<PhysicsBody>();
        for (int i = 0; i < 5; i++)
        {
            // A spacing of 1.001 m leaves a 1 mm gap between boxes, so none start overlapped and
            // get pushed apart by the solver. Box 4 starts at 4.504 and should rest near 4.5.
            boxes.Add(scene.AddDynamicBox(new Vector3(0f, 0.5f + i * 1.001f, 0f), mass: 20f));
        }

        scene.Run(10f);

        for (int i = 0; i < boxes.Count; i++)
        {
            Vector3 p = boxes[i].Position;
            // The band is lopsided: contacts may give a little under the weight, up to 3 cm, but a
            // box has little reason to sit above its ideal height.
            Assert.InRange(p.Y, 0.5f + i - 0.03f, 0.5f + i + 0.01f);
            Assert.InRange(new Vector2(p.X, p.Z).Length(), 0f, 0.02f);
        }
    }

    [Fact]
    public void SleepingBodyWakesWhenPushed()
    {
        using var scene = new PhysicsTestScene();
        scene.AddGround();
        PhysicsBody box = scene.AddDynamicBox(new Vector3(0f, 0.5f, 0f));
        scene.Run(4f);
        Assert.True(box.IsSleeping);

        box.AddForce(new Vector3(0f, 5f, 0f), PhysicsForceMode.VelocityChange);
        scene.Step();

        Assert.False(box.IsSleeping);
        // One step at 5 m/s covers 0.1 m, less a few millimetres for gravity, so the box should be
        // near 0.6. Had the push merely woken it, it would still be near 0.5.
        Assert.True(box.Position.Y > 0.55f, $"y = {box.Position.Y}");
    }

    [Fact]
    public void SleepAndWakeUpAreHonoured()
    {
        using var scene = new PhysicsTestScene();
        PhysicsBody box = scene.AddDynamicBox(new Vector3(0f, 10f, 0f));
        // Put to sleep in mid-air with gravity on, so staying at 10 m can come from nothing but
        // the sleep. After waking, ten steps are 0.2 s, in which it falls about 0.2 m.
        box.Sleep();
        scene.Step(10);
        Assert.True(box.IsSleeping);
        Assert.Equal(10f, box.Position.Y, 4);

        box.WakeUp();
        scene.Step(10);
        Assert.False(box.IsSleeping);
        Assert.True(box.Position.Y < 9.9f);
    }

    [Fact]
    public void FastSphereWithContinuousCollisionDoesNotPassAThinWall()
    {
        // Several start offsets, so the wall is crossed at every phase of a 1.2 m step.
        for (int phase = 0; phase < 6; phase++)
        {
            using var scene = new PhysicsTestScene();
            scene.AddStaticBox(new Vector3(0f, 0f, 10f), new Vector3(6f, 6f, 0.2f));
            PhysicsBody ball = scene.AddDynamicSphere(new Vector3(0f, 0f, phase * 0.2f), 0.2f);
            ball.UseGravity = false;
            ball.ContinuousCollision = true;
            ball.LinearVelocity = new Vector3(0f, 0f, 60f);

            float maxZ = 0f;
            // The ball may bounce back, so its furthest point is recorded and not its final
            // position.
            scene.Run(1f, afterStep: () => maxZ = MathF.Max(maxZ, ball.Position.Z));

            // The wall's near face is at 9.9 and the ball's radius is 0.2, so its centre should
            // stop at 9.7; 5 cm of penetration is allowed.
            Assert.True(maxZ < 9.9f - 0.2f + 0.05f, $"phase {phase}: the ball reached z = {maxZ}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SmallFastBodyWithoutContinuousCollisionStillStopsAtAThinWall(bool sphere)
    {
        // A 0.1 m piece of debris at 100 m/s covers 2 m a step, forty times the wall's 5 cm.
        for (int phase = 0; phase < 10; phase++)
        {
            using var scene = new PhysicsTestScene();
            scene.AddStaticBox(new Vector3(0f, 0f, 10f), new Vector3(6f, 6f, 0.05f));
            Vector3 start = new(0f, 0f, phase * 0.2f);
            // Both shapes are 0.1 m across. The ten start offsets of 0.2 m cover one whole 2 m
            // step, so the wall is met at every part of it.
            PhysicsBody piece = sphere ? scene.AddDynamicSphere(start, 0.05f, 0.2f) : scene.AddDynamicBox(start, 0.1f, 0.2f);
            piece.UseGravity = false;
            piece.LinearVelocity = new Vector3(0f, 0f, 100f);
            Assert.False(piece.ContinuousCollision);

            float maxZ = 0f;
            bool swept = false;
            scene.Run(0.5f, afterStep: () =>
            {
                maxZ = MathF.Max(maxZ, piece.Position.Z);
                // IsSwept can change from step to step, so it is gathered over the run; by the end
                // the piece may have slowed down and no longer be swept.
                swept |= piece.IsSwept;
            });

            Assert.True(maxZ < 10f, $"phase {phase}: the piece reached z = {maxZ}");
            Assert.True(swept);
            Assert.Empty(scene.Errors);
        }
    }

    [Fact]
    public void SlowOrLargeBodyIsNotSwept()
    {
        using var scene = new PhysicsTestScene();
        PhysicsBody slow = scene.AddDynamicBox(new Vector3(0f, 0f, 0f), 0.1f);
        PhysicsBody large = scene.AddDynamicBox(new Vector3(5f, 0f, 0f), 2f);
        slow.UseGravity = large.UseGravity = false;
        // The slow box covers 1 cm a step against a thickness of 0.1 m, and the large one 0.4 m
        // against 2 m. Both move well under their own thickness, so neither can skip past a
        // surface.
        slow.LinearVelocity = new Vector3(0.5f, 0f, 0f);
        large.LinearVelocity = new Vector3(0f, 0f, 20f);

        scene.Step();

        Assert.Equal(0.1f, slow.Thickness, 1);
        Assert.False(slow.IsSwept);
        Assert.False(large.IsSwept);
    }

    [Theory]
    [InlineData(0f, 0.5f, true)] // continuous: swept whenever it moves
    [InlineData(0.5f, 0.5f, false)] // speculative, creeping: 1 cm a step against 0.2 m
    [InlineData(0.5f, 6f, true)] // speculative, flung: 12 cm a step, over half its thickness
    [InlineData(1f, 6f, false)] // discrete: only past its whole thickness
    public void AskedForSweepingABodyIsSweptOnceAStepCarriesItItsShareOfThickness(float share, float speed, bool swept)
    {
        using var scene = new PhysicsTestScene();
        PhysicsBody panel = scene.AddDynamicBox(new Vector3(0f, 0f, 0f), 0.2f);
        panel.UseGravity = false;
        // A share of 1 stands for the discrete case, where sweeping is not asked for. The panel is
        // 0.2 m thick, so 12 cm a step passes the half share of 10 cm but not the whole thickness.
        panel.ContinuousCollision = share < 1f;
        panel.SweepShare = share;
        panel.LinearVelocity = new Vector3(speed, 0f, 0f);

        scene.Step();

        Assert.Equal(swept, panel.IsSwept);
        Assert.Empty(scene.Errors);
    }

    /// <summary>A static triangle mesh of <paramref name="cell"/>-metre squares over 40 m, flat or rising 0.3 m per metre in x with a wave in z.</summary>
    private static PhysicsBody MeshGround(PhysicsTestScene scene, float cell, bool hilly)
    {
        // Cells per side. A 20 m cell gives 2, so 9 vertices and 8 triangles; a 5 m cell gives 8,
        // so 81 vertices and 128 triangles.
        int n = (int)(40f / cell);
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (int i = 0; i <= n; i++)
        {
            for (int j = 0; j <= n; j++)
            {
                // The wave runs on the vertex number j and not on metres, so its shape depends on
                // the cell size. It stays within 1 m of the slope.
                vertices.Add(new Vector3(-20f + i * cell, hilly ? i * cell * 0.3f + MathF.Sin(j * 0.7f) : 0f, -20f + j * cell));
            }
        }

        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                // Corners of one cell, with a row of n + 1 vertices for each i. For n = 2 the
                // first cell has a = 0, b = 3, c = 4, d = 1. Both triangles are wound so that
                // their counter-clockwise normal points up; reversing them would turn the ground's
                // back to falling bodies.
                int a = i * (n + 1) + j, b = (i + 1) * (n + 1) + j, c = b + 1, d = a + 1;
                indices.AddRange([a, c, b, a, d, c]);
            }
        }

        PhysicsBody ground = scene.World.CreateBody(PhysicsBodyType.Static, "mesh ground");
        ground.AddTriangleMesh(vertices.ToArray(), indices.ToArray());
        return ground;
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(5f, false)]
    [InlineData(20f, true)]
    public void ThinTumblingBarStaysOnACoarseMeshItHitsAt30MetresASecond(float cell, bool hilly)
    {
        // A car's spoiler thrown by a crash: before, about one drop in six ended under the surface.
        var random = new System.Random(1);
        // The seed is fixed, so the forty drops are the same on each run. Adding or reordering
        // NextDouble calls changes every later drop.
        for (int drop = 0; drop < 40; drop++)
        {
            using var scene = new PhysicsTestScene();
            MeshGround(scene, cell, hilly);
            PhysicsBody bar = scene.World.CreateBody(PhysicsBodyType.Dynamic, "bar");
            bar.AddBox(new Vector3(1.42f, 0.14f, 0.18f));
            bar.Mass = 3f;
            bar.ContinuousCollision = true;
            float x = (float)random.NextDouble() * 10f - 5f;
            // Starts 3 m above the highest the surface can be at this x: the slope plus 1 for the
            // crest of the wave. At x = 0 on the hills that is 6 + 1 + 3 = 10 m.
            bar.Position = new Vector3(x, (hilly ? (x + 20f) * 0.3f + 1f : 0f) + 3f, (float)random.NextDouble() * 10f - 5f);
            bar.Rotation = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 6f, (float)random.NextDouble() * 6f, (float)random.NextDouble() * 6f);
            bar.LinearVelocity = new Vector3(0f, -30f, 0f);
            bar.AngularVelocity = new Vector3((float)random.NextDouble() * 10f - 5f, (float)random.NextDouble() * 10f - 5f, 0f);

            scene.Run(2f);

            Vector3 at = bar.Position;
            // The ray starts at 100 m, far above the highest possible hill of 13 m, so it finds
            // the surface from above even if the bar has ended up beneath it.
            Assert.True(scene.World.Raycast(new Vector3(at.X, 100f, at.Z), -Vector3.UnitY, 200f, ~0, false, out PhysicsRayHit surface, bar));
            Assert.True(at.Y > surface.Point.Y - 0.05f, $"drop {drop}: the bar is at {at}, under the surface at {surface.Point.Y}");
            Assert.Empty(scene.Errors);
        }
    }

    [Fact]
    public void BodyUnderAMeshMovingUpThroughItsBackIsLeftAlone()
    {
        using var scene = new PhysicsTestScene();
        MeshGround(scene, 20f, hilly: false);
        PhysicsBody bar = scene.World.CreateBody(PhysicsBodyType.Dynamic, "bar");
        bar.AddBox(new Vector3(1.42f, 0.14f, 0.18f));
        bar.UseGravity = false;
        // Starts 1 m under the flat mesh and rises at 10 m/s for 0.3 s, so it should reach about 2
        // m if nothing holds it.
        bar.Position = new Vector3(0.5f, -1f, 0.5f);
        bar.LinearVelocity = new Vector3(0f, 10f, 0f);

        scene.Run(0.3f);

        Assert.True(bar.Position.Y > 1f, $"the bar stopped at {bar.Position}");
        // Protection against crossing a mesh must act on bodies that pass from front to back.
        // Counting this upward passage as one to undo would trap bodies under the ground.
        Assert.Equal(0, scene.World.MeshCrossingsUndone);
    }
}
