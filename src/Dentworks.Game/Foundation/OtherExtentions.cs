namespace Dentworks.Game;

public static class OtherExtentions
{
    /// <summary>Activates or deactivates the scene object that owns <paramref name="component"/>.</summary>
    public static void SetActive(this Component? component, bool value)
    {
        if (component.IsAlive())
        {
            component.GameObject.SetActive(value);
        }
    }

    /// <summary>Sets the layer of <paramref name="gameObject"/> and, depth first, of all its descendants.</summary>
    public static void SetLayerRecursively(this GameObject? gameObject, int layer)
    {
        if (!gameObject.IsAlive())
        {
            return;
        }

        gameObject.Layer = layer;
        var transform = gameObject.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            transform.GetChild(i).GameObject.SetLayerRecursively(layer);
        }
    }
}
