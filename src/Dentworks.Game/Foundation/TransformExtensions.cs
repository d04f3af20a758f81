/*
 * Tests ancestry between transforms and changes one coordinate of a transform's position at a
 * time. Each setter reads the current vector, swaps one component and assigns the whole vector
 * back, so the property's setter runs once per call. The anchored variants do this only for a
 * RectTransform.
 */
namespace Dentworks.Game;

public static class TransformExtensions
{
    /// <summary>Whether <paramref name="parent"/> is a proper ancestor of <paramref name="transform"/>.</summary>
    public static bool CheckParent(this Transform transform, Transform? parent)
    {
        if (parent is null)
        {
            return false;
        }

        // Starting at the parent keeps a transform from counting as its own ancestor. With a wheel
        // under an axle under a car, the wheel visits axle, then car, and the search ends with
        // false when the root's null parent is reached.
        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            if (t == parent)
            {
                return true;
            }
        }

        return false;
    }

    public static void SetGlobalX(this Transform transform, float x) => transform.Position = transform.Position.WithX(x);

    public static void SetGlobalY(this Transform transform, float y) => transform.Position = transform.Position.WithY(y);

    public static void SetGlobalZ(this Transform transform, float z) => transform.Position = transform.Position.WithZ(z);

    public static void SetLocalX(this Transform transform, float x) => transform.LocalPosition = transform.LocalPosition.WithX(x);

    public static void SetLocalY(this Transform transform, float y) => transform.LocalPosition = transform.LocalPosition.WithY(y);

    public static void SetLocalZ(this Transform transform, float z) => transform.LocalPosition = transform.LocalPosition.WithZ(z);

    /// <summary>Replaces the x of a UI element's anchored position; plain transforms have none and are left alone.</summary>
    public static void SetAnchoredX(this Transform transform, float x)
    {
        if (transform is RectTransform rect)
        {
            rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
        }
    }

    public static void SetAnchoredY(this Transform transform, float y)
    {
        if (transform is RectTransform rect)
        {
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
        }
    }

    /// <summary>The anchored position's depth is the local z.</summary>
    public static void SetAnchoredZ(this Transform transform, float z)
    {
        if (transform is RectTransform rect)
        {
            // Saved before the depth is written and put back afterwards, so the anchored x and y
            // come out unchanged whatever the local position assignment does to them.
            var anchored = rect.AnchoredPosition;
            rect.LocalPosition = rect.LocalPosition.WithZ(z);
            rect.AnchoredPosition = anchored;
        }
    }
}
