/*
 * Checks that EffectsRegistry.FirstWarning answers true once per combination of owner, kind and
 * name, and that remembering an owner does not keep it from being collected.
 */
using System.Runtime.CompilerServices;
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class EffectsRegistryTests
{
    [Fact]
    public void EachProblemIsReportedOncePerOwner()
    {
        var registry = new EffectsRegistry();
        object door = new(), hood = new();

        Assert.True(registry.FirstWarning(door, "path", "Hinge"));
        Assert.False(registry.FirstWarning(door, "path", "Hinge"));
        Assert.True(registry.FirstWarning(door, "path", "Lock"));
        Assert.True(registry.FirstWarning(door, "renderer", "Hinge"));
        // The same problem on another owner counts as new.
        Assert.True(registry.FirstWarning(hood, "path", "Hinge"));
    }

    [Fact]
    public void AnOwnerWarnedAboutIsNotKeptAlive()
    {
        // Every repaired car's animations are warned about anew; the registry must not hold on to the old cars.
        var registry = new EffectsRegistry();
        WeakReference owner = Warn(registry);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(owner.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that no strong reference to the owner lingers in the caller's frame,
    /// which could keep it alive through the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Warn(EffectsRegistry registry)
    {
        var owner = new object();
        Assert.True(registry.FirstWarning(owner, "path", "Hinge"));
        return new WeakReference(owner);
    }
}
