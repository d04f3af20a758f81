namespace Dentworks.Engine;

/// <summary>How particles and trails are blended over what is behind them.</summary>
public enum EffectBlendMode
{
    /// <summary>Colour × alpha over the scene (smoke, dust, skid marks).</summary>
    Alpha,

    /// <summary>Colour × alpha added to the scene (fire, sparks, flashes); never darkens.</summary>
    Additive,
}
