using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>The crash tuning of one kind of detachable panel (see <see cref="Dentworks.Game.DetachableObject"/>).</summary>
[Serializable]
public sealed class PanelDamage
{
    [ValidRange(0.1, 1000)]
    public float Mass = 10f;

    /// <summary>Total force of the hits that loosens the panel.</summary>
    [ValidRange(0, 1e+06)]
    public float LooseForce = 8f;

    /// <summary>Force that tears the loose panel off its hinge, newtons.</summary>
    [ValidRange(0, 1e+07)]
    public float BreakForce = 3000f;
}
