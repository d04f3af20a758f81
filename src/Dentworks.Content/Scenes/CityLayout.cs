namespace Dentworks.Content;

/// <summary>
/// The City's street grid: <see cref="Blocks"/> × <see cref="Blocks"/> blocks between straight roads, the centre
/// of the grid at the origin. Road k (0 … Blocks) runs along X at z = <see cref="RoadCentre"/>(k) and along Z at
/// x = <see cref="RoadCentre"/>(k); block (i, j) lies between roads i and i + 1 along X and j and j + 1 along Z.
/// Traffic keeps right: on a road along X the lanes towards +X are on the −Z side.
/// </summary>
public static class CityLayout
{
    public const int Blocks = 7;
    public const float RoadWidth = 12f;
    public const float LaneWidth = 3f;

    /// <summary>A block from curb to curb.</summary>
    public const float BlockSize = 56f;
    public const float Pitch = BlockSize + RoadWidth;
    public const float SidewalkWidth = 4f;
    public const float CurbHeight = 0.15f;
    public const float CornerRadius = 3.5f;

    /// <summary>Blocks of the park (a 2 × 2 square without the roads inside it) and of the open lot with the ramps.</summary>
    public const int ParkFirst = 3;
    public const int ParkLast = 4;
    public const int LotI = 5;
    public const int LotJ = 3;

    public static float RoadCentre(int k) => (k - Blocks * 0.5f) * Pitch;

    public static float BlockMin(int i) => RoadCentre(i) + RoadWidth * 0.5f;

    public static float BlockMax(int i) => RoadCentre(i + 1) - RoadWidth * 0.5f;

    /// <summary>Outer edge of the ring road.</summary>
    public static float Extent => RoadCentre(Blocks) + RoadWidth * 0.5f;

    public static bool IsPark(int i, int j) => i >= ParkFirst && i <= ParkLast && j >= ParkFirst && j <= ParkLast;

    public static bool IsLot(int i, int j) => i == LotI && j == LotJ;

    public static bool HasBuildings(int i, int j) => !IsPark(i, j) && !IsLot(i, j);

    /// <summary>The park's curb-to-curb rectangle (min and max corners in x, z).</summary>
    public static (Vector2 Min, Vector2 Max) Park => (new(BlockMin(ParkFirst), BlockMin(ParkFirst)), new(BlockMax(ParkLast), BlockMax(ParkLast)));

    /// <summary>
    /// Whether the stretch of road <paramref name="k"/> between cross roads <paramref name="m"/> and m + 1 exists
    /// (the roads through the park are gone). Symmetric in the two axes.
    /// </summary>
    public static bool HasSegment(int k, int m) => !(k > ParkFirst && k <= ParkLast && m >= ParkFirst && m <= ParkLast);

    /// <summary>Whether the crossing of roads <paramref name="k"/> and <paramref name="m"/> is a road (not inside the park).</summary>
    public static bool HasCrossing(int k, int m) => !(k > ParkFirst && k <= ParkLast && m > ParkFirst && m <= ParkLast);

    /// <summary>How tall buildings get around a point: a downtown of towers falling off to low blocks at the edge.</summary>
    public static float MaxHeightAt(Vector2 p)
    {
        var downtown = new Vector2(-110f, -100f);
        var d = Vector2.Distance(p, downtown);
        return 18f + 82f * MathF.Exp(-d * d / (2f * 110f * 110f));
    }
}
