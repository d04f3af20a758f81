namespace Dentworks.Engine;

/// <summary>
/// A view into the scene from the object's position along its forward axis.
/// </summary>
/// <remarks>
/// <para>
/// Camera space is our world convention seen from the camera: +X right, +Y up, +Z forward (left-handed).
/// The transform's scale is ignored.
/// </para>
/// <para>
/// Matrices are System.Numerics row-vector matrices (<c>Vector4.Transform(v, M)</c>, combine left to right:
/// <c>world * View * Projection</c>). <see cref="ViewMatrix"/> maps world to camera space.
/// <see cref="ProjectionMatrix"/> maps camera space to clip space with w = camera-space z (the distance along
/// forward); after dividing by w, x and y run from -1 (left, bottom) to +1 (right, top) and z from 0 at the
/// near plane to 1 at the far plane. An OpenGL renderer mirrors Z (camera looks down -Z there) and builds its
/// own depth range.
/// </para>
/// <para>
/// Screen points are pixels of the host's screen with the origin at the TOP-LEFT and y growing downwards;
/// viewport points are the same divided by the screen size (0..1, also from the top-left). In both, z is the
/// camera-space distance along forward (negative behind the camera).
/// </para>
/// </remarks>
public sealed class Camera : Behaviour, ILiveListMember
{
    public const string MainCameraTag = "MainCamera";

    [Authored]
    private float fieldOfView = 60f;

    [Authored]
    private float nearClipPlane = 0.3f;

    [Authored]
    private float farClipPlane = 1000f;

    [Authored]
    private float depth;

    [Authored]
    private Color clearColor = new(0.192f, 0.302f, 0.475f, 1f);

    [Authored]
    private int cullingMask = -1;

    [Authored]
    private bool orthographic;

    [Authored]
    private float orthographicSize = 5f;

    // 0 = follow the screen.
    [Authored]
    private float aspectOverride;

    private readonly Plane[] frustum = new Plane[6];
    private GameHost? registeredHost;

    int ILiveListMember.LiveIndex { get; set; } = -1;

    internal long LiveSerial { get; private set; }

    /// <summary>
    /// The current host's main camera: the live camera tagged "MainCamera" that has been live the longest,
    /// else the live camera that has been live the longest; null when no camera is live.
    /// </summary>
    public static Camera? Main => GameHost.CurrentOrNull is { } host ? MainOf(host) : null;

    /// <summary>The main camera of <paramref name="host"/>, chosen as <see cref="Main"/> is.</summary>
    internal static Camera? MainOf(GameHost host)
    {
        Camera? first = null;
        Camera? tagged = null;
        foreach (var camera in host.Statics<RenderingRegistry>().Cameras.AsSpan())
        {
            if (first is null || camera.LiveSerial < first.LiveSerial)
            {
                first = camera;
            }

            if (camera.CompareTag(MainCameraTag) && (tagged is null || camera.LiveSerial < tagged.LiveSerial))
            {
                tagged = camera;
            }
        }

        return tagged ?? first;
    }

    /// <summary>The live cameras of the current host, by <see cref="Depth"/> (drawing order); a view, iterate it at once.</summary>
    public static ReadOnlySpan<Camera> AllCameras => GameHost.CurrentOrNull is { } host ? AllCamerasOf(host) : [];

    /// <summary>The live cameras of <paramref name="host"/>, by <see cref="Depth"/>; what backends read.</summary>
    public static ReadOnlySpan<Camera> AllCamerasOf(GameHost host) => host.Statics<RenderingRegistry>().CamerasByDepth();

    /// <summary>Vertical field of view in degrees, between 0 and 180 exclusive.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set
        {
            if (!(value > 0f && value < 180f))
            {
                Report($"field of view {value} refused; use more than 0 and less than 180 degrees.");
                return;
            }

            fieldOfView = value;
        }
    }

    /// <summary>Distance of the near plane, more than 0 and less than the far plane.</summary>
    public float NearClipPlane
    {
        get => nearClipPlane;
        set
        {
            if (!(value > 0f && value < farClipPlane && float.IsFinite(value)))
            {
                Report($"near clip plane {value} refused; it must be more than 0 and less than the far plane ({farClipPlane}).");
                return;
            }

            nearClipPlane = value;
        }
    }

    /// <summary>Distance of the far plane, more than the near plane.</summary>
    public float FarClipPlane
    {
        get => farClipPlane;
        set
        {
            if (!(value > nearClipPlane && float.IsFinite(value)))
            {
                Report($"far clip plane {value} refused; it must be more than the near plane ({nearClipPlane}).");
                return;
            }

            farClipPlane = value;
        }
    }

    /// <summary>Drawing order: cameras with a lower depth draw first.</summary>
    public float Depth
    {
        get => depth;
        set
        {
            if (!float.IsFinite(value))
            {
                Report($"depth {value} refused.");
                return;
            }

            depth = value;
            registeredHost?.Statics<RenderingRegistry>().CamerasChanged();
        }
    }

    public Color ClearColor
    {
        get => clearColor;
        set => clearColor = value;
    }

    /// <summary>Layers this camera sees (bit n = layer n); all by default.</summary>
    public int CullingMask
    {
        get => cullingMask;
        set => cullingMask = value;
    }

    /// <summary>Parallel projection of <see cref="OrthographicSize"/> instead of the perspective one.</summary>
    public bool Orthographic
    {
        get => orthographic;
        set => orthographic = value;
    }

    /// <summary>Half the height of the orthographic view, in world units.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set
        {
            if (!(value > 0f && float.IsFinite(value)))
            {
                Report($"orthographic size {value} refused; it must be more than 0.");
                return;
            }

            orthographicSize = value;
        }
    }

    /// <summary>Width over height: the screen's unless set; <see cref="ResetAspect"/> follows the screen again.</summary>
    public float Aspect
    {
        get => aspectOverride > 0f ? aspectOverride : (float)PixelWidth / PixelHeight;
        set
        {
            if (!(value > 0f && float.IsFinite(value)))
            {
                Report($"aspect {value} refused; it must be more than 0.");
                return;
            }

            aspectOverride = value;
        }
    }

    /// <summary>Width of the screen this camera draws to, in pixels.</summary>
    public int PixelWidth => Math.Max(1, ScreenOf?.Width ?? 1);

    /// <summary>Height of the screen this camera draws to, in pixels.</summary>
    public int PixelHeight => Math.Max(1, ScreenOf?.Height ?? 1);

    /// <summary>World to camera space (+Z forward); see the remarks on <see cref="Camera"/>.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var (position, rotation) = Pose;
            return Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
        }
    }

    /// <summary>Camera space to world (the inverse of <see cref="ViewMatrix"/>).</summary>
    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            var (position, rotation) = Pose;
            return Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        }
    }

    /// <summary>Camera to clip space, left-handed, depth 0 at near and 1 at far; see the remarks on <see cref="Camera"/>.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            var range = f / (f - n);
            if (orthographic)
            {
                return new Matrix4x4(
                    1f / (orthographicSize * Aspect), 0f, 0f, 0f,
                    0f, 1f / orthographicSize, 0f, 0f,
                    0f, 0f, 1f / (f - n), 0f,
                    0f, 0f, -n / (f - n), 1f);
            }

            var (tanX, tanY) = HalfTangents;
            return new Matrix4x4(
                1f / tanX, 0f, 0f, 0f,
                0f, 1f / tanY, 0f, 0f,
                0f, 0f, range, 1f,
                0f, 0f, -n * range, 0f);
        }
    }

    /// <summary>Restores <see cref="Aspect"/> to the screen's.</summary>
    public void ResetAspect() => aspectOverride = 0f;

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var p = Vector3.Transform(position, ViewMatrix);
        float x, y;
        if (orthographic)
        {
            x = p.X / (orthographicSize * Aspect);
            y = p.Y / orthographicSize;
        }
        else
        {
            var (tanX, tanY) = HalfTangents;
            // A point in the camera plane has no projection; keep the sign and stay finite.
            var z = MathF.Abs(p.Z) < 1e-7f ? (p.Z < 0f ? -1e-7f : 1e-7f) : p.Z;
            x = p.X / (z * tanX);
            y = p.Y / (z * tanY);
        }

        return new Vector3((x + 1f) * 0.5f, (1f - y) * 0.5f, p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var x = position.X * 2f - 1f;
        var y = 1f - position.Y * 2f;
        Vector3 p;
        if (orthographic)
        {
            p = new Vector3(x * orthographicSize * Aspect, y * orthographicSize, position.Z);
        }
        else
        {
            var (tanX, tanY) = HalfTangents;
            p = new Vector3(x * tanX * position.Z, y * tanY * position.Z, position.Z);
        }

        return Vector3.Transform(p, CameraToWorldMatrix);
    }

    /// <summary>Pixels from the top-left of the screen, and z = distance along forward.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The world point at pixel (x, y) from the top-left, <c>z</c> world units along forward.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) =>
        ViewportToWorldPoint(new Vector3(position.X / PixelWidth, position.Y / PixelHeight, position.Z));

    /// <summary>The ray from the near plane through a viewport point (0..1 from the top-left).</summary>
    public Ray ViewportPointToRay(Vector2 position)
    {
        var origin = ViewportToWorldPoint(new Vector3(position, nearClipPlane));
        if (orthographic)
        {
            return new Ray(origin, Vector3.Transform(Vector3.UnitZ, Pose.Rotation));
        }

        return new Ray(origin, origin - Pose.Position);
    }

    /// <summary>The ray from the near plane through a screen pixel (from the top-left), e.g. the pointer.</summary>
    public Ray ScreenPointToRay(Vector2 position) =>
        ViewportPointToRay(new Vector2(position.X / PixelWidth, position.Y / PixelHeight));

    /// <summary>
    /// Writes the six frustum planes (left, right, bottom, top, near, far) with normals pointing inwards:
    /// a point p is inside all of them when <c>Plane.DotCoordinate(plane, p) &gt;= 0</c>.
    /// </summary>
    public void CalculateFrustumPlanes(Span<Plane> planes)
    {
        if (planes.Length < 6)
        {
            Report($"CalculateFrustumPlanes needs room for 6 planes, got {planes.Length}.");
            return;
        }

        var (position, rotation) = Pose;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (orthographic)
        {
            var halfY = orthographicSize;
            var halfX = orthographicSize * Aspect;
            planes[0] = Through(right, position - right * halfX);
            planes[1] = Through(-right, position + right * halfX);
            planes[2] = Through(up, position - up * halfY);
            planes[3] = Through(-up, position + up * halfY);
        }
        else
        {
            // Each side plane holds the eye and one edge of the view; its inward normal leans forward.
            var (tanX, tanY) = HalfTangents;
            planes[0] = Through(Vector3.Normalize(right + forward * tanX), position);
            planes[1] = Through(Vector3.Normalize(-right + forward * tanX), position);
            planes[2] = Through(Vector3.Normalize(up + forward * tanY), position);
            planes[3] = Through(Vector3.Normalize(-up + forward * tanY), position);
        }

        planes[4] = Through(forward, position + forward * nearClipPlane);
        planes[5] = Through(-forward, position + forward * farClipPlane);
    }

    /// <summary>True when the box is (at least partly) inside the frustum. Conservative: a box just outside a corner may count as inside.</summary>
    public bool IsVisible(Bounds bounds)
    {
        Span<Plane> planes = stackalloc Plane[6];
        CalculateFrustumPlanes(planes);
        return Intersects(planes, bounds);
    }

    /// <summary>Caches this frame's frustum for <see cref="FrustumIntersects"/>.</summary>
    internal void PrepareFrustum() => CalculateFrustumPlanes(frustum);

    internal bool FrustumIntersects(in Bounds bounds) => Intersects(frustum, bounds);

    /// <summary>Where the box lies against this frame's frustum; within <paramref name="margin"/> of a plane counts as straddling it.</summary>
    internal FrustumSide FrustumSideOf(in Bounds bounds, float margin)
    {
        var center = bounds.Center;
        var extents = bounds.Extents;
        var inside = true;
        for (var i = 0; i < 6; i++)
        {
            var plane = frustum[i];
            var n = plane.Normal;
            var reach = MathF.Abs(n.X) * extents.X + MathF.Abs(n.Y) * extents.Y + MathF.Abs(n.Z) * extents.Z;
            var distance = Vector3.Dot(n, center) + plane.D;
            if (distance + reach < -margin)
            {
                return FrustumSide.Outside;
            }

            inside &= distance - reach > margin;
        }

        return inside ? FrustumSide.Inside : FrustumSide.Straddles;
    }

    internal bool SeesLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    internal override void EngineEnabledChanged(bool enabled)
    {
        if (enabled)
        {
            var host = Host;
            var registry = host.Statics<RenderingRegistry>();
            if (registry.Cameras.Add(this))
            {
                registeredHost = host;
                LiveSerial = registry.NextSerial();
                registry.CamerasChanged();
            }

            return;
        }

        if (registeredHost is not null)
        {
            var registry = registeredHost.Statics<RenderingRegistry>();
            registry.Cameras.Remove(this);
            registry.CamerasChanged();
            registeredHost = null;
        }
    }

    private static bool Intersects(ReadOnlySpan<Plane> planes, in Bounds bounds)
    {
        var center = bounds.Center;
        var extents = bounds.Extents;
        for (var i = 0; i < 6; i++)
        {
            var plane = planes[i];
            var n = plane.Normal;
            // The box corner furthest along the normal decides: if even it is behind the plane, all are.
            var reach = MathF.Abs(n.X) * extents.X + MathF.Abs(n.Y) * extents.Y + MathF.Abs(n.Z) * extents.Z;
            if (Vector3.Dot(n, center) + plane.D + reach < 0f)
            {
                return false;
            }
        }

        return true;
    }

    private static Plane Through(Vector3 normal, Vector3 point) => new(normal, -Vector3.Dot(normal, point));

    private (float X, float Y) HalfTangents
    {
        get
        {
            var tanY = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
            return (tanY * Aspect, tanY);
        }
    }

    private (Vector3 Position, Quaternion Rotation) Pose
    {
        get
        {
            var t = Transform;
            return (t.Position, t.Rotation);
        }
    }

    // A camera on a template outside any host has no screen yet.
    private ScreenState? ScreenOf => HostOrNull?.Screen;

    private void Report(string message) =>
        LogError($"Camera '{Name}': {message}", Name);
}
