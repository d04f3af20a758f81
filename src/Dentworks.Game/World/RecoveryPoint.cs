namespace Dentworks.Game;

/// <summary>A place a lost vehicle is put back: a point on a lane's centre line at road height, and the lane's heading (degrees about +Y).</summary>
public readonly record struct RecoveryPoint(Vector3 Position, float Yaw)
{
    /// <summary>Upright, facing along the lane.</summary>
    public Quaternion Rotation => Quaternion.Euler(0f, Yaw, 0f);

    /// <summary>The lane's direction on the ground.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}
