namespace Dentworks.Engine;

/// <summary>Which way a trail's ribbon faces.</summary>
public enum TrailAlignment
{
    /// <summary>Turned towards the camera around its own length (smoke streaks, light trails).</summary>
    View,

    /// <summary>Facing along each point's normal, taken from the transform's forward (+Z) when the point was added.</summary>
    TransformZ,

    /// <summary>Lying flat across each point's normal, taken from the transform's up when the point was added (skid marks on the road).</summary>
    TransformUp,
}
