namespace Dentworks.Content;

/// <summary>The crash tuning of one kind of detachable panel (see <see cref="Dentworks.Game.DetachableObject"/>).</summary>
[Serializable]
public sealed class PanelDamage
{
    public float Mass = 10f;

    /// <summary>Total force of the hits that loosens the panel.</summary>
    public float LooseForce = 8f;

    /// <summary>Force that tears the loose panel off its hinge, newtons.</summary>
    public float BreakForce = 3000f;
}
