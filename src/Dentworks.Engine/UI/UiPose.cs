namespace Dentworks.Engine;

/// <summary>
/// Where user-interface elements are on screen: the canvas's mapping to screen pixels and the chain of element
/// layouts below it. Matrices are System.Numerics row-vector matrices from an element's layout space (y up) to
/// screen pixels (top-left origin, y down).
/// </summary>
internal static class UiPose
{
    /// <summary>The object's rect transform, swapping its plain transform for one the first time.</summary>
    public static RectTransform EnsureRect(GameObject go)
    {
        if (go.Transform is RectTransform rect)
        {
            return rect;
        }

        var replacement = new RectTransform();
        go.ReplaceTransform(replacement);
        return replacement;
    }

    /// <summary>True for the transform whose canvas lays out the tree it belongs to.</summary>
    public static bool IsPoseRoot(Transform t) => FindPoseRoot(t, out _) == t;

    /// <summary>The pose of any transform from its canvas (or, outside every canvas, from a screen-sized root).</summary>
    public static void Compute(Transform target, out Matrix3x2 toScreen, out Rect rect)
    {
        var root = FindPoseRoot(target, out var canvas);
        ComputeBelow(root, canvas, target, out toScreen, out rect);
    }

    public static Rect RectOf(Transform target)
    {
        Compute(target, out _, out var rect);
        return rect;
    }

    /// <summary>The mapping of a tree's root to the screen; false when a world-space canvas can't be seen.</summary>
    public static bool RootPose(Transform root, Canvas? canvas, out Matrix3x2 toScreen, out Rect rect)
    {
        var screen = canvas?.ScreenOf() ?? ScreenOf(root);
        var pivot = root is RectTransform rt ? rt.Pivot : new Vector2(0.5f, 0.5f);
        if (canvas is { RenderMode: RenderMode.WorldSpace })
        {
            var size = root is RectTransform own ? own.SizeDelta : Vector2.Zero;
            rect = new Rect(-pivot * size, size);
            return WorldPose(root, rect, out toScreen);
        }

        var scale = canvas?.ScaleFactorFor(screen.X, screen.Y) ?? 1f;
        var canvasSize = screen / scale;
        rect = new Rect(-pivot * canvasSize, canvasSize);
        toScreen = new Matrix3x2(scale, 0f, 0f, -scale, pivot.X * screen.X, (1f - pivot.Y) * screen.Y);
        return true;
    }

    /// <summary>An element's matrix to its parent's layout space and its rectangle, laid out in the parent's rectangle.</summary>
    public static void LocalPose(Transform t, in Rect parentRect, out Matrix3x2 toParent, out Rect rect, bool writePosition)
    {
        if (t is RectTransform rt)
        {
            rt.Resolve(parentRect, out toParent, out rect, writePosition);
            return;
        }

        var p = t.LocalPosition;
        toParent = LocalMatrix(t, new Vector2(p.X, p.Y));
        rect = default;
    }

    /// <summary>Scale, then rotation, then the move to <paramref name="position"/>; depth is dropped.</summary>
    public static Matrix3x2 LocalMatrix(Transform t, Vector2 position)
    {
        var r = Matrix4x4.CreateFromQuaternion(t.LocalRotation);
        var s = t.LocalScale;
        return new Matrix3x2(r.M11 * s.X, r.M12 * s.X, r.M21 * s.Y, r.M22 * s.Y, position.X, position.Y);
    }

    private static Transform FindPoseRoot(Transform target, out Canvas? canvas)
    {
        canvas = null;
        Transform? root = null;
        var top = target;
        for (var t = target; t is not null; t = t.Parent)
        {
            top = t;
            if (t.GameObject.GetComponent<Canvas>() is { } c)
            {
                root = t;
                canvas = c;
            }
        }

        return root ?? top;
    }

    private static void ComputeBelow(Transform root, Canvas? canvas, Transform t, out Matrix3x2 toScreen, out Rect rect)
    {
        if (t == root || t.Parent is null)
        {
            RootPose(t, canvas, out toScreen, out rect);
            return;
        }

        ComputeBelow(root, canvas, t.Parent, out var parentToScreen, out var parentRect);
        LocalPose(t, parentRect, out var toParent, out rect, writePosition: false);
        toScreen = toParent * parentToScreen;
    }

    private static Vector2 ScreenOf(Transform t)
    {
        // A template outside any host has no screen: it is laid out for a 1280 x 720 one.
        var screen = t.HostOrNull?.Screen;
        return screen is null ? new Vector2(1280f, 720f) : new Vector2(screen.Width, screen.Height);
    }

    // Projects the canvas plane through the main camera, linearised about the canvas's centre: exact for a canvas
    // facing the camera, close enough for the small labels world-space canvases carry.
    private static bool WorldPose(Transform root, in Rect rect, out Matrix3x2 toScreen)
    {
        toScreen = default;
        var camera = root.HostOrNull is { } host ? Camera.MainOf(host) : null;
        if (camera is null)
        {
            return false;
        }

        var world = root.LocalToWorldMatrix;
        var centre = rect.Center;
        var hx = MathF.Max(MathF.Abs(rect.Width) * 0.5f, 1e-3f);
        var hy = MathF.Max(MathF.Abs(rect.Height) * 0.5f, 1e-3f);
        var near = camera.NearClipPlane;
        if (!Project(camera, world, centre, near, out var c)
            || !Project(camera, world, centre + new Vector2(hx, 0f), near, out var xPlus)
            || !Project(camera, world, centre - new Vector2(hx, 0f), near, out var xMinus)
            || !Project(camera, world, centre + new Vector2(0f, hy), near, out var yPlus)
            || !Project(camera, world, centre - new Vector2(0f, hy), near, out var yMinus))
        {
            return false;
        }

        var ax = (xPlus - xMinus) / (2f * hx);
        var ay = (yPlus - yMinus) / (2f * hy);
        toScreen = new Matrix3x2(
            ax.X, ax.Y, ay.X, ay.Y,
            c.X - (ax.X * centre.X) - (ay.X * centre.Y),
            c.Y - (ax.Y * centre.X) - (ay.Y * centre.Y));
        return true;
    }

    private static bool Project(Camera camera, in Matrix4x4 world, Vector2 local, float near, out Vector2 screen)
    {
        var p = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(local, 0f), world));
        screen = new Vector2(p.X, p.Y);
        return p.Z > near;
    }
}
