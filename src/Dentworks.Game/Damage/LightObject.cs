namespace Dentworks.Game;

/// <summary>
/// A lamp: a breakable glass part with a light source. Breaking it puts out its light for good; switching
/// it on and off belongs to the car's lighting.
/// </summary>
public class LightObject : GlassDO
{
    /// <summary>Animator flag set when the lamp breaks.</summary>
    public const string IsBrokenParameter = "IsBroken";

    /// <summary>The light source, on while the lamp is lit; switched off for good when it breaks.</summary>
    public Light? LightGO;

    /// <summary>The animator on the same object, or none.</summary>
    public Animator? LightsAnimator { get; private set; }

    public override void InitDamageObject()
    {
        if (IsInited)
        {
            return;
        }

        base.InitDamageObject();
        LightsAnimator = GetComponent<Animator>();
    }

    public override void DoDeath()
    {
        base.DoDeath();
        if (LightsAnimator.IsAlive())
        {
            LightsAnimator.SetBool(IsBrokenParameter, true);
        }

        if (LightGO.IsAlive())
        {
            LightGO.GameObject.SetActive(false);
        }
    }
}
