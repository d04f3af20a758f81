using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Bench;

/// <summary>
/// What the soak checks in the physics world after each frame: poses that are not numbers, bodies that have left the
/// world, live loose debris, and a hash of every moving body's pose for comparing runs. Reads the bodies in the
/// world's own order and allocates nothing unless a body leaves the world for the first time. Bodies the engine took
/// out of the world itself count as having left it, and debris is counted as the scene's keeper of loose pieces sees it
/// (pieces still hanging on a car are not loose).
/// </summary>
internal sealed class SoakScan
{
    /// <summary>Below this a body has fallen through the ground: the City's lowest surface is a few metres down.</summary>
    public const float LowestHeight = -50f;

    /// <summary>Farther than this from the centre in x or z a body has left the City and the hills round it.</summary>
    public const float FarthestDistance = 1000f;

    private readonly HashSet<int> outOfWorld = [];
    private int removedSeen;
    private int removedByEngine;

    /// <summary>Body-frames whose position, rotation or velocity was not finite.</summary>
    public long NanPoses { get; private set; }

    /// <summary>Distinct bodies seen out of the world at least once, and bodies the engine removed for leaving it.</summary>
    public int BodiesOutOfWorld => outOfWorld.Count + removedByEngine;

    /// <summary>The most loose pieces alive in one frame.</summary>
    public int DebrisLiveMax { get; private set; }

    /// <summary>Loose pieces alive after the last scan.</summary>
    public int DebrisLive { get; private set; }

    public void Scan(GameHost host)
    {
        var physics = PhysicsSystem.For(host);

        // The count starts again with each physics system a restart builds.
        var removed = physics.BodiesRemovedOutOfWorld;
        removedByEngine += removed >= removedSeen ? removed - removedSeen : removed;
        removedSeen = removed;

        var bodies = physics.World.Bodies;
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
        }

        var debris = LooseDebris.LiveIn(host);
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

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
