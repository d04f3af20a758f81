/*
 * Puts one prop at a time on a flat slab, throws a heavy ball at it and reads whether it woke,
 * moved or exploded. The constructor registers the content and builds the slab anew for each case,
 * so no case meets another's debris. A few frames run before Launch adds the ball, which lets the
 * state at rest be checked or settled first.
 */
using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>The street props: asleep until something reaches them, then real bodies; the red drum explodes.</summary>
public sealed class CrashContentPropTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameTime = 0.02f };

    public CrashContentPropTests()
    {
        GameContent.Register(host);
        host.LoadScene("CrashContent props", _ =>
        {
            var ground = new GameObject("Ground") { Layer = 10 };
            // The box is 1 m thick and centred half a metre down, so its top lies at y = 0, where
            // the props are placed.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        });
    }

    public void Dispose() => host.Dispose();

    public static TheoryData<string> Paths => [.. PropTemplates.Paths];

    [Theory]
    [MemberData(nameof(Paths))]
    public void APropSleepsUntilHitThenMoves(string path)
    {
        var prop = EngineObject.Instantiate(host.Resources.LoadTemplate(path)!, Vector3.Zero, Quaternion.Identity);
        var sleeper = prop.GetComponent<LightweightProp>()!;
        host.RunFrames(5);
        Assert.False(sleeper.IsAwake);
        Assert.True(prop.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(path == PropTemplates.ExplosiveBarrelPath ? PropTemplates.ExplosiveLayer : PropTemplates.PropLayer, prop.Layer);

        // The ball's surface starts 3.6 m from the prop's centre and at 9 m/s gets there within
        // 0.4 s, which leaves over half a second for the push.
        Launch(new Vector3(0f, 0.45f, -4f), new Vector3(0f, 0f, 9f), mass: 400f);
        host.RunSeconds(1f);
        // A prop that has fallen asleep again by now still passes, through the time at which it
        // woke.
        Assert.True(sleeper.IsAwake || sleeper.WokeAtTime > 0f, "the prop never woke");
        Assert.True(Vector3.Distance(prop.Transform.Position, Vector3.Zero) > 0.3f, $"the prop stayed at {prop.Transform.Position}");
    }

    [Theory]
    [InlineData(14f, true)]
    [InlineData(2f, false)]
    public void TheExplosiveDrumGoesOffOnlyOnAHardHit(float speed, bool explodes)
    {
        var drum = EngineObject.Instantiate(host.Resources.LoadTemplate(PropTemplates.ExplosiveBarrelPath)!, Vector3.Zero, Quaternion.Identity);
        var router = drum.GetComponent<TK_ImpactExplosionRouter>()!;
        host.RunFrames(5);
        Launch(new Vector3(0f, 0.45f, -3f), new Vector3(0f, 0f, speed), mass: 400f);
        // At 2 m/s the ball needs up to 1.3 s for the 2.6 m from its surface to the drum's centre.
        // A shorter run could pass the soft case without any contact.
        host.RunSeconds(1.5f);
        var sensor = drum.GetComponent<TK_CollisionSensorLite>()!;
        Assert.True(explodes == router.HasExploded, $"relV {sensor.LastRelativeSpeed}, impulse {sensor.LastImpulse}, hit at {sensor.LastHitTime}");
        Assert.Equal(explodes, drum.Transform.Find(CarDamage.FireName)!.GameObject.ActiveSelf);
        Assert.Equal(explodes, drum.Transform.Find(PropTemplates.BurntDrumName)!.GameObject.ActiveSelf);
        // The burnt drum replaces the intact one, so one of the two is shown in either case.
        Assert.Equal(!explodes, drum.Transform.Find(PropTemplates.DrumName)!.GameObject.ActiveSelf);
    }

    private static void Launch(Vector3 from, Vector3 velocity, float mass)
    {
        var ball = new GameObject("Ball") { Layer = 0 };
        ball.Transform.Position = from;
        ball.AddComponent<SphereCollider>().Radius = 0.4f;
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = mass;
        // Without gravity the ball keeps its height until the hit. At 14 m/s it covers 0.28 m in a
        // 0.02 s frame, hence the continuous detection below.
        body.UseGravity = false;
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        body.Velocity = velocity;
    }
}
