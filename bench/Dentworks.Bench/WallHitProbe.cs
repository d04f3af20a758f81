using Dentworks.Content;
using Dentworks.Engine;

namespace Dentworks.Bench;

/// <summary>Marks the fixed step in which the car it sits on first touches the CrashTest wall.</summary>
internal sealed class WallHitProbe : Behaviour
{
    public bool HitWall { get; private set; }

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (other is not null && other.Name == CrashTestScene.WallName)
        {
            HitWall = true;
        }
    }
}
