namespace Dentworks.Engine;

/// <summary>
/// A host-wide subsystem (physics, animation, effects, audio, rendering). Its place in the frame is its row of
/// the engine's system table: the host installs every row when it is created, and within each phase systems run
/// in the table's order.
/// </summary>
public abstract class EngineSystem
{
    private GameHost? host;

    /// <summary>The host this system is installed in.</summary>
    public GameHost Host
    {
        get => host ?? throw new InvalidOperationException($"{GetType().Name} is not installed in a host: a host installs its systems when it is created.");
        internal set => host = value;
    }

    internal bool IsInstalled => host is not null;

    /// <summary>After every FixedUpdate of one fixed step: wheels, physics step, contact callbacks.</summary>
    protected internal virtual void FixedStep(float deltaTime)
    {
    }

    /// <summary>Once per frame after the fixed steps (whether or not one ran), before Start and Update: the drawn poses.</summary>
    protected internal virtual void AfterFixedSteps()
    {
    }

    /// <summary>After Update and the frame routines.</summary>
    protected internal virtual void Animate(float deltaTime)
    {
    }

    /// <summary>After LateUpdate: particles, trails, audio parameters.</summary>
    protected internal virtual void PostLateUpdate(float deltaTime)
    {
    }

    /// <summary>Drawing data for the frame (visibility, UI layout); the desktop also draws here.</summary>
    protected internal virtual void Render()
    {
    }

    /// <summary>The active scene is being replaced; its objects are destroyed already.</summary>
    protected internal virtual void SceneChanging()
    {
    }

    protected internal virtual void Shutdown()
    {
    }
}
