namespace Dentworks.Game;

/// <summary>
/// A vehicle's paint is the first material of its body view; every other panel that shares it (doors, hood,
/// bumpers) wears the same one, so repainting swaps that material wherever it is the first slot.
/// </summary>
public static class VehiclePaint
{
    /// <summary>The paint of <paramref name="vehicle"/>, or null when it has no body view.</summary>
    public static Material? Of(VehicleController vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        foreach (var view in vehicle.BaseViews ?? [])
        {
            if (view.IsAlive() && view.GetSharedMaterial(0) is { } paint)
            {
                return paint;
            }
        }

        return null;
    }

    /// <summary>Puts <paramref name="paint"/> on every renderer under <paramref name="root"/> that wears <paramref name="original"/> first.</summary>
    public static void Replace(GameObject root, Material original, Material paint)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (ReferenceEquals(original, paint))
        {
            return;
        }

        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (ReferenceEquals(renderer.GetSharedMaterial(0), original))
            {
                var materials = renderer.SharedMaterials;
                materials[0] = paint;
                renderer.SharedMaterials = materials;
            }
        }
    }

    /// <summary>Gives <paramref name="target"/> the paint that <paramref name="source"/> wears.</summary>
    public static void Copy(VehicleController source, VehicleController target)
    {
        if (Of(source) is { } paint && Of(target) is { } original)
        {
            Replace(target.GameObject, original, paint);
        }
    }
}
