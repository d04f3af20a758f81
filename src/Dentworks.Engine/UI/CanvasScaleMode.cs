namespace Dentworks.Engine;

/// <summary>How a screen-space canvas turns canvas units into screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed <see cref="Canvas.ConstantScaleFactor"/> pixels per canvas unit.</summary>
    ConstantPixelSize,

    /// <summary>A layout made for <see cref="Canvas.ReferenceResolution"/> is scaled to the screen (see <see cref="ScreenMatchMode"/>).</summary>
    ScaleWithScreenSize,
}
