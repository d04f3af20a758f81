namespace Dentworks.Engine;

/// <summary>
/// Drives the effect components of one host: animators and animation players in the animate phase (after
/// Update and the frame routines), particle systems and trails after LateUpdate, all on scaled frame time.
/// Installed with the host. Allocation-free in steady state.
/// </summary>
public sealed class EffectsSystem : EngineSystem
{
    private readonly EffectsRegistry registry;

    internal EffectsSystem(EffectsRegistry registry)
    {
        this.registry = registry;
        registry.Driver = this;
    }

    /// <summary>The host's effects driver.</summary>
    public static EffectsSystem For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Statics<EffectsRegistry>().Driver!;
    }

    public int LiveParticleSystems => registry.Particles.Count;

    public int LiveTrails => registry.Trails.Count;

    public int LiveAnimators => registry.Animators.Count;

    public int LiveAnimations => registry.Animations.Count;

    protected internal override void Animate(float deltaTime)
    {
        // Clips switch objects on and off, which can take other animators out of the list mid-pass.
        var animators = registry.Animators.Snapshot();
        foreach (var animator in animators)
        {
            if (!animator.IsLiveEffect)
            {
                continue;
            }

            try
            {
                animator.Advance(deltaTime);
            }
            catch (Exception e)
            {
                Host.ReportException(e, animator, "Animate");
            }
        }

        registry.Animators.ReleaseSnapshot(animators.Length);

        var players = registry.Animations.Snapshot();
        foreach (var player in players)
        {
            if (!player.IsLiveEffect)
            {
                continue;
            }

            try
            {
                player.Advance(deltaTime);
            }
            catch (Exception e)
            {
                Host.ReportException(e, player, "Animate");
            }
        }

        registry.Animations.ReleaseSnapshot(players.Length);
    }

    protected internal override void PostLateUpdate(float deltaTime)
    {
        foreach (var system in registry.Particles.AsSpan())
        {
            try
            {
                system.Step(deltaTime);
            }
            catch (Exception e)
            {
                Host.ReportException(e, system, "PostLateUpdate");
            }
        }

        foreach (var trail in registry.Trails.AsSpan())
        {
            try
            {
                trail.Step(deltaTime);
            }
            catch (Exception e)
            {
                Host.ReportException(e, trail, "PostLateUpdate");
            }
        }
    }
}
