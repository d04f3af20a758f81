namespace Dentworks.Engine;

/// <summary>
/// The engine's systems in the order a frame runs them: every host installs this whole table when it is created,
/// and a backend fills its named slots. Within each phase the systems run top to bottom; a row's order is its
/// place in the table, so no order is written anywhere else and no two systems share one.
/// </summary>
internal static class EngineSystems
{
    private static readonly SystemRow[] Rows =
    [
        // Each row: name, the phases it runs in, its order, and the system (or the backend's slot).
        // Fixed step: vehicles and their wheels, the world's step and the contact callbacks; then, once per
        // frame, the pose each moving body is drawn at.
        Engine("physics", SystemPhases.FixedStep | SystemPhases.AfterFixedSteps, 100, static _ => new PhysicsSystem()),

        // Animators move things before pointers hit-test them; particles and trails follow LateUpdate's poses.
        Engine("effects", SystemPhases.Animate | SystemPhases.PostLateUpdate, 200, static h => new EffectsSystem(h.Statics<EffectsRegistry>())),
        Engine("ui events", SystemPhases.Animate, 300, static h => new EventSystem(h.Statics<UiRegistry>())),

        // The output opens its device before the mix's first update and then feeds what the mix made this frame.
        Engine("audio mix", SystemPhases.PostLateUpdate, 400, static h => new AudioMixer(h.Statics<AudioRegistry>())),
        Backend("audio output", SystemPhases.Animate | SystemPhases.PostLateUpdate, 500, BackendSlot.AudioOutput),

        // Drawing reads visibility, and the canvases are laid out before they are drawn over the 3D view.
        Engine("visibility", SystemPhases.Render, 600, static h => new RenderingSystem(h.Statics<RenderingRegistry>())),
        Backend("scene draw", SystemPhases.Render, 700, BackendSlot.SceneDraw),
        Engine("ui layout", SystemPhases.Render, 800, static h => new UiSystem(h.Statics<UiRegistry>())),
        Backend("ui draw", SystemPhases.Render, 900, BackendSlot.UiDraw),
    ];

    public static IReadOnlyList<SystemRow> Table => Rows;

    /// <summary>The row of <paramref name="slot"/>.</summary>
    public static int IndexOf(BackendSlot slot)
    {
        for (var i = 0; i < Rows.Length; i++)
        {
            if (Rows[i].Slot == slot)
            {
                return i;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(slot), slot, "No row of the engine's system table is this backend slot.");
    }

    private static SystemRow Engine<T>(string name, SystemPhases phases, int order, Func<GameHost, T> create) where T : EngineSystem
        => new(name, phases, order, typeof(T), create, null);

    private static SystemRow Backend(string name, SystemPhases phases, int order, BackendSlot slot)
        => new(name, phases, order, null, null, slot);
}
