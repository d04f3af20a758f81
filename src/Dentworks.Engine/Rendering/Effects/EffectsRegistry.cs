using System.Runtime.CompilerServices;

namespace Dentworks.Engine;

/// <summary>The live particle systems, trails, animators and animation players of one host (through <see cref="GameHost.Statics{T}"/>).</summary>
internal sealed class EffectsRegistry
{
    // Weakly keyed by owner: a warned-about animation of a car or scene long gone must not keep its objects alive.
    private readonly ConditionalWeakTable<object, HashSet<(string Kind, string Name)>> warned = [];

    public LiveList<ParticleSystem, EffectsSlot<ParticleSystem>> Particles { get; } = new();

    public LiveList<TrailRenderer, EffectsSlot<TrailRenderer>> Trails { get; } = new();

    public LiveList<Animator, EffectsSlot<Animator>> Animators { get; } = new();

    public LiveList<Animation, EffectsSlot<Animation>> Animations { get; } = new();

    /// <summary>The host's effects driver, installed with the host.</summary>
    public EffectsSystem? Driver { get; set; }

    /// <summary>True the first time this kind of problem with <paramref name="name"/> is reported for <paramref name="owner"/> in this host.</summary>
    public bool FirstWarning(object owner, string kind, string name) => warned.GetOrCreateValue(owner).Add((kind, name));
}
