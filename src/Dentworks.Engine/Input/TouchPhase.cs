namespace Dentworks.Engine;

public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began,
    Moved,
    Stationary,
    /// <summary>The finger left the screen; reported for one frame, then the touch is gone.</summary>
    Ended,
    /// <summary>The platform dropped the touch (for example the window lost focus).</summary>
    Canceled,
}
