namespace Dentworks.Engine;

/// <summary>
/// A host-wide subsystem (physics, animation, effects, audio, rendering) with a slot in the frame order.
/// Systems run in ascending <see cref="Order"/> within each phase.
/// </summary>
public abstract class EngineSystem
{
    public GameHost Host { get; internal set; } = null!;

    public virtual int Order => 0;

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
