using System.Collections;

namespace Dentworks.Game;

/// <summary>The effects section: obstacle pull-in, g-force offset, wind, shake and the soft move between presets.</summary>
public partial class CameraController
{
    // Squared distance below which two positions count as the same.
    private const float SamePositionSq = 1e-10f;

    // Rotation dot product above which two rotations count as the same.
    private const float SameRotationDot = 0.999999f;

    // Room for the hits on the vehicle itself in front of the first real obstacle.
    private readonly RaycastHit[] rayHits = new RaycastHit[16];
    private readonly WaitForEndOfFrame endOfFrame = new();

    private Coroutine? SoftMoveCoroutine;

    /// <summary>Where the shake is heading, local to <see cref="CameraShakeTransform"/>'s parent.</summary>
    public Vector3 TargetShakeCameraPos { get; private set; }

    /// <summary>A soft move between presets is running.</summary>
    public bool IsSoftMoving => SoftMoveCoroutine is { IsDone: false };

    /// <summary>
    /// Pulls the view in front of the first obstacle between the rig and the camera; true when it found one.
    /// Without one the view goes back to its rest offset.
    /// </summary>
    public bool CheckObstacles()
    {
        var view = CameraViewTransform;
        if (!view.IsAlive() || ActivePreset is not { } preset)
        {
            return false;
        }

        if (preset.IsFirstPerson)
        {
            view.LocalPosition = LocalCameraPos;
            return false;
        }

        var origin = Transform.Position;
        var toView = view.Position - origin;
        var length = toView.Length();
        if (length > ZeroDirectionLength && RayDistance > 0f && ObstacleMask.Value != 0 && FirstObstacle(origin, toView / length, out var hit))
        {
            RayHit = hit;
            var toRig = origin - hit.Point;
            var gap = toRig.Length();
            view.Position = gap > DistanceToObstacle ? hit.Point + (toRig / gap * DistanceToObstacle) : origin;
            return true;
        }

        RayHit = default;
        view.LocalPosition = LocalCameraPos;
        return false;
    }

    /// <summary>Slides the view back while the car gains speed and forward while it loses it (presets with the offset on).</summary>
    public void ApplyGForce()
    {
        if (ActivePreset is not { EnableGForceOffset: true } preset || !CameraViewTransform.IsAlive())
        {
            return;
        }

        var multiplier = CarSpeedDelta > 0f ? preset.AccelerationGForceMultiplier : preset.BrakeGForceMultiplier;
        var position = CameraViewTransform.LocalPosition;
        position.Z -= CarSpeedDelta * multiplier;
        CameraViewTransform.LocalPosition = position;
    }

    /// <summary>The wind sound and the shake, both from the car's speed.</summary>
    public void UpdateEffects()
    {
        var speed = Vehicle.IsAlive() ? Vehicle.CurrentSpeed : 0f;
        UpdateWind(speed);

        var shake = CameraShakeTransform;
        if (!shake.IsAlive() || ActivePreset is not { } preset)
        {
            return;
        }

        if (!preset.EnableShake)
        {
            shake.LocalPosition = Vector3.Zero;
            return;
        }

        var start = preset.MinSpeedForStartShake;
        var range = preset.MaxSpeedForMaxShake - start;

        // An empty speed range shakes fully from the start speed on instead of dividing by zero.
        var f = range > 0f ? ((speed - start) / range).Clamp() : speed >= start ? 1f : 0f;
        var current = shake.LocalPosition;
        if (speed < start)
        {
            TargetShakeCameraPos = Vector3.Zero;
            f = 1f;
        }
        else if (Vector3.DistanceSquared(current, TargetShakeCameraPos) < SamePositionSq)
        {
            var radius = preset.ShakeCameraRadius;
            TargetShakeCameraPos = new Vector3(
                f * Random.Range(-radius.X, radius.X),
                f * Random.Range(-radius.Y, radius.Y),
                0f);
        }

        shake.LocalPosition = Vector3.MoveTowards(current, TargetShakeCameraPos, f * preset.ShakeSpeed * Time.DeltaTime);
    }

    /// <summary>
    /// Activates the preset at <see cref="ActivePresetIndex"/> and carries the view to its pose over several
    /// frames; a move already running is replaced and the new one starts where the old one got to.
    /// </summary>
    public void SoftMoveCamera()
    {
        UpdateActiveCamera(false);
        if (SoftMoveCoroutine is not null)
        {
            StopCoroutine(SoftMoveCoroutine);
            SoftMoveCoroutine = null;
        }

        if (ActivePreset is null || !CameraViewTransform.IsAlive())
        {
            return;
        }

        if (!IsActiveAndEnabled)
        {
            // Routines do not run here; the view takes its pose at once.
            UpdateActiveCamera(true);
            RayDistance += DistanceToObstacle;
            return;
        }

        var routine = StartCoroutine(SoftMove());
        SoftMoveCoroutine = routine.IsDone ? null : routine;
    }

    // The ray starts inside the filmed vehicle: its own colliders are never in the way, whatever layer they are on,
    // and neither is a trailer it tows, which is part of what is filmed.
    private bool FirstObstacle(Vector3 origin, Vector3 direction, out RaycastHit hit)
    {
        var count = Physics.RaycastNonAlloc(origin, direction, rayHits, RayDistance, ObstacleMask, QueryTriggerInteraction.Ignore);
        var own = Vehicle.IsAlive() ? Vehicle.RB : null;
        var towed = Vehicle is CarController { ConnectedTrailer: { } trailer } && trailer.IsAlive() ? trailer.RB : null;
        for (var i = 0; i < count; i++)
        {
            var candidate = rayHits[i];
            if (candidate.Rigidbody is not { } body || (body != own && body != towed))
            {
                hit = candidate;
                return true;
            }
        }

        hit = default;
        return false;
    }

    private void UpdateWind(float speed)
    {
        var source = SpeedWindSource;
        if (!source.IsAlive())
        {
            return;
        }

        var w = 0f;
        if (WindSoundStartSpeed != WindSoundMaxSpeed)
        {
            w = ((speed - WindSoundStartSpeed) / (WindSoundMaxSpeed - WindSoundStartSpeed)).Clamp();
        }

        if (w > 0f && !source.IsPlaying)
        {
            source.Play();
        }

        source.Volume = w;
        source.Pitch = WindSoundStartPitch + w * (WindSoundMaxPitch - WindSoundStartPitch);
    }

    private IEnumerator SoftMove()
    {
        var view = CameraViewTransform!;
        var size = TargetSize;
        var preset = ActivePreset!;
        var targetPosition = preset.GetLocalPosition(size);
        var targetRotation = preset.GetLocalRotation(size);
        var position = view.LocalPosition;
        var rotation = view.LocalRotation;

        // q and −q are the same rotation; the blend may arrive at either.
        while (!(Vector3.DistanceSquared(position, targetPosition) < SamePositionSq
            && MathF.Abs(Quaternion.Dot(rotation, targetRotation)) > SameRotationDot))
        {
            // A rate of 0 or less would never arrive; such a move is a jump.
            var t = ChangeCameraSpeed > 0f ? (Time.DeltaTime * ChangeCameraSpeed).Clamp() : 1f;
            position += (targetPosition - position) * t;
            rotation = Quaternion.Lerp(rotation, targetRotation, t);
            view.LocalPosition = position;
            view.LocalRotation = rotation;
            LocalCameraPos = position;
            RayDistance = position.Length() + DistanceToObstacle;
            if (!CheckObstacles())
            {
                ApplyGForce();
            }

            yield return endOfFrame;
        }

        SoftMoveCoroutine = null;

        // From the rest offset: the view itself may stand pulled in or pushed by the g-force right now.
        RayDistance = LocalCameraPos.Length() + DistanceToObstacle;
    }
}
