using System.Runtime.CompilerServices;
using Dentworks.Content;
using Dentworks.Engine;

namespace Dentworks.Bench;

/// <summary>Marks the fixed step in which the car it sits on first touches the CrashTest wall.</summary>
internal sealed class WallHitProbe : Behaviour
{
    public bool HitWall { get; private set; }

    /// <summary>
    /// Compiles what the probe runs when the car touches something, so that the frame it marks holds the game's work
    /// and not the first call of the bench's own probe (on the first crash of a process that was half a millisecond).
    /// </summary>
    public static void Prepare()
    {
        RuntimeHelpers.PrepareMethod(typeof(WallHitProbe).GetMethod(nameof(OnCollisionEnter))!.MethodHandle);
        RuntimeHelpers.PrepareMethod(typeof(WallHitProbe).GetProperty(nameof(HitWall))!.SetMethod!.MethodHandle);
        RuntimeHelpers.PrepareMethod(typeof(Collision).GetProperty(nameof(Collision.GameObject))!.GetMethod!.MethodHandle);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (other is not null && other.Name == CrashTestScene.WallName)
        {
            HitWall = true;
        }
    }
}
