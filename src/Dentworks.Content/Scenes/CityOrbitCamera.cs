using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>
/// A camera that circles a target (the first player car until the chase camera exists): drag with a mouse button
/// or use the arrow keys to go round and up, the wheel or Page Up/Down to come closer or back off.
/// </summary>
public sealed class CityOrbitCamera : Behaviour
{
    public Transform? Target;

    /// <summary>Degrees round the target from straight behind it (clockwise seen from above), and above the horizon.</summary>
    public float Yaw = 145f;
    public float Pitch = 10f;

    public float Distance = 7f;
    public float MinDistance = 3.5f;
    public float MaxDistance = 80f;

    /// <summary>Height above the target's origin that the camera looks at.</summary>
    public float LookHeight = 0.75f;

    public float DragDegreesPerPixel = 0.3f;
    public float KeyDegreesPerSecond = 90f;
    public float ZoomPerNotch = 0.12f;

    /// <summary>How quickly the point looked at, and the heading the orbit is measured from, catch up with the target, per second.</summary>
    public float Follow = 6f;
    public float HeadingFollow = 2f;

    private const float MinPitch = -4f;
    private const float MaxPitch = 85f;
    private const float MinHeight = 0.4f;

    private Vector3 focus;
    private bool hasFocus;
    private float followedHeading;
    private bool hasHeading;
    private Vector2 lastMouse;
    private bool dragging;

    public override void Start()
    {
        if (!Target.IsAlive())
        {
            Target = GameObject.FindWithTag(CityScene.PlayerTag)?.Transform;
        }
    }

    public override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        Steer(dt);
        if (!Target.IsAlive())
        {
            return;
        }

        // Where the car is drawn this frame, so the view and the car move together.
        var goal = Target.DrawnPosition + new Vector3(0f, LookHeight, 0f);
        focus = hasFocus ? Vector3.Lerp(focus, goal, 1f - MathF.Exp(-Follow * dt)) : goal;
        hasFocus = true;

        // Yaw is measured from behind the target, so the view follows the car round corners, a little late.
        var forward = Vector3.Transform(Vector3.UnitZ, Target.DrawnRotation);
        var heading = MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
        followedHeading = hasHeading ? Mathf.LerpAngle(followedHeading, heading, 1f - MathF.Exp(-HeadingFollow * dt)) : heading;
        hasHeading = true;
        var rotation = Quaternion.Euler(Pitch, followedHeading + Yaw, 0f);
        var position = focus - Vector3.Transform(Vector3.UnitZ, rotation) * Distance;
        position.Y = MathF.Max(position.Y, MinHeight);
        Transform.SetPositionAndRotation(position, Quaternion.LookRotation(focus - position));
    }

    private void Steer(float dt)
    {
        var mouse = Input.MousePosition;
        var held = Input.GetMouseButton(0) || Input.GetMouseButton(1);
        if (held && dragging)
        {
            var delta = mouse - lastMouse;
            Yaw += delta.X * DragDegreesPerPixel;
            Pitch += delta.Y * DragDegreesPerPixel;
        }

        dragging = held;
        lastMouse = mouse;

        var turn = (Input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f);
        var rise = (Input.GetKey(KeyCode.UpArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.DownArrow) ? 1f : 0f);
        Yaw += turn * KeyDegreesPerSecond * dt;
        Pitch = Math.Clamp(Pitch + rise * KeyDegreesPerSecond * 0.5f * dt, MinPitch, MaxPitch);

        var zoom = Input.MouseScrollDelta.Y + (Input.GetKey(KeyCode.PageUp) ? 3f * dt : 0f) - (Input.GetKey(KeyCode.PageDown) ? 3f * dt : 0f);
        Distance = Math.Clamp(Distance * (1f - zoom * ZoomPerNotch), MinDistance, MaxDistance);
    }
}
