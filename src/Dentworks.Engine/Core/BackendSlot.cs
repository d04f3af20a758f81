namespace Dentworks.Engine;

/// <summary>Rows of the engine's system table that a backend fills with its own system (a headless host leaves them empty).</summary>
public enum BackendSlot
{
    /// <summary>Feeds the mixed sound to a device, after the mixer.</summary>
    AudioOutput,

    /// <summary>Draws the 3D view, after the visibility pass.</summary>
    SceneDraw,

    /// <summary>Draws the canvases, after the UI layout and before OnGUI.</summary>
    UiDraw,
}
