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

        scene.Run(3f);
        Vector3 settled = box.Position;
        float maxGap = 0f;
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
            boxes.Add(scene.AddDynamicBox(new Vector3(0f, 0.5f + i * 1.001f, 0f), mass: 20f));
        }

        scene.Run(10f);

        for (int i = 0; i < boxes.Count; i++)
        {
            Vector3 p = boxes[i].Position;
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
        Assert.True(box.Position.Y > 0.55f, $"y = {box.Position.Y}");
    }

    [Fact]
    public void SleepAndWakeUpAreHonoured()
    {
        using var scene = new PhysicsTestScene();
        PhysicsBody box = scene.AddDynamicBox(new Vector3(0f, 10f, 0f));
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
            scene.Run(1f, afterStep: () => maxZ = MathF.Max(maxZ, ball.Position.Z));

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
            PhysicsBody piece = sphere ? scene.AddDynamicSphere(start, 0.05f, 0.2f) : scene.AddDynamicBox(start, 0.1f, 0.2f);
            piece.UseGravity = false;
            piece.LinearVelocity = new Vector3(0f, 0f, 100f);
            Assert.False(piece.ContinuousCollision);

            float maxZ = 0f;
            bool swept = false;
            scene.Run(0.5f, afterStep: () =>
            {
                maxZ = MathF.Max(maxZ, piece.Position.Z);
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
        slow.LinearVelocity = new Vector3(0.5f, 0f, 0f);
        large.LinearVelocity = new Vector3(0f, 0f, 20f);

        scene.Step();

        Assert.Equal(0.1f, slow.Thickness, 1);
        Assert.False(slow.IsSwept);
        Assert.False(large.IsSwept);
    }
}
