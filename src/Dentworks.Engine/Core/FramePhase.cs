namespace Dentworks.Engine;

/// <summary>
/// The named parts of a frame that <see cref="PhaseTimings"/> accounts for, in frame order. Times are exclusive:
/// a phase entered inside another (the wheels' ground casts inside the wheels) is taken out of the outer one.
/// </summary>
public enum FramePhase
{
    /// <summary>Outside any named phase: scene loads, the host's own bookkeeping.</summary>
    Other,

    /// <summary>Device polling and the input system's axes.</summary>
    Input,

    /// <summary>Behaviours' <c>Start</c> and <c>FixedUpdate</c>.</summary>
    FixedUpdate,

    /// <summary>Vehicles' own part of the physics step (their driver's command, drivetrain, aids), without their wheels.</summary>
    Vehicles,

    /// <summary>Wheel colliders' steps (suspension, tyres, spin), without their ground casts.</summary>
    Wheels,

    /// <summary>The wheels' ground queries.</summary>
    WheelCasts,

    /// <summary>Our work around the world step: joints built, moved poses pushed, forces turned into velocities.</summary>
    PhysicsForces,

    /// <summary>The physics library's step: collision detection, CCD, the solver, integration.</summary>
    PhysicsSolver,

    /// <summary>Poses written back, contacts copied and their callbacks, joint breaks.</summary>
    Contacts,

    /// <summary>Routines waiting for the fixed step.</summary>
    FixedRoutines,

    /// <summary>Once per frame after the fixed steps: the pose each moving body is drawn at.</summary>
    DrawnPoses,

    /// <summary>Behaviours' <c>Update</c> and frame routines.</summary>
    Update,

    /// <summary>Systems' animate pass (animators).</summary>
    Animate,

    /// <summary>Behaviours' <c>LateUpdate</c>.</summary>
    LateUpdate,

    /// <summary>Systems after late update: particles, trails, audio parameters.</summary>
    PostLateUpdate,

    /// <summary>Systems' render pass and the backend's drawing.</summary>
    Render,

    /// <summary>The immediate-mode GUI.</summary>
    Gui,

    /// <summary>End-of-frame routines, destruction, stored settings.</summary>
    EndOfFrame,
}
