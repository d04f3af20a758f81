namespace Dentworks.Game;

/// <summary>
/// One view of the chase camera: a third-person offset that grows with the size of the vehicle, or the driver's
/// seat. The offset is authored as two marker transforms (smallest and largest vehicle) that <see cref="Init"/>
/// reads once and removes.
/// </summary>
[Serializable]
public class CameraPreset
{
    /// <summary>Label in the authoring list; the logic never reads it.</summary>
    public string PresetName = "";

    /// <summary>View from the vehicle's first-person anchor; the size-dependent offsets are not used.</summary>
    public bool IsFirstPerson;

    /// <summary>First person: the largest yaw of the head when looking back, degrees.</summary>
    [ValidRange(0, 180)]
    public float LookingBackLimitAngle = 170f;

    /// <summary>First person: how far the head moves sideways, metres, when its yaw reaches the limit.</summary>
    [ValidRange(-2, 2)]
    public float LookingBackXOffset = 0.15f;

    /// <summary>Third person: marker whose local pose is the camera offset for the smallest vehicles.</summary>
    public Transform? MinCameraLocalPosition;

    /// <summary>Third person: marker for the largest vehicles; the minimum pose is used for every size without it.</summary>
    public Transform? MaxCameraLocalPosition;

    [ValidRange(0.1, 1000)]
    public float MinTargetVehicleSize = 5f;

    [ValidRange(0.1, 1000)]
    public float MaxTargetVehicleSize = 40f;

    /// <summary>Forward lead of the rig at full speed factor, metres; 0 or less leaves the rig on the target point.</summary>
    [ValidRange(-100, 100)]
    public float VelocityMultiplier;

    public bool EnableGForceOffset;

    /// <summary>Metres back per m/s of smoothed speed gain per physics step.</summary>
    [ValidRange(0, 1000)]
    public float AccelerationGForceMultiplier = 20f;

    /// <summary>Metres forward per m/s of smoothed speed loss per physics step.</summary>
    [ValidRange(0, 1000)]
    public float BrakeGForceMultiplier = 10f;

    /// <summary>Smoothing factor of the per-step speed change.</summary>
    [ValidRange(0, 1)]
    public float GForceLerp = 0.01f;

    /// <summary>The rig turns with the car; otherwise it turns to the world axes.</summary>
    public bool EnableRotation;

    /// <summary>Third person: look along the car's level forward direction only.</summary>
    public bool OnlyYRotation;

    [ValidRange(-90, 90)]
    public float MinVerticalAngle = -15f;

    [ValidRange(-90, 90)]
    public float MaxVerticalAngle = 40f;

    /// <summary>Rate of every rotation smoothing, per second.</summary>
    [ValidRange(0, 1000)]
    public float SetRotationSpeed = 5f;

    /// <summary>Share of the car's slide angle that the yaw follows.</summary>
    [ValidRange(-10, 10)]
    public float AdditionalRotationMultiplier = 0.5f;

    [ValidRange(10, 170)]
    public float StandardFOV = 60f;

    [ValidRange(10, 170)]
    public float BoostFOV = 75f;

    /// <summary>Field of view added at full speed factor (100 m/s), degrees.</summary>
    [ValidRange(-90, 90)]
    public float SpeedFOVOffset = 30f;

    [ValidRange(0, 1000)]
    public float ChangeFovSpeed = 5f;

    public bool EnableShake = true;

    /// <summary>Largest shake offset, metres, sideways (x) and up (y).</summary>
    [ValidRange(0, 10)]
    public Vector2 ShakeCameraRadius = new(0.08f, 0.08f);

    /// <summary>Shake travel speed at full shake, metres per second.</summary>
    [ValidRange(0, 100)]
    public float ShakeSpeed = 1f;

    [ValidRange(0, 1000)]
    public float MinSpeedForStartShake = 15f;

    [ValidRange(0, 1000)]
    public float MaxSpeedForMaxShake = 60f;

    private Vector3 GetMinLocalPosition;
    private Quaternion GetMinLocalRotation = Quaternion.Identity;
    private Vector3 GetMaxLocalPosition;
    private Quaternion GetMaxLocalRotation = Quaternion.Identity;

    /// <summary>Reads the marker poses and removes the markers; run once per preset when the camera is created.</summary>
    public void Init()
    {
        if (IsFirstPerson)
        {
            DestroyMarker(MinCameraLocalPosition);
            DestroyMarker(MaxCameraLocalPosition);
            return;
        }

        if (MinCameraLocalPosition.IsAlive())
        {
            GetMinLocalPosition = MinCameraLocalPosition.LocalPosition;
            GetMinLocalRotation = MinCameraLocalPosition.LocalRotation;
            DestroyMarker(MinCameraLocalPosition);
        }

        if (MaxCameraLocalPosition.IsAlive())
        {
            GetMaxLocalPosition = MaxCameraLocalPosition.LocalPosition;
            GetMaxLocalRotation = MaxCameraLocalPosition.LocalRotation;
            DestroyMarker(MaxCameraLocalPosition);
        }
        else
        {
            GetMaxLocalPosition = GetMinLocalPosition;
            GetMaxLocalRotation = GetMinLocalRotation;
        }

        if (!(MinTargetVehicleSize < MaxTargetVehicleSize))
        {
            Debug.LogError(FormattableString.Invariant(
                $"[CameraController] Preset '{PresetName}': MinTargetVehicleSize ({MinTargetVehicleSize}) must be smaller than MaxTargetVehicleSize ({MaxTargetVehicleSize}); the minimum pose is used for every vehicle."));
        }
    }

    public Vector3 GetLocalPosition(float targetSize) =>
        IsFirstPerson ? Vector3.Zero : Vector3.Lerp(GetMinLocalPosition, GetMaxLocalPosition, SizeFactor(targetSize));

    public Quaternion GetLocalRotation(float targetSize) =>
        IsFirstPerson ? Quaternion.Identity : Quaternion.Lerp(GetMinLocalRotation, GetMaxLocalRotation, SizeFactor(targetSize));

    private float SizeFactor(float targetSize)
    {
        // An empty or inverted size range has no interpolation; it stays on the minimum pose instead of dividing by zero.
        var range = MaxTargetVehicleSize - MinTargetVehicleSize;
        if (!(range > 0f) || !float.IsFinite(targetSize))
        {
            return 0f;
        }

        var size = targetSize.Clamp(MinTargetVehicleSize, MaxTargetVehicleSize);
        return ((size - MinTargetVehicleSize) / range).Clamp();
    }

    private static void DestroyMarker(Transform? marker)
    {
        if (marker.IsAlive())
        {
            EngineObject.Destroy(marker.GameObject);
        }
    }
}
