namespace Dentworks.Engine;

/// <summary>The slots of a frame a system runs in (see <see cref="EngineSystem"/>).</summary>
[Flags]
public enum SystemPhases
{
    None = 0,

    /// <summary>After every FixedUpdate of one fixed step.</summary>
    FixedStep = 1 << 0,

    /// <summary>After Update and the frame routines.</summary>
    Animate = 1 << 1,

    /// <summary>Once per frame after its fixed steps, before Start and Update: the poses drawn this frame.</summary>
    AfterFixedSteps = 1 << 4,

    /// <summary>After LateUpdate.</summary>
    PostLateUpdate = 1 << 2,

    /// <summary>Drawing data for the frame, then drawing.</summary>
    Render = 1 << 3,
}
