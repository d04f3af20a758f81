namespace Dentworks.Engine;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>On top of the 3D view, laid out in screen pixels scaled by the canvas.</summary>
    ScreenSpaceOverlay,

    /// <summary>
    /// A rectangle in the scene (the canvas's transform, one canvas unit per world unit before its scale), seen through
    /// the main camera. It is still drawn over the 3D view, not hidden by scene geometry.
    /// </summary>
    WorldSpace,
}
