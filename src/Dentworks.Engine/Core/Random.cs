/*
 * Forwards each call to the RandomNumbers of whichever host is current, looked up again every
 * time. Seeding with InitState and the draws meant to follow from it must therefore happen under
 * the same host.
 */
namespace Dentworks.Engine;

/// <summary>The current host's seedable random numbers.</summary>
public static class Random
{
    private static RandomNumbers Source => GameHost.Current.Random;

    public static float Value => Source.Value;

    public static void InitState(int seed) => Source.Seed = seed;

    public static float Range(float min, float max) => Source.Range(min, max);

    /// <summary>An integer in [min, max).</summary>
    public static int Range(int min, int max) => Source.Range(min, max);

    public static Vector3 InsideUnitSphere => Source.InsideUnitSphere;

    public static Vector2 InsideUnitCircle => Source.InsideUnitCircle;

    public static Vector3 OnUnitSphere => Source.OnUnitSphere;

    public static Quaternion Rotation => Source.Rotation;
}
