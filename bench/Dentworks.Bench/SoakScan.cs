using Dentworks.Engine;

namespace Dentworks.Bench;

/// <summary>
/// What the soak checks in the physics world after each frame: poses that are not numbers, bodies that have left the
/// world, live loose debris, and a hash of every moving body's pose for comparing runs. Reads the bodies in the
/// world's own order and allocates nothing unless a body leaves the world for the first time.
/// </summary>
internal sealed class SoakScan
{
    /// <summary>Below this a body has fallen through the ground: the City's lowest surface is a few metres down.</summary>
    public const float LowestHeight = -50f;

    /// <summary>Farther than this from the centre in x or z a body has left the City and the hills round it.</summary>
    public const float FarthestDistance = 1000f;

    private const int DebrisLayer = 16;

    private readonly HashSet<int> outOfWorld = [];

    /// <summary>Body-frames whose position, rotation or velocity was not finite.</summary>
    public long NanPoses { get; private set; }

    /// <summary>Distinct bodies seen out of the world at least once.</summary>
    public int BodiesOutOfWorld => outOfWorld.Count;

    /// <summary>The most loose debris bodies (layer Debris) alive in one frame.</summary>
    public int DebrisLiveMax { get; private set; }

    /// <summary>Loose debris bodies alive after the last scan.</summary>
    public int DebrisLive { get; private set; }

    public void Scan(GameHost host)
    {
        var bodies = PhysicsSystem.For(host).World.Bodies;
        var debris = 0;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.IsRemoved || body.BodyType == PhysicsBodyType.Static)
            {
                continue;
            }

            var p = body.Position;
            if (!IsFinite(p) || !IsFinite(body.Rotation) || !IsFinite(body.LinearVelocity) || !IsFinite(body.AngularVelocity))
            {
                NanPoses++;
            }
            else if (p.Y < LowestHeight || MathF.Abs(p.X) > FarthestDistance || MathF.Abs(p.Z) > FarthestDistance)
            {
                outOfWorld.Add(body.Id);
            }

            if (IsDebris(body))
            {
                debris++;
            }
        }

        DebrisLive = debris;
        DebrisLiveMax = Math.Max(DebrisLiveMax, debris);
    }

    /// <summary>FNV-1a over the exact bits of every moving body's position, rotation and velocities, in world order.</summary>
    public static ulong PoseHash(GameHost host)
    {
        var bodies = PhysicsSystem.For(host).World.Bodies;
        var hash = 14695981039346656037UL;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.IsRemoved || body.BodyType == PhysicsBodyType.Static)
            {
                continue;
            }

            hash = Mix(hash, (uint)body.Id);
            hash = Mix(hash, body.Position);
            var q = body.Rotation;
            hash = Mix(hash, new Vector3(q.X, q.Y, q.Z));
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(q.W));
            hash = Mix(hash, body.LinearVelocity);
            hash = Mix(hash, body.AngularVelocity);
        }

        return hash;
    }

    private static ulong Mix(ulong hash, Vector3 v) =>
        Mix(Mix(Mix(hash, BitConverter.SingleToUInt32Bits(v.X)), BitConverter.SingleToUInt32Bits(v.Y)), BitConverter.SingleToUInt32Bits(v.Z));

    private static ulong Mix(ulong hash, uint value)
    {
        for (var b = 0; b < 4; b++)
        {
            hash ^= (value >> (8 * b)) & 0xFF;
            hash *= 1099511628211UL;
        }

        return hash;
    }

    // A loose panel keeps its object's layer; its hull is on the debris layer.
    private static bool IsDebris(PhysicsBody body)
    {
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            if (!shapes[i].IsRemoved && shapes[i].Layer == DebrisLayer)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
