namespace Dentworks.Engine;

/// <summary>
/// Where a component is in its life, as the scheduler has taken it. One value instead of separate awake, live and
/// started switches, so that no mix of them can say two things at once.
/// </summary>
/// <remarks>
/// <para>
/// Created → Awake → StartPending → Live ⇄ Disabled, and from any of them → Destroyed. A component whose object is
/// inactive or whose behaviour is disabled when it wakes stays Awake until it is first enabled; one disabled before its
/// Start ran goes back to Awake and queues Start again when enabled. Components that are not behaviours have no Start
/// and go straight to Live.
/// </para>
/// <para>
/// <see cref="Behaviour.Enabled"/> is not part of this: it is the authored intent (set on templates, on inactive
/// objects, copied by cloning), while the state is what the scheduler has done about it. A queued
/// <see cref="EngineObject.Destroy(EngineObject?, float)"/> is not a state either: the component keeps running until
/// the end of the frame, then becomes Destroyed.
/// </para>
/// </remarks>
internal enum ComponentState : byte
{
    /// <summary>Attached; Awake has not run (inactive object, a scene or clone still being built, a template).</summary>
    Created,

    /// <summary>Awake has run; not live and never started.</summary>
    Awake,

    /// <summary>Live, waiting for Start, which runs before its first FixedUpdate or Update.</summary>
    StartPending,

    /// <summary>Live and started: it receives the update calls it overrides.</summary>
    Live,

    /// <summary>Was live and started; disabled or on an inactive object. Enabling makes it live again without a second Start.</summary>
    Disabled,

    /// <summary>Destroyed; OnDestroy has run if Awake had.</summary>
    Destroyed,
}
