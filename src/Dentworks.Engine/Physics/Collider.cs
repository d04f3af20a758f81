namespace Dentworks.Engine;

/// <summary>Base of the collider components; the shapes themselves live in the physics world.</summary>
public abstract class Collider : Behaviour
{
    [Authored]
    private bool isTrigger;

    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }
}
