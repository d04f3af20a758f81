/*
 * Flattens the canvas trees into one list of placed graphics, which UiSystem draws front to back
 * of the list and Raycast searches from the end. Refresh rebuilds the list by starting at each
 * root canvas and letting Visit recurse through the children, carrying matrix, rectangle, alpha
 * and raycast blocking downwards. Raycast reads the last pass, so later moves count only after
 * another Refresh.
 */
using System.Runtime.InteropServices;

namespace Dentworks.Engine;

/// <summary>
/// Places every drawable graphic of every live canvas on screen, in drawing order (what comes last is on top).
/// Each pass writes the layout's local positions back to the rect transforms. Allocation-free once its buffer has grown.
/// </summary>
internal sealed class UiLayout
{
    private readonly List<UiElement> elements = new(64);

    /// <summary>False until the first pass; queries before it run one.</summary>
    public bool HasRun { get; private set; }

    /// <summary>
    /// Views the list's own storage; a span taken before a Refresh must not be used after it.
    /// </summary>
    public ReadOnlySpan<UiElement> Elements => CollectionsMarshal.AsSpan(elements);

    public void Refresh(UiRegistry registry)
    {
        HasRun = true;
        elements.Clear();
        var canvases = registry.CanvasesInDrawOrder();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            // Nested canvases are skipped here because Visit reaches them through their root's
            // tree; starting from them too would list their graphics twice.
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            var root = canvas.Transform;
            if (UiPose.RootPose(root, canvas, out var toScreen, out var rect))
            {
                Visit(root, canvas, toScreen, rect, 1f, true);
            }
        }
    }

    /// <summary>The topmost graphic that pointers hit at this screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        var span = Elements;
        for (var i = span.Length - 1; i >= 0; i--)
        {
            ref readonly var e = ref span[i];
            // The active check is repeated because a graphic may have been disabled since the
            // pass.
            if (e.Raycastable && e.Graphic.IsActiveAndEnabled && e.LocalRect.Contains(Vector2.Transform(screenPoint, e.FromScreen)))
            {
                return e.Graphic;
            }
        }

        return null;
    }

    /// <summary>
    /// Alpha and blocks are passed by value, so a group affects its own object and descendants but
    /// not siblings: a 0.5 group inside a 0.5 group gives 0.25.
    /// </summary>
    private void Visit(Transform t, Canvas canvas, in Matrix3x2 toScreen, in Rect rect, float alpha, bool blocks)
    {
        var components = t.GameObject.ComponentList;
        // Groups are gathered before any graphic is added, so a group listed after a graphic on
        // the same object still applies to it.
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup group when group.IsActiveAndEnabled:
                    alpha *= group.Alpha;
                    blocks &= group.BlocksRaycasts;
                    break;
                // A disabled nested canvas hides its whole subtree, including graphics on its own
                // object.
                case Canvas nested when nested != canvas && !nested.IsActiveAndEnabled:
                    return;
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled)
            {
                var fromScreen = default(Matrix3x2);
                // A matrix flattened by zero scale has no inverse, so that graphic is listed but
                // can't be hit.
                var raycastable = blocks && graphic.RaycastTarget && Matrix3x2.Invert(toScreen, out fromScreen);
                elements.Add(new UiElement
                {
                    Graphic = graphic,
                    ToScreen = toScreen,
                    FromScreen = fromScreen,
                    LocalRect = rect,
                    Alpha = alpha,
                    Raycastable = raycastable,
                });
            }
        }

        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.ActiveInHierarchy || child.IsDestroyed)
            {
                continue;
            }

            UiPose.LocalPose(child, rect, out var toParent, out var childRect, writePosition: true);
            // Row vectors apply the left matrix first: child to parent, then parent to screen.
            Visit(child, canvas, toParent * toScreen, childRect, alpha, blocks);
        }
    }
}
